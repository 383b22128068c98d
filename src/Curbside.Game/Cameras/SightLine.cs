using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Cameras;

/// <summary>A line of sight that looks through the objects it is about: the car the camera follows and the
/// car on its tow hook never count as being in the way.</summary>
public static class SightLine
{
    private const int MaxSkips = 8;

    /// <summary>The first solid hit between the points that is not part of either ignored object's tree.</summary>
    public static bool Cast(Vector3 start, Vector3 end, SceneObject? ignore, SceneObject? ignoreToo, out RaycastHit hit)
    {
        var from = start;
        for (int i = 0; i <= MaxSkips; i++)
        {
            if (!Physics.Linecast(from, end, out hit, Physics.AllLayers, QueryTriggers.Ignore)) return false;
            if (!IsPartOf(hit, ignore) && !IsPartOf(hit, ignoreToo))
            {
                // Distances are measured from the true start, not from where the skipping resumed.
                hit = hit with { Distance = Vector3.Distance(start, hit.Point) };
                return true;
            }
            var dir = end - from;
            float len = dir.Length();
            if (len < 1e-4f) break;
            var step = dir / len;
            float advance = MathF.Max(hit.Distance, 0f) + 0.02f;
            if (advance >= len) break;
            from += step * advance;
        }
        hit = default;
        return false;
    }

    private static bool IsPartOf(RaycastHit hit, SceneObject? root)
    {
        if (root == null) return false;
        var t = hit.Collider.Transform;
        if (t == root.Transform || t.IsChildOf(root.Transform)) return true;
        var body = hit.Rigidbody;
        return body != null && (body.Transform == root.Transform || body.Transform.IsChildOf(root.Transform));
    }
}
