using System.Numerics;

namespace Curbside.Content.City;

/// <summary>Heading and flat-ground helpers shared by the generator and the scene builder.</summary>
public static class Geometry
{
    /// <summary>Heading of a direction, degrees clockwise from +Z seen from above, 0..360.</summary>
    public static float HeadingOf(Vector3 direction)
    {
        float deg = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        return Wrap360(deg);
    }

    /// <summary>Unit ground direction of a heading.</summary>
    public static Vector3 Direction(float heading)
    {
        float r = heading * MathF.PI / 180f;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    /// <summary>The right-hand side of a heading (for right-hand traffic, the kerb side).</summary>
    public static Vector3 RightOf(float heading) => Direction(heading + 90f);

    public static float Wrap360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
            r += 360f;
        // Keep 360 itself out: -0.00001 % 360 + 360 rounds to 360 in float.
        return r >= 360f ? 0f : r;
    }

    /// <summary>Signed smallest difference b - a in degrees, -180..180.</summary>
    public static float HeadingDelta(float a, float b)
    {
        float d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    public static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Distance on the ground from a point to a segment.</summary>
    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var p2 = new Vector2(p.X, p.Z);
        var a2 = new Vector2(a.X, a.Z);
        var b2 = new Vector2(b.X, b.Z);
        var ab = b2 - a2;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p2 - a2, ab) / len2, 0f, 1f);
        return Vector2.Distance(p2, a2 + ab * t);
    }
}

/// <summary>Heights of the drawn surfaces over the terrain function, in metres. The scene builder draws at
/// these lifts and the generator seats props on them, so a bench on a plaza or a tree on a lawn neither floats
/// nor sinks. Grass lies under the road so the two never share a depth; paint sits well clear of the asphalt
/// so it stays clean at a distance.</summary>
public static class SurfaceLift
{
    public const float Grass = -0.08f, ParkPath = -0.02f, Road = 0f, Lanes = 0.005f, Yard = 0.015f, Ballast = 0.02f, Deck = 0.03f,
        Paint = 0.04f, Kerb = 0.15f;
    /// <summary>Width of the gravel paths that cross a park through its middle.</summary>
    public const float ParkPathWidth = 2.4f;
    /// <summary>Width of the railway's ballast bed.</summary>
    public const float BallastWidth = 4.4f;
}

/// <summary>The city's rolling ground: one smooth function of world X and Z, so neighbouring districts meet
/// without steps. Its steepest grade stays near 2 %, well under what traffic and the player's cars handle.</summary>
public static class Terrain
{
    public const float SeaLevel = 0f;

    public static float Height(float x, float z) =>
        4.5f + 2.4f * MathF.Sin(x / 190f) * MathF.Cos(z / 230f) + 1.4f * MathF.Sin((x + z) / 310f + 0.7f);

    public static Vector3 OnGround(float x, float z, float lift = 0f) => new(x, Height(x, z) + lift, z);

    /// <summary>Largest grade (rise over run) anywhere along a straight line, sampled every metre.</summary>
    public static float MaxGrade(Vector3 a, Vector3 b)
    {
        float len = Geometry.FlatDistance(a, b);
        int n = Math.Max(1, (int)MathF.Ceiling(len));
        float worst = 0f;
        float prev = Height(a.X, a.Z);
        for (int i = 1; i <= n; i++)
        {
            var p = Vector3.Lerp(a, b, i / (float)n);
            float h = Height(p.X, p.Z);
            worst = MathF.Max(worst, MathF.Abs(h - prev) / (len / n));
            prev = h;
        }
        return worst;
    }
}

/// <summary>Deterministic random numbers: the same seed always gives the same city on every platform
/// (System.Random's unseeded algorithm is not a promise we want to depend on).</summary>
public sealed class CityRandom
{
    private ulong state;

    public CityRandom(int seed) => state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextULong()
    {
        // splitmix64
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Integer in [min, max) (upper bound excluded).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextULong() % (ulong)(max - min));

    /// <summary>Float in [min, max] (both bounds included).</summary>
    public float Range(float min, float max) => min + (float)((NextULong() >> 11) * (1.0 / ((1UL << 53) - 1))) * (max - min);

    public bool Chance(float p) => Range(0f, 1f) < p;
}
