/*
 * Builds the box and quad meshes of the harbour train's locomotives, coaches and freight wagons,
 * and keeps them for reuse. The public mesh methods go through Cached, which runs the matching
 * Build method only when its key has no mesh yet. Each Build method starts a fresh MeshBuilder,
 * lays the shared Underframe, stacks the body on the frame's top at y = 1 and ends with ToMesh.
 * The builder's current colour and transform apply to the shapes added after them, so the order of
 * calls decides what is painted and turned.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Content.Traffic;

/// <summary>
/// The harbour train's cars in three kinds: a passenger train (red locomotive, blue coaches), an express (white,
/// a sloped nose, a blue band) and a freight train (a yellow-cabbed diesel, its wagons box, tank or container flat).
/// Each is a handful of boxes: the trains are drawn by the same budget as the street, so a car stays near a
/// hundred triangles. Car frames run along +Z (the way the car travels), rail top at y = 0.
/// </summary>
public static class TrainModels
{
    public enum Kind { Passenger, Express, Freight }
    public enum Wagon { Box, Tank, Flat }

    /// <summary>
    /// Both arrays follow the enums in declared order. A new value turns up here by itself, and
    /// until it has a case of its own the default branch builds it: a freight diesel or a container
    /// flat.
    /// </summary>
    public static readonly Kind[] Kinds = Enum.GetValues<Kind>();
    public static readonly Wagon[] FreightWagons = Enum.GetValues<Wagon>();

    /// <summary>
    /// The key is whether the mesh is a locomotive, plus a number for its kind; the length is not
    /// part of it. The first mesh built for a key serves all later calls, so one kind is expected
    /// to have one length.
    /// </summary>
    private static readonly Dictionary<(bool, int), Mesh> cache = new();

    private static readonly Color Chassis = new(0.14f, 0.14f, 0.15f);
    private static readonly Color Glass = new(0.14f, 0.2f, 0.26f);
    private static readonly Color Roof = new(0.78f, 0.78f, 0.76f);

    public static Mesh Locomotive(Kind kind, float length) => Cached(true, (int)kind, () => BuildLocomotive(kind, length));

    public static Mesh Coach(Kind kind, float length) => Cached(false, (int)kind, () => BuildCoach(kind, length));

    /// <summary>
    /// Wagons share the false half of the cache with coaches, so their numbers start at 10. Without
    /// the shift a box wagon and a passenger coach would both be (false, 0).
    /// </summary>
    public static Mesh FreightWagon(Wagon w, float length) => Cached(false, 10 + (int)w, () => BuildWagon(w, length));

    private static Mesh Cached(bool loco, int k, Func<Mesh> build)
    {
        if (!cache.TryGetValue((loco, k), out var m)) cache[(loco, k)] = m = build();
        return m;
    }

    /// <summary>Frame and two bogies under every car.</summary>
    private static void Underframe(MeshBuilder b, float length)
    {
        float h = length / 2f;
        b.CurrentColor = Chassis;
        // The frame spans y 0.5 to 1, and the bogies reach up to 0.7 so that they overlap it. Each
        // bogie covers 0.9 to 3.7 from its end of the car, so below a length of 7.4 the two would
        // run into each other.
        b.AddBox(new Vector3(0f, 0.75f, 0f), new Vector3(2.4f, 0.5f, length - 0.6f));
        b.AddBox(new Vector3(0f, 0.4f, h - 2.3f), new Vector3(2.2f, 0.6f, 2.8f));
        b.AddBox(new Vector3(0f, 0.4f, -h + 2.3f), new Vector3(2.2f, 0.6f, 2.8f));
    }

    private static Mesh BuildLocomotive(Kind kind, float length)
    {
        var b = new MeshBuilder();
        float h = length / 2f;
        Underframe(b, length);
        switch (kind)
        {
            case Kind.Passenger:
                b.CurrentColor = new Color(0.8f, 0.15f, 0.1f);
                b.AddBox(new Vector3(0f, 2.2f, 0f), new Vector3(2.9f, 2.4f, length - 0.4f));
                b.CurrentColor = Glass;
                // The glass is 0.02 wider than the body, so it stands 0.01 proud on each side and
                // shows as a window band instead of flickering in the plane of the paint.
                b.AddBox(new Vector3(0f, 2.6f, 0f), new Vector3(2.92f, 0.6f, length - 3.4f));
                b.AddBox(new Vector3(0f, 2.65f, h - 0.19f), new Vector3(2.4f, 0.7f, 0.05f));
                b.AddBox(new Vector3(0f, 2.65f, -h + 0.19f), new Vector3(2.4f, 0.7f, 0.05f));
                // Warning yellow on both cab ends, where a crossing's drivers look first.
                b.CurrentColor = new Color(0.98f, 0.78f, 0.1f);
                b.AddBox(new Vector3(0f, 1.55f, h - 0.19f), new Vector3(2.6f, 0.9f, 0.05f));
                b.AddBox(new Vector3(0f, 1.55f, -h + 0.19f), new Vector3(2.6f, 0.9f, 0.05f));
                b.CurrentColor = Roof;
                b.AddBox(new Vector3(0f, 3.46f, 0f), new Vector3(2.6f, 0.12f, length - 0.8f));
                break;
            case Kind.Express:
            {
                const float nose = 3f;
                var white = new Color(0.93f, 0.94f, 0.95f);
                b.CurrentColor = white;
                // The body leaves 0.2 free at the tail and the nose's length at the front. For a
                // length of 20, h is 10, bodyLen 16.8 and bodyMid -1.4, so it runs from -9.8 to 7,
                // exactly where the nose begins.
                float bodyLen = length - 0.2f - nose;
                float bodyMid = -h + 0.2f + bodyLen / 2f;
                b.AddBox(new Vector3(0f, 2.2f, bodyMid), new Vector3(2.9f, 2.4f, bodyLen));
                // The nose's back edge has to match the body box: 1.45 is half its width of 2.9,
                // and 1 and 3.4 are its bottom and top. Nose leaves the windscreen colour set, so
                // the next shape must choose its own.
                Nose(b, h - nose, h - 0.1f, 1.45f, 1f, 3.4f, 1.7f, white);
                b.CurrentColor = Glass;
                b.AddBox(new Vector3(0f, 2.65f, bodyMid - 0.5f), new Vector3(2.92f, 0.55f, bodyLen - 2f));
                b.CurrentColor = new Color(0.1f, 0.3f, 0.7f);
                b.AddBox(new Vector3(0f, 1.6f, bodyMid), new Vector3(2.92f, 0.3f, bodyLen));
                break;
            }
            default:
            {
                var yellow = new Color(0.95f, 0.72f, 0.1f);
                // A long low hood behind a tall cab at the front.
                b.CurrentColor = new Color(0.35f, 0.4f, 0.38f);
                b.AddBox(new Vector3(0f, 2f, -1.6f), new Vector3(2.3f, 2f, length - 3.8f));
                b.CurrentColor = yellow;
                b.AddBox(new Vector3(0f, 2.3f, h - 1.6f), new Vector3(2.9f, 2.6f, 2.8f));
                b.CurrentColor = Glass;
                // One box makes the windows on all four sides, 0.01 proud at the sides and 0.02 at
                // front and back.
                b.AddBox(new Vector3(0f, 2.95f, h - 1.6f), new Vector3(2.92f, 0.6f, 2.84f));
                b.CurrentColor = Chassis;
                b.AddBox(new Vector3(0f, 3.2f, -2.5f), new Vector3(0.5f, 0.4f, 0.7f));
                b.CurrentColor = Roof;
                b.AddBox(new Vector3(0f, 3.66f, h - 1.6f), new Vector3(2.7f, 0.12f, 2.6f));
                break;
            }
        }
        return b.ToMesh("Locomotive " + kind);
    }

    private static Mesh BuildCoach(Kind kind, float length)
    {
        var b = new MeshBuilder();
        float h = length / 2f;
        Underframe(b, length);
        bool express = kind == Kind.Express;
        // Only the express differs here: Passenger and Freight both get the blue coach with doors,
        // under separate cache keys.
        b.CurrentColor = express ? new Color(0.93f, 0.94f, 0.95f) : new Color(0.2f, 0.38f, 0.62f);
        b.AddBox(new Vector3(0f, 2.2f, 0f), new Vector3(2.9f, 2.4f, length - 0.4f));
        b.CurrentColor = Glass;
        b.AddBox(new Vector3(0f, 2.6f, 0f), new Vector3(2.92f, 0.6f, length - 1.6f));
        if (express)
        {
            b.CurrentColor = new Color(0.1f, 0.3f, 0.7f);
            b.AddBox(new Vector3(0f, 1.6f, 0f), new Vector3(2.92f, 0.3f, length - 0.4f));
        }
        else
        {
            // Doors near both ends, darker than the paint.
            b.CurrentColor = new Color(0.13f, 0.24f, 0.4f);
            // At 2.94 wide the doors stand out past the 2.92 glass, so they cover the window band
            // where the two meet.
            b.AddBox(new Vector3(0f, 1.95f, h - 1.3f), new Vector3(2.94f, 1.9f, 0.9f));
            b.AddBox(new Vector3(0f, 1.95f, -h + 1.3f), new Vector3(2.94f, 1.9f, 0.9f));
        }
        b.CurrentColor = Roof;
        b.AddBox(new Vector3(0f, 3.45f, 0f), new Vector3(2.6f, 0.1f, length - 0.6f));
        return b.ToMesh("Coach " + kind);
    }

    private static Mesh BuildWagon(Wagon w, float length)
    {
        var b = new MeshBuilder();
        Underframe(b, length);
        switch (w)
        {
            case Wagon.Box:
                b.CurrentColor = new Color(0.5f, 0.26f, 0.16f);
                b.AddBox(new Vector3(0f, 2.25f, 0f), new Vector3(2.8f, 2.5f, length - 0.8f));
                b.CurrentColor = new Color(0.38f, 0.2f, 0.13f);
                b.AddBox(new Vector3(0f, 2.1f, 0f), new Vector3(2.84f, 2f, 3f));
                b.CurrentColor = Roof;
                b.AddBox(new Vector3(0f, 3.55f, 0f), new Vector3(2.6f, 0.1f, length - 1f));
                break;
            case Wagon.Tank:
                b.CurrentColor = new Color(0.62f, 0.64f, 0.66f);
                // The tank lies along the car: a ten-sided barrel turned onto its side.
                b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 2.3f, 0f);
                // System.Numerics applies the left matrix first, so the barrel is turned and then
                // lifted to y = 2.3. In the other order the lift would be turned too, and become
                // 2.3 along z.
                b.AddCylinder(Vector3.Zero, 1.3f, length - 1.6f, 10);
                // Without this reset the small box on top would be turned and lifted along with
                // the barrel.
                b.CurrentTransform = Matrix4x4.Identity;
                b.CurrentColor = Chassis;
                b.AddBox(new Vector3(0f, 3.7f, 0f), new Vector3(0.9f, 0.3f, 0.9f));
                break;
            default:
                b.CurrentColor = Chassis;
                b.AddBox(new Vector3(0f, 1.15f, 0f), new Vector3(2.6f, 0.3f, length - 0.4f));
                // The two containers are centred at c and -c. With a length of 14, c is 3.3 and
                // each is 6.4 long, from 0.1 to 6.5 on its side, which leaves 0.2 between them.
                float c = (length - 0.8f) / 4f;
                b.CurrentColor = new Color(0.9f, 0.45f, 0.12f);
                b.AddBox(new Vector3(0f, 2.6f, c), new Vector3(2.44f, 2.6f, 2f * c - 0.2f));
                b.CurrentColor = new Color(0.12f, 0.45f, 0.5f);
                b.AddBox(new Vector3(0f, 2.6f, -c), new Vector3(2.44f, 2.6f, 2f * c - 0.2f));
                break;
        }
        return b.ToMesh("Wagon " + w);
    }

    /// <summary>A nose from z0 to z1 whose top slopes from <paramref name="top0"/> down to <paramref name="top1"/>,
    /// with the windscreen on the upper slope.</summary>
    private static void Nose(MeshBuilder b, float z0, float z1, float halfWidth, float bottom, float top0, float top1, Color paint)
    {
        float x = halfWidth;
        var frontBottomL = new Vector3(-x * 0.8f, bottom, z1);
        var frontBottomR = new Vector3(x * 0.8f, bottom, z1);
        var frontTopL = new Vector3(-x * 0.7f, top1, z1);
        var frontTopR = new Vector3(x * 0.7f, top1, z1);
        var backBottomL = new Vector3(-x, bottom, z0);
        var backBottomR = new Vector3(x, bottom, z0);
        var backTopL = new Vector3(-x, top0, z0);
        var backTopR = new Vector3(x, top0, z0);
        // Glass gives way to paint 45% down the slope, for the express at y = 3.4 - 0.45 * 1.7 =
        // 2.635. Both slope quads share these points, so no gap opens between them.
        var midL = Vector3.Lerp(backTopL, frontTopL, 0.45f);
        var midR = Vector3.Lerp(backTopR, frontTopR, 0.45f);
        b.CurrentColor = paint;
        Face(b, Vector3.UnitZ, frontBottomL, frontTopL, frontTopR, frontBottomR);
        Face(b, Vector3.UnitX, backBottomR, backTopR, frontTopR, frontBottomR);
        Face(b, -Vector3.UnitX, backBottomL, backTopL, frontTopL, frontBottomL);
        Face(b, new Vector3(0f, 1f, 1f), midL, frontTopL, frontTopR, midR);
        Face(b, -Vector3.UnitY, backBottomL, frontBottomL, frontBottomR, backBottomR);
        b.CurrentColor = new Color(0.1f, 0.14f, 0.2f);
        Face(b, new Vector3(0f, 1f, 1f), backTopL, midL, midR, backTopR);
    }

    /// <summary>A quad whose front faces <paramref name="outward"/>, whatever order its corners come in.</summary>
    private static void Face(MeshBuilder b, Vector3 outward, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        // The negated cross product is the side AddQuad is taken to show for this corner order.
        // Only its sign against outward matters, so a rough direction such as (0, 1, 1) will do.
        // The nose's left side gives a dot product of 6.96 and keeps its order; the mirrored right
        // side gives -6.96 and is reversed.
        var front = -Vector3.Cross(p1 - p0, p2 - p0);
        if (Vector3.Dot(front, outward) >= 0f) b.AddQuad(p0, p1, p2, p3);
        else b.AddQuad(p3, p2, p1, p0);
    }
}
