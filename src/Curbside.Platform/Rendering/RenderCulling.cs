using System.Numerics;

namespace Curbside.Platform;

/// <summary>What a camera's pass and the shadow cascades submit. Static geometry comes in cells of tens of
/// metres, each with its own bounds, so these tests drop whole cells: outside the view, beyond the far distance
/// (where the fog has already swallowed them), beyond a renderer's own draw distance, or, for shadows, beyond
/// the reach of every cascade or of the renderer's shadow distance.</summary>
public static class RenderCulling
{
    /// <summary>What the fog leaves of a surface at the far distance: less than this is the fog's colour to the eye.</summary>
    public const float FogResidue = 0.02f;

    /// <summary>The distance beyond which this camera draws nothing: its far plane, the quality level's draw
    /// distance, and, with fog on, where the fog leaves less than <see cref="FogResidue"/> of a surface (for a
    /// perspective view; an orthographic one is a map).</summary>
    public static float FarDistance(Camera cam)
    {
        float far = MathF.Min(cam.FarClip, QualitySettings.DrawDistance);
        // A map looks straight down: what the fog tints at its corners is still the map.
        if (RenderSettings.Fog && RenderSettings.FogDensity > 0 && !cam.Orthographic)
            // Exponential-squared fog: residue = exp(-(d * density)^2).
            far = MathF.Min(far, MathF.Sqrt(-MathF.Log(FogResidue)) / RenderSettings.FogDensity);
        return MathF.Max(far, cam.NearClip);
    }

    /// <summary>Distance from a point to the nearest point of a box (zero inside it).</summary>
    public static float DistanceTo(Vector3 point, in Bounds b) => Vector3.Distance(point, Vector3.Clamp(point, b.Min, b.Max));

    /// <summary>Whether the camera's pass submits a renderer with these world bounds: on the camera's layers,
    /// inside the view, within the far distance and within the renderer's own draw distance.</summary>
    public static bool Submitted(Camera cam, MeshRenderer r, in Bounds b, float aspect, float far)
    {
        if (!cam.CullingMask.Contains(r.Object.Layer)) return false;
        float d = DistanceTo(cam.Transform.Position, b);
        if (d > far) return false;
        if (r.DrawDistance > 0 && d > r.DrawDistance * QualitySettings.DetailDistanceScale) return false;
        return cam.BoxVisible(b, aspect);
    }

    /// <summary>Whether a renderer casts into a shadow cascade: it casts, is not see-through or unlit, lies within
    /// the cascade's reach of the light's axis through its focus, and within its own shadow distance of the camera.</summary>
    public static bool CastsInto(MeshRenderer r, in Bounds b, Vector3 cameraPosition, Vector3 focus, Vector3 lightDir, float reach)
    {
        if (!r.CastShadows) return false;
        var mat = r.Material ?? Material.Default;
        if (mat.Transparent || mat.Unlit) return false;
        float radius = b.Extents.Length();
        var toC = b.Center - focus;
        float side = (toC - lightDir * Vector3.Dot(toC, lightDir)).Length();
        if (side - radius > reach) return false;
        if (r.ShadowDistance > 0 && DistanceTo(cameraPosition, b) > r.ShadowDistance * QualitySettings.DetailDistanceScale) return false;
        return true;
    }

    /// <summary>Pixels of a view <paramref name="viewHeight"/> tall that a bounding sphere spans in this camera.</summary>
    public static float ProjectedPixels(Camera cam, Vector3 center, float radius, int viewHeight) => cam.Orthographic
        ? radius / Math.Max(1e-3f, cam.OrthographicSize) * viewHeight
        : MeshLodSelection.ProjectedPixels(radius, Vector3.Distance(center, cam.Transform.Position), cam.FieldOfView, viewHeight);

    /// <summary>The mesh or coarser stand-in a renderer with these world bounds draws in this camera.</summary>
    public static Mesh MeshFor(Camera cam, MeshRenderer r, in Bounds b, int viewHeight) =>
        r.Mesh!.Lods == null ? r.Mesh! : MeshLodSelection.Select(r.Mesh!, ProjectedPixels(cam, b.Center, b.Extents.Length(), viewHeight));

    /// <summary>Whether a detail renderer is left out because the renderer it belongs to draws a stand-in that
    /// already holds it (see <see cref="MeshRenderer.DetailOf"/>).</summary>
    public static bool DetailHidden(Camera cam, MeshRenderer r, int viewHeight)
    {
        var owner = r.DetailOf;
        if (owner?.Mesh?.Lods == null || !owner.IsActiveAndEnabled) return false;
        return !ReferenceEquals(MeshFor(cam, owner, owner.WorldBounds, viewHeight), owner.Mesh);
    }

    /// <summary>True when a world box may be seen by the camera: tested against the view's side planes and its
    /// depth range, so a long flat cell beside the road is not kept by the size of its bounding sphere.</summary>
    public static bool BoxVisible(this Camera cam, in Bounds b, float aspect)
    {
        var t = cam.Transform;
        Vector3 f = t.Forward, r = t.Right, u = t.Up;
        var e = b.Extents;
        var d = b.Center - t.Position;
        // The box's half-size along a world direction n.
        float Reach(Vector3 n) => MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        float z = Vector3.Dot(d, f), rz = Reach(f);
        if (z + rz < cam.NearClip || z - rz > cam.FarClip) return false;
        if (cam.Orthographic)
        {
            float hw = cam.OrthographicSize * aspect, hh = cam.OrthographicSize;
            return MathF.Abs(Vector3.Dot(d, r)) <= hw + Reach(r) && MathF.Abs(Vector3.Dot(d, u)) <= hh + Reach(u);
        }
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanX = tanY * aspect;
        // Each side plane through the eye, its normal pointing out of the view: the box is out when its nearest
        // point lies outside.
        Span<Vector3> normals = stackalloc Vector3[4];
        float nx = 1f / MathF.Sqrt(1 + tanX * tanX), ny = 1f / MathF.Sqrt(1 + tanY * tanY);
        normals[0] = (r - f * tanX) * nx;
        normals[1] = (-r - f * tanX) * nx;
        normals[2] = (u - f * tanY) * ny;
        normals[3] = (-u - f * tanY) * ny;
        foreach (var n in normals)
            if (Vector3.Dot(d, n) - Reach(n) > 0) return false;
        return true;
    }
}
