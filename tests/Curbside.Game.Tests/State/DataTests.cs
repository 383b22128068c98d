/*
 * Checks the static Data blackboard: its pure helpers for headings, time text and language, and
 * the Data component that fills it. The constructor resets shared state and registers a Board
 * scene holding a Data object, a car and a parking target, and loading that scene is what triggers
 * the first-start values and the per-level reset. Tests then move the car or target, run physics
 * steps and read the static results. Values set on Data before loading Board are overwritten by
 * the load, so inputs for a running level must be set after it.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.State;

[Collection("GameState")]
public sealed class DataTests : IDisposable
{
    private readonly Engine engine;
    /// <summary>
    /// Filled by the Board builder and null until that scene is loaded. Each load replaces them
    /// with new objects.
    /// </summary>
    private SceneObject? car, target;

    public DataTests()
    {
        SharedState.Reset();
        var registry = new SceneRegistry();
        registry.Register("Board", _ =>
        {
            new SceneObject("Data").AddComponent<Data>();
            car = new SceneObject("Car");
            car.AddComponent<DistanceParkingMeter>();
            target = new SceneObject("Target");
            // ParkingPlace is the only thing that tells the two meters apart: the one with it set
            // is the target, the other is the car.
            target.AddComponent<DistanceParkingMeter>().ParkingPlace = true;
        });
        registry.Register("Empty", _ => new SceneObject("Nothing"));
        engine = new Engine(new EngineOptions { Scenes = registry });
    }

    public void Dispose() => SharedState.Reset();

    /// <summary>
    /// With a tolerance of 20, the difference between the headings must be below 20, between 160
    /// and 200, or above 340. The pair 30 and 90 is 60 apart and falls between the windows.
    /// </summary>
    [Theory]
    [InlineData(10f, 355f, true)]    // 345 apart: inside 340..360
    [InlineData(95f, 270f, true)]    // 175 apart: standing reversed on the target
    [InlineData(0f, 19.9f, true)]
    [InlineData(0f, 20f, false)]     // every window bound is strict
    [InlineData(0f, 160f, false)]
    [InlineData(0f, 200f, false)]
    [InlineData(0f, 340f, false)]
    [InlineData(30f, 90f, false)]
    [InlineData(180f, 0f, true)]
    public void Heading_windows_accept_both_directions_with_strict_bounds(float car, float finish, bool expected) =>
        Assert.Equal(expected, Data.HeadingMatches(car, finish, 20f));

    /// <summary>
    /// Seconds are cut off, not rounded, so 75.9 gives 01:15. Minutes are not folded into hours:
    /// 6000 / 60 is shown as 100.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(75.9f, "01:15")]
    [InlineData(600f, "10:00")]
    [InlineData(3599f, "59:59")]
    [InlineData(6000f, "100:00")]
    public void Time_text_has_two_digit_minutes_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, Data.floatTimeToString(seconds));

    [Fact]
    public void Fresh_install_gets_its_first_start_values_once()
    {
        // The first-start language depends on the current UI culture, so it is pinned for the load
        // and restored afterwards, even if the load throws.
        var saved = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = new CultureInfo("en-US");
        try
        {
            engine.Scenes.Load("Board");
        }
        finally { CultureInfo.CurrentUICulture = saved; }

        Assert.Equal(100000, Prefs.GetInt("Coins"));
        Assert.Equal(10, Prefs.GetInt("Gold"));
        Assert.Equal(1f, Prefs.GetFloat("SoundEffectsVolume"));
        Assert.Equal(1f, Prefs.GetFloat("MusicVolume"));
        Assert.Equal(1f, Prefs.GetFloat("SteeringWheelGfactor"));
        Assert.Equal(1f, Prefs.GetFloat("TiltAcelerometrGfactor"));
        // The default of -1 tells a stored value from a missing key, which matters most for
        // Arcader, whose stored value is 0.
        Assert.Equal(1, Prefs.GetInt("NoSmokeGas_AI", -1));
        Assert.Equal(0, Prefs.GetInt("Arcader", -1));
        Assert.True(Prefs.HasKey("Arcader"));
        Assert.Equal("English", Prefs.GetString("UNI_LOCALIZATION_CURRENT_LANGUAGE_SAVE_KEY"));
        Assert.Equal(1f, Data.SoundEffects);
        Assert.Equal(1f, Data.MusicVolume);
        // The controls load their own sensitivities; the blackboard copies start at zero.
        Assert.Equal(0f, Data.SteeringWheelGfactor);

        // The values are changed and Board is built a second time, by way of another scene. A
        // second creation that wrote the first-start values again would undo 42 and 3.
        Prefs.SetInt("Coins", 42);
        Prefs.SetInt("Gold", 3);
        engine.Scenes.Load("Empty");
        engine.Scenes.Load("Board");
        Assert.Equal(42, Prefs.GetInt("Coins"));
        Assert.Equal(3, Prefs.GetInt("Gold"));
    }

    /// <summary>
    /// Both Chinese cultures give the same language, and a system language without its own entry
    /// falls back to English.
    /// </summary>
    [Theory]
    [InlineData("uk-UA", "Ukrainian")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("zh-CN", "Chinese")]
    [InlineData("zh-TW", "Chinese")]
    [InlineData("de-DE", "English")]
    public void First_start_language_follows_the_system_language(string culture, string language) =>
        Assert.Equal(language, Data.LanguageForSystem(new CultureInfo(culture)));

    [Fact]
    public void Creation_resets_the_per_level_state_including_the_parking_gearing()
    {
        // Each value is moved away from its starting value first; otherwise the asserts could pass
        // without the load resetting anything.
        Data.GameOver = true;
        Data.GO_FuelOff = true;
        Data.GO_GetSick = true;
        Data.FinishOK = true;
        Data.LevelFinished = true;
        Data.NoDistance = true;
        Data.CarHP = 1;
        Data.TouchThrottleGS = 1f;
        Data.ReversActive = true;
        Data.TraveledDistance = 3f;
        Data.LowFinalDriveRatioEnable = true;

        engine.Scenes.Load("Board");

        Assert.False(Data.GameOver);
        Assert.False(Data.GO_FuelOff);
        Assert.False(Data.GO_GetSick);
        Assert.Null(Data.GameOverReason);
        Assert.False(Data.FinishOK);
        Assert.False(Data.LevelFinished);
        Assert.False(Data.NoDistance);
        Assert.Equal(3, Data.CarHP);
        Assert.Equal(0f, Data.TouchThrottleGS);
        Assert.False(Data.ReversActive);
        Assert.Equal(0f, Data.TraveledDistance);
        Assert.False(Data.LowFinalDriveRatioEnable);
    }

    [Fact]
    public void Distances_follow_live_positions_and_headings_refresh_every_fifth_step()
    {
        engine.Scenes.Load("Board");
        car!.Transform.Position = new Vector3(1f, 0f, 2f);
        target!.Transform.SetPositionAndRotation(new Vector3(4f, 0.5f, -2f), Euler.FromHeading(180f));
        // Six steps are enough to include a heading sample, which comes every fifth step. The
        // distances are absolute and per axis: |4 - 1| = 3 in X and |-2 - 2| = 4 in Z.
        engine.RunPhysicsSteps(6);

        Assert.Equal(3f, Data.FinishDistanceX, 4);
        Assert.Equal(4f, Data.FinishDistanceZ, 4);
        Assert.Equal(0.5f, Data.FinishDistanceY, 4);
        Assert.True(Data.Finishrightway); // 0 against 180: reversed on the target

        // Positions are live every step; the heading is sampled every fifth step.
        car.Transform.SetPositionAndRotation(new Vector3(4f, 0f, -1f), Euler.FromHeading(90f));
        engine.RunPhysicsSteps(1);
        Assert.Equal(1f, Data.FinishDistanceZ, 4);
        // These steps reach the next sample. The car now stands at 90 against 180, a quarter turn
        // off, so the earlier match must be dropped.
        engine.RunPhysicsSteps(6);
        Assert.False(Data.Finishrightway);
    }

    [Fact]
    public void Without_a_target_distances_read_99999_and_the_heading_result_is_kept()
    {
        engine.Scenes.Load("Board");
        target!.Transform.Rotation = Euler.FromHeading(0f);
        engine.RunPhysicsSteps(6);
        Assert.True(Data.Finishrightway);

        Data.NoDistance = true;
        // At 90 against 0 a fresh comparison would fail. Ten steps cover two sample points, so a
        // result that is still true shows that no comparison was made.
        car!.Transform.Rotation = Euler.FromHeading(90f);
        engine.RunPhysicsSteps(10);

        Assert.Equal(99999f, Data.FinishDistanceX);
        Assert.Equal(99999f, Data.FinishDistanceY);
        Assert.Equal(99999f, Data.FinishDistanceZ);
        Assert.True(Data.Finishrightway);
    }

    [Theory]
    [InlineData(36f)]
    [InlineData(-36f)] // reversing is driving too: the total never shrinks
    public void Distance_driven_is_counted_every_step_and_banked_every_six_seconds(float kmh)
    {
        engine.Scenes.Load("Board");
        // 36 km/h is 10 m/s, and 250 steps of 0.02 s are 5 s, which gives 50 m. The negative case
        // must give the same, so the speed counts by its size.
        Data.CarSpeed = kmh;
        engine.RunPhysicsSteps(250); // 5 s of physics time at 36 km/h: 0.05 km
        Assert.Equal(0.05f, Data.TraveledDistance, 3);
        Assert.Equal(0f, Prefs.GetFloat("TotalTraveledDistance"));

        engine.RunPhysicsSteps(55); // past the first save at 6 s
        // Banking moves the running distance into the store and starts it again from zero. After
        // 305 steps, or 6.1 s, about 0.060 km is stored and at most 0.001 km is left in Data.
        float banked = Prefs.GetFloat("TotalTraveledDistance");
        Assert.InRange(banked, 0.059f, 0.061f);
        Assert.InRange(Data.TraveledDistance, 0f, 0.001f);
    }
}
