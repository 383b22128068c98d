using Curbside.Content;
using Curbside.Content.City;
using Curbside.Platform;

namespace Curbside.Game.Tests.City;

/// <summary>The district scenes carry the tags, layers and volumes that sensors, cameras and streaming test.</summary>
public class DistrictSceneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_district_scene_has_its_layers_tags_and_volumes(int n)
    {
        var engine = new Engine(new EngineOptions { Scenes = ContentScenes.CreateRegistry() });
        Assert.True(engine.Scenes.Load("Level_" + n));
        engine.RunFrames(2);
        var d = CityCatalog.GetDistrict(n);

        var colliders = engine.FindAll<Collider>(true);
        var ground = colliders.OfType<MeshCollider>().ToList();
        Assert.NotEmpty(ground);
        Assert.All(ground, c => Assert.Equal(Layers.Ground, c.Object.Layer));
        var buildings = colliders.Where(c => c.Object.CompareTag(Tags.Buildings)).ToList();
        Assert.Equal(d.Buildings.Count, buildings.Count);
        Assert.All(buildings, c => Assert.Equal(Layers.Buildings, c.Object.Layer));
        var borders = colliders.Where(c => c.Object.CompareTag(Tags.LoadLevelTrigger)).ToList();
        Assert.Equal(d.Borders.Count, borders.Count);
        Assert.All(borders, c => Assert.True(c.IsTrigger));
        Assert.All(borders, c => Assert.StartsWith("Level_", c.GetComponent<DistrictBorder>()!.LevelName));
        Assert.Equal(d.Props.Count(p => p.Loose), engine.FindAllWithTag(Tags.NoStatic).Count());
        Assert.Equal(d.Water != null, colliders.Any(c => c.IsTrigger && c.Object.Layer == Layers.Water));

        // Road and terrain never draw on "Default", which traffic sensors look for.
        var renderers = engine.FindAll<MeshRenderer>();
        Assert.DoesNotContain(renderers, r => r.IsStatic && r.Material?.Name == "City Ground" && r.Object.Layer != Layers.Ground);
        Assert.InRange(renderers.Count, 1, 99);
        Assert.Equal(d.Lanes.Count, RunReport.Snapshot()[d.SceneName + ".waypoints"]);
    }
}
