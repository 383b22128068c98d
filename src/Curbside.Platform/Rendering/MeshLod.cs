namespace Curbside.Platform;

/// <summary>A coarser stand-in for a mesh, drawn while the object's bounding sphere spans at most
/// <see cref="MaxPixels"/> pixels of the view's height. Far objects are a few pixels tall: sending them every
/// triangle of the close-up mesh buys nothing, and on a software rasteriser, which transforms and sets up
/// triangles on one thread, geometry is what a crowded view pays for.</summary>
public readonly record struct MeshLod(Mesh Mesh, float MaxPixels);

public static class MeshLodSelection
{
    /// <summary>Pixels of the view's height covered by a sphere of the given radius at the given distance
    /// (perspective, vertical field of view in degrees). Inside the sphere it is "as large as the screen".</summary>
    public static float ProjectedPixels(float radius, float distance, float fieldOfViewDegrees, int viewHeight)
    {
        if (radius <= 0 || viewHeight <= 0) return 0;
        if (distance <= radius) return float.PositiveInfinity;
        float tanHalf = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f);
        return radius / (distance * tanHalf) * viewHeight;
    }

    /// <summary>The mesh to draw at the given on-screen size: the coarsest stand-in whose limit still covers it,
    /// else the mesh itself. Stand-ins may be listed in any order; an empty or missing one is never chosen.</summary>
    public static Mesh Select(Mesh mesh, float pixels)
    {
        var lods = mesh.Lods;
        if (lods == null || lods.Length == 0 || float.IsNaN(pixels)) return mesh;
        Mesh best = mesh;
        float bestLimit = float.PositiveInfinity;
        foreach (var l in lods)
        {
            if (l.Mesh == null || l.Mesh.VertexCount == 0 || l.Mesh.TriangleCount == 0) continue;
            if (pixels <= l.MaxPixels && l.MaxPixels < bestLimit) { best = l.Mesh; bestLimit = l.MaxPixels; }
        }
        return best;
    }
}
