using System.Globalization;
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

    /// <summary>Developer aid for looking at the streets: "x,height,z,heading,pitch" puts the preview camera at
    /// world x/z, <c>height</c> metres above the ground there, facing the heading (degrees clockwise from +Z)
    /// and tilted by the pitch (degrees, negative looks down).</summary>
    public const string ViewVariable = "CURBSIDE_VIEW";

    public static bool TryParseView(string text, out Vector3 position, out float heading, out float pitch)
    {
        position = default;
        heading = pitch = 0f;
        var parts = text.Split(',');
        if (parts.Length != 5)
            return false;
        var v = new float[5];
        for (int i = 0; i < 5; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]))
                return false;
        if (MathF.Abs(v[4]) >= 89.5f)
            return false;
        position = Terrain.OnGround(v[0], v[2], v[1]);
        heading = v[3];
        pitch = v[4];
        return true;
    }

    public static Vector3 ViewDirection(float heading, float pitch)
    {
        float p = pitch * MathF.PI / 180f;
        return Geometry.Direction(heading) * MathF.Cos(p) + Vector3.UnitY * MathF.Sin(p);
    }

    /// <summary>Looks at the district from high over its south-west corner, with the haze thinned so its far side
    /// stays readable (the preview's view, and the render bench's aerial one).</summary>
    public static void AerialView(Camera cam, DistrictData d)
    {
        var center = d.Center;
        cam.Transform.Position = center + new Vector3(-230f, 140f, -230f);
        cam.Transform.LookAt(center + new Vector3(0f, 0f, 20f));
        cam.FarClip = Math.Max(cam.FarClip, 1500f);
        RenderSettings.FogDensity = MathF.Min(RenderSettings.FogDensity, 0.0012f);
    }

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
            AerialView(c, d);
            string? view = Environment.GetEnvironmentVariable(ViewVariable);
            if (!string.IsNullOrWhiteSpace(view))
            {
                if (TryParseView(view, out var pos, out float heading, out float pitch))
                {
                    cam.Transform.Position = pos;
                    cam.Transform.LookAt(pos + ViewDirection(heading, pitch));
                }
                else
                {
                    Log.Error($"{ViewVariable}=\"{view}\" is not \"x,height,z,heading,pitch\"; the aerial view is kept.");
                }
            }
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
