using System.Numerics;

namespace Curbside.Platform;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    /// <summary>Extra materials per sub-mesh are not used: one renderer, one material.</summary>
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>Static renderers never move; the backend may merge them per material.</summary>
    public bool IsStatic;
    /// <summary>Beyond this many metres from the camera the renderer is not drawn at all (0: as far as the camera
    /// sees). For small things (kerbside clutter, sleepers) that are under a pixel or two long before the fog
    /// takes them. Quality levels scale it.</summary>
    public float DrawDistance;
    /// <summary>Beyond this many metres from the camera the renderer casts no shadow (0: wherever shadows are
    /// drawn). For small things whose shadow nobody sees from afar. Quality levels scale it.</summary>
    public float ShadowDistance;
    /// <summary>Marks this renderer as a detail of a larger one (a car's wheel, lamp or roof sign of its body):
    /// it is drawn only while that renderer draws its full mesh, because the stand-ins in that mesh's
    /// <see cref="Mesh.Lods"/> already hold the detail in their own coarse form.</summary>
    public MeshRenderer? DetailOf;

    /// <summary>Gives this renderer its own copy of the mesh (for dents) and returns it.</summary>
    public Mesh InstanceMesh()
    {
        if (Mesh == null) Mesh = new Mesh();
        else if (!Mesh.Dynamic) Mesh = Mesh.Clone();
        return Mesh;
    }

    private Mesh? boundsMesh;
    private int boundsMeshVersion = -1, boundsTransformVersion = -1;
    private Bounds worldBounds;

    /// <summary>World-space bounds of the mesh. Kept until the mesh or the transform changes: the renderer asks
    /// for every renderer's bounds every frame, and most of them (the district's cells) never move.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (Mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            int tv = Transform.Version;
            if (ReferenceEquals(Mesh, boundsMesh) && Mesh.Version == boundsMeshVersion && tv == boundsTransformVersion)
                return worldBounds;
            boundsMesh = Mesh;
            boundsMeshVersion = Mesh.Version;
            boundsTransformVersion = tv;
            return worldBounds = ComputeWorldBounds();
        }
    }

    private Bounds ComputeWorldBounds()
    {
        var b = Mesh!.Bounds;
        var m = Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w); max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light; point and spot lights light only within Range (the backend uses the nearest few).</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public float SpotAngle = 30f;
    public bool Shadows;
}

/// <summary>A view into the world. The one tagged "MainCamera" is the player's view.</summary>
/// <summary>What a camera draws behind the scene: the sky, a flat colour, or nothing (an overlay camera).</summary>
public enum CameraClearMode { Sky, SolidColor, DepthOnly }

public sealed class Camera : Component
{
    public CameraClearMode ClearMode = CameraClearMode.Sky;
    public float FieldOfView = 60f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public LayerMask CullingMask = LayerMask.Everything;
    /// <summary>Normalised viewport rectangle (x, y, width, height) in 0..1.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    public Color ClearColor = new(0.5f, 0.7f, 0.9f);
    /// <summary>Higher depth draws later (on top).</summary>
    public float Depth;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public RenderTarget? TargetTexture;

    /// <summary>The enabled camera tagged "MainCamera", if any.</summary>
    public static Camera? Main
    {
        get
        {
            var e = Engine.Current;
            if (e == null) return null;
            foreach (var o in e.FindAllWithTag(Tags.MainCamera))
            {
                var c = o.GetComponent<Camera>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }
}

/// <summary>An off-screen image a camera can draw into (the minimap) and the UI can show.</summary>
public sealed class RenderTarget
{
    public int Width, Height;
    public RenderTarget(int width, int height) { Width = width; Height = height; }
}
