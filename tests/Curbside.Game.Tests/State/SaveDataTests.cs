/*
 * Checks the saved settings: the day count since first start, typed accessors with their defaults,
 * and the components that fill in or save volumes. The constructor resets shared state and points
 * SaveData.Clock at a field, so tests move time by changing that field. The component tests store
 * values first and then load a scene, because loading it is what makes the components read the
 * store.
 */
using Curbside.Game.State;
using Curbside.Platform;

namespace Curbside.Game.Tests.State;

[Collection("GameState")]
public sealed class SaveDataTests : IDisposable
{
    private DateTime now = new(2026, 3, 14, 22, 30, 0, DateTimeKind.Local);

    public SaveDataTests()
    {
        SharedState.Reset();
        // The lambda reads the field on each call, so later changes to now take effect at once.
        SaveData.Clock = () => now;
    }

    public void Dispose()
    {
        SaveData.Clock = () => DateTime.Now;
        SharedState.Reset();
    }

    [Fact]
    public void Days_from_start_count_from_the_first_call()
    {
        Assert.Equal(0, SaveData.DaysFromStart());
        string stored = Prefs.GetString("first_start_day");
        Assert.NotEqual("", stored);

        now = now.AddHours(1);
        Assert.Equal(0, SaveData.DaysFromStart());
        Assert.Equal(stored, Prefs.GetString("first_start_day"));

        now = now.AddDays(1);
        Assert.Equal(1, SaveData.DaysFromStart());
        // The clock stands at 9 days and 23 hours after the first call. The result is 9 although
        // the calendar date is 10 days on, so full 24-hour periods are counted.
        now = now.AddDays(9).AddHours(-2);
        Assert.Equal(9, SaveData.DaysFromStart());
    }

    [Theory]
    [InlineData("Saturday, 14 March 2026")] // a long date of some other locale
    [InlineData("")]
    [InlineData("not a date")]
    public void An_unreadable_first_start_date_is_rewritten_and_counts_as_today(string bad)
    {
        Prefs.SetString("first_start_day", bad);
        using var log = Log.Capture();

        Assert.Equal(0, SaveData.DaysFromStart());
        Assert.Contains(log.Warnings, l => l.Contains("first-start date"));

        // Counting goes on from the rewritten date, which shows that a readable one was stored.
        now = now.AddDays(2);
        Assert.Equal(2, SaveData.DaysFromStart());
    }

    [Fact]
    public void Typed_accessors_read_their_defaults_and_keep_what_is_written()
    {
        Assert.Equal(60, SaveData.FrameRate);
        Assert.Equal(1, SaveData.CarNum);
        Assert.Equal(1, SaveData.LastLevel);
        Assert.Equal(0.5f, SaveData.Sensitivity);
        Assert.Equal(1f, SaveData.MusicVolume);
        Assert.Equal(4, SaveData.QualityLevel);
        Assert.False(Prefs.HasKey("FrameRate")); // a read writes nothing

        SaveData.CarNum = 3;
        SaveData.Sensitivity = 0.75f;
        Assert.Equal(3, Prefs.GetInt("CarNum"));
        Assert.Equal(0.75f, Prefs.GetFloat("Sensitivity"));
    }

    [Fact]
    public void Saves_check_fills_only_missing_first_start_values()
    {
        var registry = new SceneRegistry();
        registry.Register("Menu", _ => new SceneObject("Check").AddComponent<SavesCheck>());
        var engine = new Engine(new EngineOptions { Scenes = registry });
        // Stored before the scene loads, so the check must keep 0.3 while it fills the missing
        // music volume with 0.8.
        Prefs.SetFloat("SoundEffectsVolume", 0.3f);

        engine.Scenes.Load("Menu");
        engine.RunFrames(1);

        Assert.Equal(1, Prefs.GetInt("ControlType"));
        Assert.Equal(0.3f, Prefs.GetFloat("SoundEffectsVolume"));
        Assert.Equal(0.8f, Prefs.GetFloat("MusicVolume"));
        Assert.Equal(0.8f, Data.MusicVolume);
        Assert.Equal(0.3f, Data.SoundEffects);
    }

    [Fact]
    public void The_saved_volumes_are_what_the_sliders_show_and_survive_any_number_of_saves()
    {
        Prefs.SetFloat("MusicVolume", 0.8f);
        Prefs.SetFloat("SoundEffectsVolume", 0.6f);
        var registry = new SceneRegistry();
        registry.Register("Options", _ => new SceneObject("Audio").AddComponent<SaveAudioChange>());
        var engine = new Engine(new EngineOptions { Scenes = registry });
        // Repeated visits expose a save that writes back a scaled value: a factor of 0.8 each time
        // would turn 0.8 into about 0.41 after three.
        for (int visit = 0; visit < 3; visit++)
        {
            engine.Scenes.Load("Options");
            engine.RunFrames(1);
            Assert.Equal(0.8f, Data.MusicVolume);
            // The component is looked up again on each visit because loading the scene builds a
            // new one.
            engine.FindFirst<SaveAudioChange>()!.SaveAudio();
        }
        Assert.Equal(0.8f, Prefs.GetFloat("MusicVolume"));
        Assert.Equal(0.6f, Prefs.GetFloat("SoundEffectsVolume"));
    }
}
