using System.Numerics;
using Curbside.Content;
using Curbside.Content.City;
using Curbside.Platform;

namespace Curbside.Game.Tests.City;

/// <summary>The district's ground is a static triangle mesh built with the game's winding; a loose body (a
/// knocked-down lamp pole, a bin, a car on its roof) must come to rest on it rather than fall through.</summary>
[Collection("GameState")]
public class GroundTests
{
    [Fact]
    public void A_loose_body_dropped_on_a_district_comes_to_rest_on_its_ground()
    {
        var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(engine.Scenes.Load("Level_3"));
        engine.RunFrames(60);
        var district = engine.Scenes.LoadedScenes.First(s => s.Name.StartsWith("Level_", StringComparison.Ordinal));
        var d = CityCatalog.GetDistrict(int.Parse(district.Name["Level_".Length..], System.Globalization.CultureInfo.InvariantCulture));
        var at = d.Origin + new Vector3(d.Size.X / 2, 0, d.Size.Z / 3);
        float ground = Terrain.Height(at.X, at.Z);

        var box = new SceneObject("Crate");
        box.Transform.Position = new Vector3(at.X, ground + 1.5f, at.Z);
        box.AddComponent<Rigidbody>().Mass = 10f;
        box.AddComponent<BoxCollider>().Size = Vector3.One;
        engine.RunPhysicsSteps(100);

        Assert.InRange(box.Transform.Position.Y - ground, 0.3f, 0.7f);
    }
}
