using System.Numerics;
using Curbside.Content.Traffic;
using Curbside.Game.State;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

[Collection("GameState")]
public sealed class TrafficCarSoundTests
{
    private static int EngineSources(AITraficCarController car) => car.Object.GetComponents<AudioSource>().Length;

    private static AudioSource? Child(AITraficCarController car, string name) =>
        car.GetComponentsInChildren<AudioSource>(true).FirstOrDefault(s => s.Object.Name == name);

    [Fact]
    public void A_car_is_heard_only_near_the_camera_keeps_its_horn_through_it_and_falls_silent_as_a_wreck()
    {
        var street = new TrafficStreet();
        var car = street.Car(20f);
        var audio = car.GetComponent<CarAudio>()!;
        street.Engine.RunPhysicsSteps(20);
        Assert.False(audio.m_StartedSound);
        Assert.Equal(0, EngineSources(car));

        // Within hearing: four engine loops on the car, and the model keeps only its brake (no second engine).
        street.CameraAt(car.Transform.Position + new Vector3(6f, 3f, 0f));
        street.Engine.RunPhysicsSteps(5);
        Assert.True(audio.m_StartedSound);
        Assert.Equal(4, EngineSources(car));
        Assert.All(car.Object.GetComponents<AudioSource>(), s => Assert.True(s.IsPlaying));
        Assert.Null(Child(car, "Engine Sound On AudioSource"));
        var brake = Child(car, "Brake Sound AudioSource")!;
        Assert.True(brake.IsPlaying);

        car._Horn_Play!.PlayHorh = true;
        street.Engine.RunPhysicsSteps(2);
        var horn = Child(car, "Horn AudioSource")!;
        Assert.True(horn.IsPlaying);

        // Out of hearing and back: the engine loops go and come again, the horn and the brake live on.
        street.CameraAt(car.Transform.Position + new Vector3(0f, 3f, -200f));
        street.Engine.RunPhysicsSteps(3);
        Assert.False(audio.m_StartedSound);
        Assert.Equal(0, EngineSources(car));
        Assert.False(brake.IsPlaying);
        Assert.True(horn.IsAlive);
        street.CameraAt(car.Transform.Position + new Vector3(6f, 3f, 0f));
        street.Engine.RunPhysicsSteps(3);
        Assert.Equal(4, EngineSources(car));
        Assert.True(brake.IsPlaying, "the brake source must play again once the car is heard again");
        Assert.True(horn.IsAlive && horn.IsPlaying);
        Assert.Same(horn, Child(car, "Horn AudioSource"));

        // A wreck's engine stops for good, in both the model and the four loops.
        car.Alarm = true;
        street.Engine.RunPhysicsSteps(3);
        Assert.Equal(0, EngineSources(car));
        Assert.False(car.Model!.m_StartedSound);
        Assert.False(audio.m_StartedSound);
        street.Engine.RunPhysicsSteps(30);
        Assert.Equal(0, EngineSources(car));

        // A car that parks for good switches its engine off.
        var parker = street.Car(60f);
        street.CameraAt(parker.Transform.Position + new Vector3(6f, 3f, 0f));
        street.Engine.RunPhysicsSteps(3);
        Assert.Equal(4, EngineSources(parker));
        parker.ParkingAI();
        street.Engine.RunPhysicsSteps(3);
        Assert.Equal(0, EngineSources(parker));
        Assert.Equal(0, EngineVoices.Count);
    }

    /// <summary>The four loops follow revs and throttle: low revs sound the low loops, high revs the high ones,
    /// the throttle picks the loaded or the coasting one; everything at the effects volume, once.</summary>
    [Theory]
    [InlineData(0.1f, 1f, "low accel")]
    [InlineData(0.1f, 0f, "low decel")]
    [InlineData(0.95f, 1f, "high accel")]
    [InlineData(0.95f, 0f, "high decel")]
    public void The_loudest_loop_follows_revs_and_throttle(float revs, float accel, string loudest)
    {
        var street = new TrafficStreet();
        Data.SoundEffects = 0.5f;
        // The model alone, without a driver: the test sets its throttle and revs.
        var template = TrafficCars.Build(TrafficCars.Kinds.First(k => k.Name == "Sedan"), new Color(1f, 1f, 1f), null);
        street.Engine.DestroyImmediate(template.GetComponent<AITraficCarController>());
        var o = street.Engine.Instantiate(template, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        o.SetActive(true);
        street.CameraAt(new Vector3(5f, 2f, 0f));
        var model = o.GetComponent<CarControllerPretty>()!;
        var audio = o.GetComponent<CarAudio>()!;
        audio.volume = 1f;
        street.Engine.RunFrames(1);
        Assert.True(audio.m_StartedSound);
        model.Move(0f, accel, 0f, 0f);
        model.engineRPM = revs * model.maxEngineRPM;
        street.Engine.Frame(0f);
        var volumes = new Dictionary<string, float>
        {
            ["low accel"] = audio.LowAccel!.Volume, ["low decel"] = audio.LowDecel!.Volume,
            ["high accel"] = audio.HighAccel!.Volume, ["high decel"] = audio.HighDecel!.Volume,
        };
        Assert.Equal(loudest, volumes.MaxBy(kv => kv.Value).Key);
        // At the ends of the revs and throttle one loop plays at the effects volume and the rest are silent.
        Assert.Equal(0.5f, volumes[loudest], 3);
        Assert.All(volumes.Where(kv => kv.Key != loudest), kv => Assert.Equal(0f, kv.Value, 3));
        // The pitch rises with the revs from one to six times the clip's; the high loops run at a quarter of it.
        Assert.Equal(MathF.Min(6f, (1f - revs) + revs * 6f) * 0.25f, audio.HighAccel.Pitch, 3);
    }

    [Fact]
    public void The_brake_is_as_loud_as_the_effects_volume_says_not_its_square()
    {
        var street = new TrafficStreet();
        Data.SoundEffects = 0.5f;
        var car = street.Car(20f);
        street.CameraAt(car.Transform.Position + new Vector3(5f, 2f, 0f));
        street.Engine.RunPhysicsSteps(3);
        var model = car.Model!;
        Assert.True(model.m_StartedSound);
        // Full braking at speed: the front wheels turn faster than the model's reference.
        car.MoveForvard = true;
        car.MoveBrake = car.MoveRear = false;
        model.m_WheelColliders[0]!.AngularVelocity = 2f * model.m_Topspeed * 2f * MathF.PI / 60f;
        model.Move(0f, 0f, 1f, 0f);
        Assert.Equal(0.35f * 0.5f, model.brakeSound!.Volume, 3);
    }

    [Fact]
    public void Only_the_nearest_few_cars_sound_their_engines()
    {
        var street = new TrafficStreet();
        var cars = Enumerable.Range(0, 9).Select(i => street.Car(10f + i * 5f)).ToList();
        street.CameraAt(new Vector3(6f, 3f, 10f));
        street.Engine.RunFrames(3);
        // Eight cars are within hearing; only the six nearest are heard.
        var heard = cars.Where(c => c.GetComponent<CarAudio>()!.m_StartedSound).ToList();
        Assert.Equal(EngineVoices.DefaultMaxCars, heard.Count);
        Assert.Equal(cars.Take(EngineVoices.DefaultMaxCars), heard);
        Assert.Equal(EngineVoices.DefaultMaxCars * 4, cars.Sum(EngineSources));

        // The camera moves to the other end of the queue: the voices move with it.
        street.CameraAt(new Vector3(6f, 3f, 50f));
        street.Engine.RunFrames(3);
        heard = cars.Where(c => c.GetComponent<CarAudio>()!.m_StartedSound).ToList();
        Assert.Equal(cars.Skip(9 - EngineVoices.DefaultMaxCars), heard);
        Assert.Equal(EngineVoices.DefaultMaxCars, EngineVoices.Count);
    }

    [Fact]
    public void Street_cars_carry_the_engine_sound_and_no_hand_driver()
    {
        var root = new Engine(new EngineOptions { RethrowHookExceptions = true });
        root.MakeCurrent();
        foreach (var kind in TrafficCars.Kinds)
        {
            var t = TrafficCars.Build(kind, kind.Paints[0], null);
            Assert.Null(t.GetComponent<CarUserControl>());
            var audio = t.GetComponent<CarAudio>();
            Assert.NotNull(audio);
            Assert.All(new[] { audio!.lowAccelClip, audio.lowDecelClip, audio.highAccelClip, audio.highDecelClip }, Assert.NotNull);
            Assert.True(audio.maxRolloffDistance <= t.GetComponent<CarControllerPretty>()!.maxDistanceEnableSource);
        }
    }

    [Fact]
    public void A_hand_driver_left_on_a_street_car_does_not_let_it_creep_through_a_red_line()
    {
        var street = new TrafficStreet();
        var car = street.Car(24f);
        car.Object.AddComponent<CarUserControl>();
        street.StopLine(84f);
        street.Engine.RunPhysicsSteps(750);
        float z = car.Transform.Position.Z;
        Assert.InRange(84f - z, 3f, 12f);
        Assert.True(car.Body!.Velocity.Length() < 0.3f);
        street.Engine.RunPhysicsSteps(250);
        Assert.Equal(z, car.Transform.Position.Z, 1);
    }
}
