using System.Numerics;
using Curbside.Content.Traffic;
using Curbside.Game.Traffic;
using Curbside.Platform;

namespace Curbside.Game.Tests.Traffic;

/// <summary>A street of pooled traffic cars stays cheap to draw: a far car is one coarse body, and a car dented
/// in one life comes back from the pool sharing its body again.</summary>
[Collection("GameState")]
public sealed class TrafficCarDrawingTests
{
    private static Camera CameraLookingAt(Vector3 target, float distance)
    {
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        o.Transform.Position = target + new Vector3(0, 1.5f, -distance);
        o.Transform.LookAt(target);
        return cam;
    }

    /// <summary>A pool car as the spawner makes one: cloned from a template built inactive, then put on the street.</summary>
    private static (Engine, SceneObject Template, SceneObject Car) PooledCar(string kind)
    {
        var engine = new Engine(new EngineOptions { RethrowHookExceptions = true });
        engine.MakeCurrent();
        RandomSpawn.ResetShared();
        var k = TrafficCars.Kinds.First(x => x.Name == kind);
        var template = TrafficCars.Build(k, k.Paints[0], null);
        var car = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        car.SetActive(true);
        return (engine, template, car);
    }

    private static MeshRenderer BodyOf(SceneObject car) =>
        car.GetComponentsInChildren<MeshRenderer>(true).First(r => r.Object.Name == "Body" && r.Object.Transform.Parent?.Object.Name == "Model");

    [Theory]
    [InlineData("Sedan")]
    [InlineData("Police")]
    [InlineData("LargeTruck")]
    [InlineData("CityBus")]
    public void A_far_pooled_car_draws_its_coarse_body_alone(string kind)
    {
        var (_, _, car) = PooledCar(kind);
        var body = BodyOf(car);
        var parts = car.GetComponentsInChildren<MeshRenderer>().Where(r => r != body).ToList();
        Assert.NotEmpty(parts);
        // Wheels, lamps and beacons belong to the clone's own body, not to the template's.
        Assert.All(parts, p => Assert.Same(body, p.DetailOf));
        var far = CameraLookingAt(Vector3.Zero, 250f);
        Assert.NotSame(body.Mesh, RenderCulling.MeshFor(far, body, body.WorldBounds, 720));
        Assert.All(parts, p => Assert.True(RenderCulling.DetailHidden(far, p, 720)));
        var near = CameraLookingAt(Vector3.Zero, 15f);
        Assert.All(parts, p => Assert.False(RenderCulling.DetailHidden(near, p, 720)));
        // Braking or at night, its lit lamps still show on the far car; the dark ones stay in the stand-in.
        var model = car.GetComponent<CarControllerPretty>()!;
        model.SetLamps(model.brakeLights, true, model.BrakeLampOn);
        model.SetHeadLamps(true);
        Assert.All(model.brakeLights.Concat(model.Front_light_left), l => Assert.False(RenderCulling.DetailHidden(far, l, 720)));
        Assert.All(model.Turn_light_left, l => Assert.True(RenderCulling.DetailHidden(far, l, 720)));
        // From afar a lit lamp is enlarged to a couple of pixels; near, and a dark one, never.
        var tail = model.brakeLights[0];
        var grown = RenderCulling.GlowScale(far, tail, 720);
        Assert.InRange(grown.Y, 1.5f, 3f);
        Assert.InRange(grown.X, 1f, 1.5f);
        Assert.Equal(Vector3.One, RenderCulling.GlowScale(near, tail, 720));
        Assert.Equal(Vector3.One, RenderCulling.GlowScale(far, model.Turn_light_left[0], 720));
    }

    [Fact]
    public void Every_stand_in_keeps_the_cars_outline_and_costs_less_than_the_car()
    {
        _ = new Engine(new EngineOptions());
        foreach (var kind in Enum.GetValues<Curbside.Content.Models.Cars.CarBody>())
        {
            var car = Curbside.Content.Models.Cars.CarModels.Build(kind);
            int full = car.Body.Mesh!.TriangleCount + car.Root.GetComponentsInChildren<MeshRenderer>()
                .Where(r => r != car.Body).Sum(r => r.Mesh!.TriangleCount);
            foreach (var lod in car.Body.Mesh.Lods!)
            {
                var size = lod.Mesh.Bounds.Size;
                // A truck's load box or a pickup's bed left out would show as half a car on the horizon.
                Assert.True(size.Z > car.Size.Z * 0.95f && size.X > car.Size.X * 0.95f && size.Y > car.Size.Y * 0.8f,
                    $"{kind} {lod.Mesh.Name}: {size} for {car.Size}");
                Assert.True(lod.Mesh.TriangleCount * 2 < full, $"{kind} {lod.Mesh.Name}: {lod.Mesh.TriangleCount} of {full}");
            }
            // Wheels a few dozen pixels across draw fewer sides.
            var wheel = car.Wheels[0].Object.GetComponent<MeshRenderer>()!;
            var mid = CameraLookingAt(car.Wheels[0].Position, 40f);
            Assert.True(RenderCulling.MeshFor(mid, wheel, wheel.WorldBounds, 720).TriangleCount < wheel.Mesh!.TriangleCount, $"{kind} wheel at 40 m");
        }
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(19f)]
    public void A_car_turning_a_corner_keeps_its_stand_in(float pixels)
    {
        var (_, _, car) = PooledCar("Sedan");
        var body = BodyOf(car);
        // Just inside a stand-in's size when driving straight at the camera's axis.
        float fov = 60f, radius = RenderCulling.LodRadius(body);
        float distance = radius * 720f / (pixels * MathF.Tan(fov * MathF.PI / 360f));
        var cam = CameraLookingAt(Vector3.Zero, distance);
        cam.FieldOfView = fov;
        var straight = RenderCulling.MeshFor(cam, body, body.WorldBounds, 720);
        Assert.NotSame(body.Mesh, straight);
        foreach (var heading in new[] { 20f, 45f, 70f, 135f })
        {
            car.Transform.Rotation = Euler.FromHeading(heading);
            Assert.Same(straight, RenderCulling.MeshFor(cam, body, body.WorldBounds, 720));
        }
    }

    [Fact]
    public void A_dented_car_keeps_its_far_stand_in_and_comes_back_from_the_pool_undented()
    {
        var (engine, template, car) = PooledCar("Hatchback");
        var other = engine.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var body = BodyOf(car);
        var shared = body.Mesh!;
        var model = car.GetComponent<CarControllerPretty>()!;
        model.Initialization();
        // A hit right on a corner of the body.
        var front = Vector3.Transform(shared.Vertices[0], body.Transform.LocalToWorld);
        Assert.True(model.Dent(new Vector3(0f, 0f, -12f), new Vector3(0f, 0f, -1f), new[] { front }));
        Assert.NotSame(shared, body.Mesh);
        Assert.Same(shared, BodyOf(other).Mesh);
        // Far away the dented car still draws the coarse body, its wheels and lamps left out.
        var far = CameraLookingAt(Vector3.Zero, 150f);
        Assert.Contains(RenderCulling.MeshFor(far, body, body.WorldBounds, 720), shared.Lods!.Select(l => l.Mesh));

        // Taken off the street and put back on it, it is the factory car again, sharing its body.
        model.ResetState();
        Assert.Same(shared, body.Mesh);
        model.repairNow = true;
        model.sleep = false;
        engine.RunPhysicsSteps(2);
        Assert.Same(shared, body.Mesh);
        Assert.True(model.Dent(new Vector3(0f, 0f, -12f), new Vector3(0f, 0f, -1f), new[] { front }));
        Assert.NotSame(shared, body.Mesh);
        Assert.Equal(shared.Vertices.Length, body.Mesh!.Vertices.Length);
    }
}
