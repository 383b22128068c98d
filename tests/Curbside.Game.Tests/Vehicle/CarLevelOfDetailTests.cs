/*
 * Checks which mesh a car draws at a given distance and which cars hold the same mesh object. The
 * first test builds a car, then asks RenderCulling about its body and its separate parts from a
 * near and a far camera. The second compares mesh references between equal and differently painted
 * cars, then changes a vertex on one of them. Nothing is rendered: the answers come from the
 * culling functions and the mesh data.
 */
using System.Numerics;
using Curbside.Content.Models.Cars;
using Curbside.Platform;

namespace Curbside.Game.Tests.Vehicle;

/// <summary>Far cars draw one coarse body with their wheels and lamps merged in; cars of one body and paint
/// share their mesh so the renderer can draw them as instances.</summary>
public class CarLevelOfDetailTests
{
    private static Camera CameraLookingAt(Vector3 target, float distance)
    {
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        // The camera stands back along -Z and 1.5 m up, so a distance of 15 is really about 15.07
        // m from the target.
        o.Transform.Position = target + new Vector3(0, 1.5f, -distance);
        o.Transform.LookAt(target);
        return cam;
    }

    [Theory]
    [InlineData(CarBody.Sedan)]
    [InlineData(CarBody.Taxi)]
    [InlineData(CarBody.Bus)]
    [InlineData(CarBody.FireTruck)]
    [InlineData(CarBody.TowTruck)]
    public void A_far_car_draws_its_coarse_body_alone_and_a_near_one_everything(CarBody body)
    {
        var engine = new Engine(new EngineOptions());
        _ = engine;
        var car = CarModels.Build(body);
        var parts = car.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r != car.Body).ToList();
        Assert.NotEmpty(parts);
        // DetailOf ties each part to the body; a part without that link would fail here before any
        // distance is tried.
        Assert.All(parts, p => Assert.Same(car.Body, p.DetailOf));

        var near = CameraLookingAt(Vector3.Zero, 15f);
        Assert.Same(car.Body.Mesh, RenderCulling.MeshFor(near, car.Body, car.Body.WorldBounds, 720));
        Assert.All(parts, p => Assert.False(RenderCulling.DetailHidden(near, p, 720)));

        var far = CameraLookingAt(Vector3.Zero, 250f);
        var coarse = RenderCulling.MeshFor(far, car.Body, car.Body.WorldBounds, 720);
        Assert.NotSame(car.Body.Mesh, coarse);
        Assert.All(parts, p => Assert.True(RenderCulling.DetailHidden(far, p, 720)));
        // The stand-in is a fraction of what the near car draws, and as large as the car.
        int full = car.Body.Mesh!.TriangleCount + parts.Sum(p => p.Mesh!.TriangleCount);
        // Coarse triangles times three must stay below the full count, so with 3000 in body and
        // parts the far mesh needs 999 or fewer.
        Assert.True(coarse.TriangleCount * 3 < full, $"{coarse.TriangleCount} of {full}");
        Assert.True(coarse.Bounds.Size.Z > car.Size.Z * 0.9f && coarse.Bounds.Size.Y > car.Size.Y * 0.8f, $"{coarse.Bounds.Size} for {car.Size}");
    }

    [Fact]
    public void Cars_of_one_body_and_paint_share_their_mesh_and_a_dent_stays_on_one_car()
    {
        var a = CarModels.Build(CarBody.Hatchback, new Color(0.2f, 0.3f, 0.9f));
        var b = CarModels.Build(CarBody.Hatchback, new Color(0.2f, 0.3f, 0.9f));
        var c = CarModels.Build(CarBody.Hatchback, new Color(0.9f, 0.3f, 0.2f));
        Assert.Same(a.Body.Mesh, b.Body.Mesh);
        Assert.NotSame(a.Body.Mesh, c.Body.Mesh);
        var shared = a.Body.Mesh!;
        // InstanceMesh gives this car a mesh of its own to deform; writing to the shared mesh
        // instead would dent b as well.
        var dented = a.Body.InstanceMesh();
        dented.Vertices[0] += Vector3.UnitY;
        Assert.NotSame(shared, dented);
        Assert.Same(shared, b.Body.Mesh);
        // Comparing the vertex too shows that the vertex data was copied, not just the mesh object
        // around it.
        Assert.NotEqual(dented.Vertices[0], shared.Vertices[0]);
    }
}
