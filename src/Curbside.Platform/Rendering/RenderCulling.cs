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
    public static bool Submitted(Camera cam, MeshRenderer r, in Bounds b, float aspect, float far) =>
        Submitted(new Frustum(cam, aspect, far), r, b);

    /// <summary>As <see cref="Submitted(Camera, MeshRenderer, in Bounds, float, float)"/> against a view worked
    /// out once for all the renderers of a pass.</summary>
    public static bool Submitted(in Frustum view, MeshRenderer r, in Bounds b)
    {
        if (!view.Mask.Contains(r.Object.Layer)) return false;
        float d = DistanceTo(view.Eye, b);
        if (d > view.Far) return false;
        if (r.DrawDistance > 0 && d > r.DrawDistance * QualitySettings.DetailDistanceScale) return false;
        return view.Contains(b);
    }

    /// <summary>A camera's view as planes, worked out once per pass: the renderer tests thousands of cells
    /// against it every frame.</summary>
    public readonly struct Frustum
    {
        public readonly Vector3 Eye, Forward;
        public readonly float Near, FarPlane, Far;
        public readonly LayerMask Mask;
        private readonly bool ortho;
        private readonly Vector3 n0, n1, n2, n3, right, up;
        private readonly float halfW, halfH;

        public Frustum(Camera cam, float aspect, float far)
        {
            var t = cam.Transform;
            Eye = t.Position;
            Forward = t.Forward;
            right = t.Right;
            up = t.Up;
            Near = cam.NearClip;
            FarPlane = cam.FarClip;
            Far = far;
            Mask = cam.CullingMask;
            ortho = cam.Orthographic;
            halfW = cam.OrthographicSize * aspect;
            halfH = cam.OrthographicSize;
            float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanX = tanY * aspect;
            // Each side plane through the eye, its normal pointing out of the view.
            float nx = 1f / MathF.Sqrt(1 + tanX * tanX), ny = 1f / MathF.Sqrt(1 + tanY * tanY);
            n0 = (right - Forward * tanX) * nx;
            n1 = (-right - Forward * tanX) * nx;
            n2 = (up - Forward * tanY) * ny;
            n3 = (-up - Forward * tanY) * ny;
        }

        /// <summary>True when a world box may be seen: its nearest point lies inside every plane.</summary>
        public bool Contains(in Bounds b)
        {
            var e = b.Extents;
            var d = b.Center - Eye;
            float z = Vector3.Dot(d, Forward), rz = Reach(Forward, e);
            if (z + rz < Near || z - rz > FarPlane) return false;
            if (ortho)
                return MathF.Abs(Vector3.Dot(d, right)) <= halfW + Reach(right, e) && MathF.Abs(Vector3.Dot(d, up)) <= halfH + Reach(up, e);
            return Vector3.Dot(d, n0) <= Reach(n0, e) && Vector3.Dot(d, n1) <= Reach(n1, e)
                && Vector3.Dot(d, n2) <= Reach(n2, e) && Vector3.Dot(d, n3) <= Reach(n3, e);
        }

        // The box's half-size along a world direction n.
        private static float Reach(Vector3 n, Vector3 e) => MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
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
        r.Mesh!.Lods == null ? r.Mesh! : MeshLodSelection.Select(r.Mesh!, ProjectedPixels(cam, b.Center, LodRadius(r), viewHeight));

    /// <summary>The radius a renderer's stand-ins are chosen by: its mesh's own bounding sphere, scaled. Unlike the
    /// world box's, it does not grow by a third while a car turns through 45 degrees, so a car at the switching
    /// distance does not swap between its stand-in and its full mesh on every corner.</summary>
    public static float LodRadius(MeshRenderer r)
    {
        if (r.Mesh == null) return 0f;
        var s = r.Transform.LossyScale;
        return r.Mesh.Bounds.Extents.Length() * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>The smallest height in pixels a glowing detail (a lit lamp of a car) is drawn at.</summary>
    public const float MinGlowPixels = 2f;

    /// <summary>How much a glowing detail of a far object is enlarged about its centre so that it still shows: a car's
    /// lit lamp is a sliver of a pixel from a hundred metres, and at night that sliver is all there is of the car.
    /// Its height grows until it spans <see cref="MinGlowPixels"/> (at most threefold), its width by at most half
    /// again so neighbouring lamps do not run together; anything else, or anything near enough, is drawn as it is.</summary>
    public static Vector3 GlowScale(Camera cam, MeshRenderer r, int viewHeight)
    {
        if (r.DetailOf == null || r.Mesh == null || cam.Orthographic || viewHeight <= 0) return Vector3.One;
        if (r.Material is not { Unlit: true } lit || !(lit.EmissionStrength > 0f) || lit.Emission.R + lit.Emission.G + lit.Emission.B <= 0f) return Vector3.One;
        float height = r.Mesh.Bounds.Size.Y * MathF.Abs(r.Transform.LossyScale.Y);
        float distance = Vector3.Distance(cam.Transform.Position, r.Transform.Position);
        if (!(height > 0f) || !(distance > 0f)) return Vector3.One;
        float pixels = height / (2f * distance * MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * MathF.PI / 360f)) * viewHeight;
        if (pixels >= MinGlowPixels) return Vector3.One;
        float k = MathF.Min(3f, MinGlowPixels / MathF.Max(pixels, 1e-3f));
        return new Vector3(MathF.Min(k, 1.5f), k, 1f);
    }

    /// <summary>Whether a detail renderer is left out because the renderer it belongs to draws a stand-in that
    /// already holds it (see <see cref="MeshRenderer.DetailOf"/>). A glowing detail (an unlit, emissive lamp) is
    /// never left out.</summary>
    public static bool DetailHidden(Camera cam, MeshRenderer r, int viewHeight)
    {
        var owner = r.DetailOf;
        if (owner?.Mesh?.Lods == null || !owner.IsActiveAndEnabled) return false;
        // A lit lamp is what the eye picks out of a far car, at night above all: the stand-in holds it only dark.
        if (r.Material is { Unlit: true } lit && lit.EmissionStrength > 0f && lit.Emission.R + lit.Emission.G + lit.Emission.B > 0f) return false;
        return !ReferenceEquals(MeshFor(cam, owner, owner.WorldBounds, viewHeight), owner.Mesh);
    }

    /// <summary>True when a world box may be seen by the camera: tested against the view's side planes and its
    /// depth range, so a long flat cell beside the road is not kept by the size of its bounding sphere.</summary>
    public static bool BoxVisible(this Camera cam, in Bounds b, float aspect) => new Frustum(cam, aspect, float.PositiveInfinity).Contains(b);
}
