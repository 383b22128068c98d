using System.Numerics;

namespace Curbside.Platform;

/// <summary>The sky behind everything: a vertical gradient with a sun disc. The day-night cycle drives
/// exposure (brightness) and rotation (degrees about +Y, turns the sun glow with the sun).</summary>
public sealed class SkySettings
{
    public Color Zenith = new(0.22f, 0.45f, 0.85f);
    public Color Horizon = new(0.72f, 0.82f, 0.92f);
    /// <summary>The land beyond the world's own ground, below the horizon (seen through the fog when it is on).</summary>
    public Color Ground = new(0.40f, 0.48f, 0.36f);
    public float Exposure = 1f;
    public float Rotation;
    /// <summary>Draw the sun's disc and glow where the sun light points from.</summary>
    public bool ShowSun = true;
}

/// <summary>Scene-wide lighting: ambient (sky, equator, ground colours), fog and the sky. Values are the
/// running game's; a scene builder or the day-night cycle sets them and the backend reads them every frame.</summary>
public static class RenderSettings
{
    public static Color AmbientSky = new(0.50f, 0.56f, 0.66f);
    public static Color AmbientEquator = new(0.42f, 0.42f, 0.44f);
    public static Color AmbientGround = new(0.26f, 0.24f, 0.22f);
    public static float AmbientIntensity = 1f;
    public static bool Fog = true;
    public static Color FogColor = new(0.72f, 0.80f, 0.88f);
    /// <summary>Exponential-squared fog density per metre.</summary>
    public static float FogDensity = 0.004f;
    public static SkySettings Sky = new();
    /// <summary>The light that casts the sun's shadows; when unset the first enabled directional light is used.</summary>
    public static Light? Sun;

    public static void Reset()
    {
        AmbientSky = new(0.50f, 0.56f, 0.66f);
        AmbientEquator = new(0.42f, 0.42f, 0.44f);
        AmbientGround = new(0.26f, 0.24f, 0.22f);
        AmbientIntensity = 1f;
        Fog = true;
        FogColor = new(0.72f, 0.80f, 0.88f);
        FogDensity = 0.004f;
        Sky = new SkySettings();
        Sun = null;
    }

    /// <summary>The sun the renderer uses this frame: the chosen one if it is live and enabled, else the first
    /// enabled directional light of the loaded scenes.</summary>
    public static Light? ResolveSun(Engine engine)
    {
        if (Sun != null && Sun.IsActiveAndEnabled && Sun.Type == LightType.Directional) return Sun;
        foreach (var l in engine.FindAll<Light>())
            if (l.Type == LightType.Directional && l.IsActiveAndEnabled) return l;
        return null;
    }

    /// <summary>Ambient light for a surface normal: ground below, equator at the side, sky above.</summary>
    public static Color AmbientFor(Vector3 normal)
    {
        float y = Math.Clamp(normal.Y, -1f, 1f);
        var c = y >= 0 ? Color.Lerp(AmbientEquator, AmbientSky, y) : Color.Lerp(AmbientEquator, AmbientGround, -y);
        return c * AmbientIntensity;
    }
}

/// <summary>Rendering budget. Levels go from 0 (fastest) to <see cref="Names"/>.Length - 1; choosing a level
/// sets the shadow and light budget, and each value can still be changed on its own after that.</summary>
public static class QualitySettings
{
    public static readonly string[] Names = { "Low", "Medium", "High" };
    private static int level = 2;

    public static bool Shadows = true;
    /// <summary>Side of the square shadow map in texels.</summary>
    public static int ShadowResolution = 2048;
    /// <summary>Shadows are drawn within this many metres of the camera.</summary>
    public static float ShadowDistance = 70f;
    /// <summary>Fraction of the window resolution the 3D view is drawn at (0.25..1); the UI is always sharp.</summary>
    public static float RenderScale = 1f;
    public static bool VSync = true;
    /// <summary>Point and spot lights per frame, the nearest to the camera.</summary>
    public static int MaxPointLights = 8;
    public const int PointLightLimit = 8;
    /// <summary>Particle systems are skipped entirely when off (the smoke switch).</summary>
    public static bool Particles = true;
    /// <summary>Nothing is drawn farther than this many metres from the camera (the fog usually ends the view
    /// sooner; see <see cref="RenderCulling.FarDistance"/>).</summary>
    public static float DrawDistance = 1500f;
    /// <summary>Scales every renderer's own draw and shadow distances: lower levels drop small things sooner.</summary>
    public static float DetailDistanceScale = 1f;

    public static int Level
    {
        get => level;
        set => SetQualityLevel(value);
    }

    public static void SetQualityLevel(int value)
    {
        level = Math.Clamp(value, 0, Names.Length - 1);
        switch (level)
        {
            case 0: Shadows = false; ShadowResolution = 1024; ShadowDistance = 40f; MaxPointLights = 2; DrawDistance = 400f; DetailDistanceScale = 0.6f; break;
            case 1: Shadows = true; ShadowResolution = 1024; ShadowDistance = 50f; MaxPointLights = 4; DrawDistance = 700f; DetailDistanceScale = 0.8f; break;
            default: Shadows = true; ShadowResolution = 2048; ShadowDistance = 70f; MaxPointLights = 8; DrawDistance = 1500f; DetailDistanceScale = 1f; break;
        }
    }

    public static void Reset()
    {
        SetQualityLevel(2);
        RenderScale = 1f;
        VSync = true;
        Particles = true;
    }
}

/// <summary>What the last drawn frame cost; the backend fills it, benchmarks and the report read it.</summary>
public static class RenderStats
{
    public static int DrawCalls;
    /// <summary>Triangles of every pass: the cameras' and the shadow cascades'.</summary>
    public static int Triangles;
    /// <summary>Triangles sent through the cameras' lit passes.</summary>
    public static int LitTriangles;
    /// <summary>Triangles sent into the shadow map, all cascades together.</summary>
    public static int ShadowTriangles;
    /// <summary>Static cell meshes the cameras considered, and those of them left out (outside the view or
    /// beyond the far distance).</summary>
    public static int Cells, CulledCells;
    public static int VisibleRenderers;
    public static int ShadowCasters;
    public static int PointLights;
}
