using System.Numerics;
using Curbside.Platform;

namespace Curbside.Content.City;

/// <summary>Sits on a district scene's root: keeps the district's data at hand for the scene's other
/// components and publishes its counts to the run report. Opened on its own (no gameplay scene around it),
/// it adds a sun and an aerial camera so the district can be looked at.</summary>
public sealed class CityDistrict : Component
{
    public int Number;

    public DistrictData Data => CityCatalog.GetDistrict(Number);

    protected override void OnCreate()
    {
        var d = Data;
        string k = d.SceneName + ".";
        RunReport.Set(k + "waypoints", d.Lanes.Count);
        RunReport.Set(k + "intersections", d.Intersections.Count);
        RunReport.Set(k + "spawnPoints", d.SpawnPoints.Count);
        RunReport.Set(k + "parkedPlaces", d.ParkedPlaces.Count);
        RunReport.Set(k + "trafficParking", d.TrafficParking.Count);
        RunReport.Set(k + "buildings", d.Buildings.Count);
        RunReport.Set(k + "busStops", d.BusStops.Count);
        RunReport.Set(k + "borderVolumes", d.Borders.Count);
        foreach (JobSpotKind kind in Enum.GetValues<JobSpotKind>())
            RunReport.Set(k + "jobSpots." + kind, d.CountSpots(kind));
        var renderers = Object.GetComponentsInChildren<MeshRenderer>();
        RunReport.Set(k + "staticMeshes", renderers.Count(r => r.IsStatic));
        RunReport.Set(k + "drawCallEstimate", renderers.Count);
    }

    protected override void OnFirstFrame()
    {
        var engine = Engine.Current;
        if (engine == null)
            return;
        var d = Data;
        if (engine.FindFirst<Camera>() == null)
        {
            var cam = new SceneObject("District Preview Camera") { Tag = Tags.MainCamera };
            var c = cam.AddComponent<Camera>();
            c.FarClip = 1500f;
            var center = d.Center;
            cam.Transform.Position = center + new Vector3(-230f, 140f, -230f);
            cam.Transform.LookAt(center + new Vector3(0f, 0f, 20f));
            // A district on its own is looked at from afar: thin the haze so its far side stays readable.
            RenderSettings.FogDensity = MathF.Min(RenderSettings.FogDensity, 0.0012f);
        }
        if (engine.FindAll<Light>().All(l => l.Type != LightType.Directional))
        {
            var sun = new SceneObject("District Sun") { Tag = Tags.Directional_Light };
            var light = sun.AddComponent<Light>();
            light.Type = LightType.Directional;
            light.Shadows = true;
            sun.Transform.EulerAngles = new Vector3(50f, 35f, 0f);
        }
    }
}
