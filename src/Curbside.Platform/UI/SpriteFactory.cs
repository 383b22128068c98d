/*
 * Draws UI sprites in code instead of loading them. A public method builds a key from its
 * arguments and hands Cached a delegate, which runs only when the key is new. For all but
 * gradients, the delegate passes a signed-distance function to Rasterise, which turns it into
 * white pixels with coverage as alpha, so the image colour can tint them. Icons get their function
 * from IconShape, which combines a few primitives. The shared state is the cache, whose entries
 * stay for the life of the process.
 */
using System.Numerics;

namespace Curbside.Platform;

/// <summary>Sprites generated at start from shapes: rounded boxes, circles, rings, gradients and icons drawn
/// from vector primitives. Rasterised with 4×4 supersampling for clean edges; results are cached by shape.</summary>
public static class SpriteFactory
{
    private static readonly Dictionary<string, Sprite> cache = new();

    /// <summary>
    /// The key must carry whatever changes the pixels, since a hit returns the stored sprite
    /// without looking at the delegate. Callers with the same key share one Sprite object, so
    /// changing it for one element changes it for the others. The lock is held while the sprite is
    /// drawn, so a second thread waits instead of drawing it again.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
            return s;
        }
    }

    /// <summary>White rounded rectangle, nine-sliced so it stretches to any size; radius in canvas units.</summary>
    public static Sprite RoundedBox(float radius = 24f)
    {
        // Rounding up to whole units keeps the number of cached boxes small: 11.2 and 12 both
        // become 12 and share "rbox12".
        int r = Math.Clamp((int)MathF.Ceiling(radius), 2, 128);
        return Cached("rbox" + r, () =>
        {
            // The texture is only as large as the corners need. For r = 12 it is 28 pixels wide
            // and the shape is a circle of radius 12 with a 2-pixel margin; borders of 13 on each
            // side leave 2 middle pixels, which stretch into the straight edges.
            int size = r * 2 + 4;
            var tex = Rasterise(size, size, (x, y) => RoundedBoxDistance(x, y, size, size, r));
            return new Sprite(tex, "RoundedBox") { Border = new Vector4(r + 1, r + 1, r + 1, r + 1) };
        });
    }

    public static Sprite Circle() => Cached("circle", () => new Sprite(Rasterise(128, 128, (x, y) => Vector2.Distance(new(x, y), new(64, 64)) - 62), "Circle"));

    /// <summary>A ring of the given thickness as a fraction (0..1) of the radius.</summary>
    public static Sprite Ring(float thickness = 0.2f) => Cached("ring" + MathF.Round(thickness, 2), () =>
        new Sprite(Rasterise(128, 128, (x, y) =>
        {
            float d = Vector2.Distance(new(x, y), new(64, 64));
            // The thickness is taken off the inside, so the outer radius stays 62: 0.2 gives an
            // inner radius of 49.6, and 1 gives 0, a full disc.
            float outer = 62, inner = 62 * (1 - Math.Clamp(thickness, 0.02f, 1));
            // The larger of the two distances is negative only where the point is both within the
            // outer circle and beyond the inner one.
            return MathF.Max(d - outer, inner - d);
        }), "Ring"));

    /// <summary>A vertical gradient from top to bottom colour (multiply with the image colour as usual).</summary>
    public static Sprite Gradient(Color top, Color bottom)
    {
        return Cached($"grad{top}{bottom}", () =>
        {
            // Four columns are enough because the colour changes only with y. Dividing by 63 makes
            // row 0 exactly the top colour and row 63 exactly the bottom one.
            var tex = new Texture(4, 64);
            for (int y = 0; y < 64; y++)
                for (int x = 0; x < 4; x++) tex.SetPixel(x, y, Color.Lerp(top, bottom, y / 63f));
            tex.MarkChanged();
            return new Sprite(tex, "Gradient");
        });
    }

    public static Sprite Icon(IconKind kind) => Cached("icon" + kind, () => new Sprite(Rasterise(96, 96, IconShape(kind)), kind.ToString()));

    private static float RoundedBoxDistance(float x, float y, int w, int h, float r)
    {
        // The half extents stop 2 pixels short of the texture edge, leaving room for the partly
        // covered pixels of the outline.
        float hx = w / 2f - 2, hy = h / 2f - 2;
        // Distances are measured from an inner box shrunk by r, and subtracting r at the end grows
        // it back with round corners. With r = 12 in a 28-pixel square the centre gives -12 and
        // the corner (0, 0) gives about 19.8 - 12 = 7.8, outside.
        float qx = MathF.Abs(x - w / 2f) - (hx - r), qy = MathF.Abs(y - h / 2f) - (hy - r);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Fills where the signed distance is negative (inside), white with coverage as alpha.</summary>
    public static Texture Rasterise(int w, int h, Func<float, float, float> distance)
    {
        var tex = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Sixteen samples per pixel, at 1/8, 3/8, 5/8 and 7/8 on each axis, set the alpha:
                // 8 inside give 0.5. Only the sign of the distance counts here, so a shape
                // function need not return exact distances. A 96×96 icon costs 147,456 calls.
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (distance(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4) <= 0) inside++;
                tex.SetPixel(x, y, new Color(1, 1, 1, inside / 16f));
            }
        tex.MarkChanged();
        return tex;
    }

    // ---- vector primitives as signed distances (negative inside), in a 96×96 frame

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        // Clamping t keeps the nearest point between a and b, which gives the stroke round ends.
        // The 1e-6 floor avoids 0/0 when a equals b; the result is then a disc around a.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0, 1);
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    private static float Disc(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = float.MaxValue; bool inside = false;
        // j trails i by one and starts at the last vertex, so the outline closes by itself and the
        // first point must not be repeated.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[i] - v[j];
            var w = p - v[j];
            float t = Math.Clamp(Vector2.Dot(w, e) / Math.Max(1e-6f, e.LengthSquared()), 0, 1);
            d = MathF.Min(d, (w - e * t).Length());
            // Even-odd test with a ray to the right. The strict > on both ends counts a vertex on
            // the ray for one edge only, and rules out level edges before the division. For Play
            // at (48, 48), the edge from (78, 48) to (30, 78) toggles once, the edge above it does
            // not, and the left edge lies behind: inside.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    private static float Box(Vector2 p, Vector2 c, Vector2 half)
    {
        // q is negative on an axis where the point lies within the box. At the centre of a (9, 30)
        // half size, q is (-9, -30) and the result is -9, the distance to the nearest side.
        var q = Vector2.Abs(p - c) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0);
    }

    /// <summary>
    /// Shapes are combined by arithmetic: Min joins two, Max keeps their overlap, Max(a, -b) cuts b
    /// out of a, and Abs(d) - w keeps a band of w on both sides of an outline. Lock's shackle is
    /// the band from radius 12 to 24, kept above y = 44 by Max with y - 44. A constant 99 marks
    /// columns that stay empty. Y grows downwards.
    /// </summary>
    private static Func<float, float, float> IconShape(IconKind kind) => kind switch
    {
        IconKind.Play => (x, y) => Polygon(new(x, y), new Vector2[] { new(30, 18), new(78, 48), new(30, 78) }),
        IconKind.Pause => (x, y) => MathF.Min(Box(new(x, y), new(34, 48), new(9, 30)), Box(new(x, y), new(62, 48), new(9, 30))),
        IconKind.Back => (x, y) => MathF.Min(Segment(new(x, y), new(26, 48), new(72, 48), 7), MathF.Min(Segment(new(x, y), new(26, 48), new(48, 26), 7), Segment(new(x, y), new(26, 48), new(48, 70), 7))),
        IconKind.Forward => (x, y) => MathF.Min(Segment(new(x, y), new(24, 48), new(70, 48), 7), MathF.Min(Segment(new(x, y), new(70, 48), new(48, 26), 7), Segment(new(x, y), new(70, 48), new(48, 70), 7))),
        IconKind.Check => (x, y) => MathF.Min(Segment(new(x, y), new(20, 50), new(40, 70), 8), Segment(new(x, y), new(40, 70), new(78, 28), 8)),
        IconKind.Cross => (x, y) => MathF.Min(Segment(new(x, y), new(24, 24), new(72, 72), 8), Segment(new(x, y), new(72, 24), new(24, 72), 8)),
        IconKind.Star => (x, y) => Polygon(new(x, y), StarPoints()),
        IconKind.Coin => (x, y) => MathF.Max(Disc(new(x, y), new(48, 48), 40), -MathF.Min(MathF.Max(Disc(new(x, y), new(48, 48), 31), -Disc(new(x, y), new(48, 48), 26)), Box(new(x, y), new(48, 48), new(5, 16)))),
        IconKind.Fuel => (x, y) => MathF.Min(MathF.Max(Box(new(x, y), new(40, 54), new(20, 30)), -Box(new(x, y), new(40, 40), new(11, 8))), MathF.Min(Segment(new(x, y), new(60, 36), new(74, 44), 5), Segment(new(x, y), new(74, 44), new(74, 74), 5))),
        IconKind.Pin => (x, y) => MathF.Max(MathF.Min(Disc(new(x, y), new(48, 38), 26), Polygon(new(x, y), new Vector2[] { new(26, 50), new(70, 50), new(48, 88) })), -Disc(new(x, y), new(48, 38), 10)),
        IconKind.Lock => (x, y) => MathF.Min(Box(new(x, y), new(48, 62), new(28, 22)), MathF.Max(MathF.Abs(Disc(new(x, y), new(48, 38), 18)) - 6, y - 44)),
        IconKind.Gear => (x, y) => Gear(new(x, y)),
        IconKind.Speaker => (x, y) => MathF.Min(Polygon(new(x, y), new Vector2[] { new(18, 38), new(34, 38), new(54, 20), new(54, 76), new(34, 58), new(18, 58) }), MathF.Max(MathF.Abs(Disc(new(x, y), new(52, 48), 26)) - 4, 64 - x)),
        IconKind.Heart => (x, y) => MathF.Min(MathF.Min(Disc(new(x, y), new(34, 38), 18), Disc(new(x, y), new(62, 38), 18)), Polygon(new(x, y), new Vector2[] { new(17, 44), new(79, 44), new(48, 80) })),
        IconKind.Horn => (x, y) => MathF.Min(Polygon(new(x, y), new Vector2[] { new(16, 40), new(40, 40), new(78, 18), new(78, 78), new(40, 56), new(16, 56) }), Box(new(x, y), new(30, 66), new(6, 12))),
        IconKind.Clock => (x, y) => MathF.Min(MathF.Abs(Disc(new(x, y), new(48, 48), 36)) - 5, MathF.Min(Segment(new(x, y), new(48, 48), new(48, 24), 5), Segment(new(x, y), new(48, 48), new(64, 56), 5))),
        IconKind.Drop => (x, y) => MathF.Min(Disc(new(x, y), new(48, 60), 24), Polygon(new(x, y), new Vector2[] { new(27, 52), new(48, 12), new(69, 52) })),
        IconKind.Medic => (x, y) => MathF.Min(Box(new(x, y), new(48, 48), new(11, 34)), Box(new(x, y), new(48, 48), new(34, 11))),
        IconKind.Person => (x, y) => MathF.Min(Disc(new(x, y), new(48, 22), 13), MathF.Min(Segment(new(x, y), new(48, 40), new(48, 62), 10),
            MathF.Min(Segment(new(x, y), new(48, 62), new(34, 84), 7), MathF.Min(Segment(new(x, y), new(48, 62), new(62, 84), 7), Segment(new(x, y), new(28, 48), new(68, 48), 6))))),
        IconKind.BrokenCar => (x, y) => MathF.Max(MathF.Min(MathF.Min(Box(new(x, y), new(48, 56), new(38, 13)), Box(new(x, y), new(44, 38), new(20, 10))),
            MathF.Min(Disc(new(x, y), new(26, 72), 10), Disc(new(x, y), new(70, 72), 10))), -MathF.Min(Segment(new(x, y), new(52, 26), new(44, 46), 3), Segment(new(x, y), new(44, 46), new(56, 66), 3))),
        IconKind.Waves => (x, y) => x < 14 || x > 82 ? 99f : MathF.Min(MathF.Abs(y - (32 + 6 * MathF.Sin(x / 7f))) - 5, MathF.Min(MathF.Abs(y - (52 + 6 * MathF.Sin(x / 7f))) - 5, MathF.Abs(y - (72 + 6 * MathF.Sin(x / 7f))) - 5)),
        IconKind.Sick => (x, y) => MathF.Min(MathF.Abs(Disc(new(x, y), new(48, 48), 36)) - 5, MathF.Min(MathF.Min(Disc(new(x, y), new(36, 40), 6), Disc(new(x, y), new(60, 40), 6)),
            x < 30 || x > 66 ? 99f : MathF.Abs(y - (64 + 4 * MathF.Sin(x / 4f))) - 4)),
        _ => (x, y) => Disc(new(x, y), new(48, 48), 40),
    };

    private static Vector2[] StarPoints()
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, as y grows downwards, and steps 36 degrees between outer and
            // inner points: i = 0 gives (48, 8), i = 1 about (58.6, 35.4).
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 42 : 18;
            pts[i] = new Vector2(48 + MathF.Cos(a) * r, 50 + MathF.Sin(a) * r);
        }
        return pts;
    }

    private static float Gear(Vector2 p)
    {
        var c = new Vector2(48, 48);
        var d = p - c;
        float ang = MathF.Atan2(d.Y, d.X);
        // The cosine peaks eight times per turn, so the rim has eight teeth: radius 40 at angle 0,
        // 32 at 22.5 degrees. The radius jumps at a tooth's side, which Rasterise tolerates
        // because it reads only the sign.
        float teeth = MathF.Cos(ang * 8) > 0.3f ? 40 : 32;
        return MathF.Max(d.Length() - teeth, 12 - d.Length());
    }
}

/// <summary>
/// A member's name is also its cache key and sprite name. A new member needs its own case in
/// IconShape, or it is drawn as the plain disc of the default case.
/// </summary>
public enum IconKind { Play, Pause, Back, Forward, Check, Cross, Star, Coin, Fuel, Pin, Lock, Gear, Speaker, Heart, Horn, Clock, Drop, Medic, Person, BrokenCar, Waves, Sick }
