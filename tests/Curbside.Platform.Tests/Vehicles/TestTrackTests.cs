/*
 * Loads the TestTrack scene from the content registry, steps it for two seconds and checks that
 * its car has settled level and nearly still on the ground layer. A downward ray then confirms
 * that the raised area is where the scene should have it.
 */
using Curbside.Content;
using Curbside.Platform.Vehicles;

namespace Curbside.Platform.Tests.Kit;

public class TestTrackTests
{
    [Fact]
    public void The_test_track_loads_with_its_family_car_standing_on_the_ground()
    {
        var e = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry(), RethrowHookExceptions = true });
        Assert.True(e.Scenes.Load("TestTrack"));
        e.RunPhysicsSteps(100);
        var car = e.FindByName("FamilyCar");
        Assert.NotNull(car);
        Assert.True(car!.GetComponentsInChildren<WheelCollider>().All(w => w.IsGrounded && w.GetGroundHit(out var h) && h.Collider.Object.Layer == Layers.Ground));
        Assert.True(car.Transform.Up.Y > 0.999f);
        Assert.InRange(car.GetComponent<Rigidbody>()!.Velocity.Length(), 0f, 0.01f);
        // Starts at y = 10 and reaches down to -10; the first thing hit must be the plateau, not
        // the ground.
        Assert.True(Physics.Raycast(new System.Numerics.Vector3(40, 10, 40), -System.Numerics.Vector3.UnitY, out var plateau, 20f));
        Assert.Equal("Plateau", plateau.Object.Name);
    }
}
