using System.Numerics;

namespace Curbside.Platform;

/// <summary>A half-line from Origin along a unit Direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Projection maths of a camera against the window (pixels, origin top-left, y down). The camera looks
/// along its +Z; its viewport is a normalised rectangle with y measured from the bottom of the window.</summary>
public static class CameraMath
{
    /// <summary>The camera's pixel rectangle in the window (x, y from the top-left, width, height).</summary>
    public static (float X, float Y, float W, float H) PixelRect(this Camera cam, int screenWidth, int screenHeight)
    {
        var v = cam.Viewport;
        float x = Math.Clamp(v.X, 0, 1), y = Math.Clamp(v.Y, 0, 1);
        float w = Math.Clamp(v.Z, 0, 1 - x), h = Math.Clamp(v.W, 0, 1 - y);
        return (x * screenWidth, (1 - y - h) * screenHeight, w * screenWidth, h * screenHeight);
    }

    public static float AspectFor(this Camera cam, int screenWidth, int screenHeight)
    {
        if (cam.TargetTexture != null) return cam.TargetTexture.Height <= 0 ? 1 : (float)cam.TargetTexture.Width / cam.TargetTexture.Height;
        var r = cam.PixelRect(screenWidth, screenHeight);
        return r.H <= 0 ? 1 : r.W / r.H;
    }

    /// <summary>The ray through a window pixel, for picking and for taps on the world.</summary>
    public static Ray ScreenPointToRay(this Camera cam, Vector2 pixel) => cam.ScreenPointToRay(pixel, Screen.Width, Screen.Height);

    public static Ray ScreenPointToRay(this Camera cam, Vector2 pixel, int screenWidth, int screenHeight)
    {
        var r = cam.PixelRect(screenWidth, screenHeight);
        float nx = r.W <= 0 ? 0 : (pixel.X - r.X) / r.W * 2 - 1;
        float ny = r.H <= 0 ? 0 : 1 - (pixel.Y - r.Y) / r.H * 2;
        float aspect = r.H <= 0 ? 1 : r.W / r.H;
        var t = cam.Transform;
        if (cam.Orthographic)
        {
            var origin = t.Position + t.Right * (nx * cam.OrthographicSize * aspect) + t.Up * (ny * cam.OrthographicSize) + t.Forward * cam.NearClip;
            return new Ray(origin, t.Forward);
        }
        float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var local = new Vector3(nx * tan * aspect, ny * tan, 1);
        var dir = Vector3.Normalize(t.TransformDirection(local));
        return new Ray(t.Position, dir);
    }

    /// <summary>Window pixel of a world point; Z is the distance along the view axis (negative when behind).</summary>
    public static Vector3 WorldToScreenPoint(this Camera cam, Vector3 world) => cam.WorldToScreenPoint(world, Screen.Width, Screen.Height);

    public static Vector3 WorldToScreenPoint(this Camera cam, Vector3 world, int screenWidth, int screenHeight)
    {
        var r = cam.PixelRect(screenWidth, screenHeight);
        float aspect = r.H <= 0 ? 1 : r.W / r.H;
        // Direction only: a scaled camera object must not change where things appear.
        var local = cam.Transform.InverseTransformDirection(world - cam.Transform.Position);
        float nx, ny;
        if (cam.Orthographic)
        {
            nx = local.X / (cam.OrthographicSize * aspect);
            ny = local.Y / cam.OrthographicSize;
        }
        else
        {
            float tan = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
            float z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            nx = local.X / (z * tan * aspect);
            ny = local.Y / (z * tan);
        }
        return new Vector3(r.X + (nx + 1) * 0.5f * r.W, r.Y + (1 - ny) * 0.5f * r.H, local.Z);
    }

    /// <summary>True when a world sphere may be seen by the camera (cheap test, errs on the side of drawing).</summary>
    public static bool SphereVisible(this Camera cam, Vector3 center, float radius, float aspect)
    {
        var t = cam.Transform;
        var d = center - t.Position;
        float z = Vector3.Dot(d, t.Forward);
        if (z + radius < cam.NearClip || z - radius > cam.FarClip) return false;
        float x = Vector3.Dot(d, t.Right), y = Vector3.Dot(d, t.Up);
        if (cam.Orthographic)
            return MathF.Abs(x) <= cam.OrthographicSize * aspect + radius && MathF.Abs(y) <= cam.OrthographicSize + radius;
        float tanY = MathF.Tan(cam.FieldOfView * MathF.PI / 360f), tanX = tanY * aspect;
        // Distance from the side planes: the plane normal of x = z*tan is (1, -tan)/sqrt(1+tan²).
        if ((MathF.Abs(x) - z * tanX) / MathF.Sqrt(1 + tanX * tanX) > radius) return false;
        if ((MathF.Abs(y) - z * tanY) / MathF.Sqrt(1 + tanY * tanY) > radius) return false;
        return true;
    }
}

/// <summary>Chooses the point and spot lights worth shading this frame.</summary>
public static class LightSelection
{
    /// <summary>The enabled point and spot lights whose reach comes nearest the viewer, at most max of them,
    /// nearest first. Lights whose range cannot reach within farDistance of the viewer are left out.</summary>
    public static List<Light> Nearest(IEnumerable<Light> lights, Vector3 viewer, int max, float farDistance = float.PositiveInfinity)
    {
        var picked = new List<(Light L, float D)>();
        if (max <= 0) return new List<Light>();
        foreach (var l in lights)
        {
            if (l == null || !l.IsActiveAndEnabled || l.Type == LightType.Directional || l.Intensity <= 0 || l.Range <= 0) continue;
            float d = Vector3.Distance(l.Transform.Position, viewer) - l.Range;
            if (d > farDistance) continue;
            picked.Add((l, d));
        }
        picked.Sort((a, b) => a.D.CompareTo(b.D));
        var result = new List<Light>(Math.Min(max, picked.Count));
        for (int i = 0; i < picked.Count && i < max; i++) result.Add(picked[i].L);
        return result;
    }
}
