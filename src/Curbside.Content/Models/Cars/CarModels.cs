using System.Numerics;
using Curbside.Platform;

namespace Curbside.Content.Models.Cars;

public enum CarBody
{
    Sedan, Hatchback, Van, Pickup, Bus, FireTruck, Ambulance, TowTruck, Taxi,
    // Bodies the city's traffic drives.
    Police, Estate, LargeTruck, Limo, OldCar, MailTruck, MilkTruck, IceCreamTruck, CabTruck, Small4x4,
}

/// <summary>The parts of a built car that game code drives: wheels to spin and steer, lamps to light, and the
/// job equipment (roof sign, water cannon, tow boom and hook).</summary>
public sealed class CarModel
{
    public SceneObject Root = null!;
    public MeshRenderer Body = null!;
    /// <summary>Front left, front right, rear left, rear right, then any extra axles' wheels.</summary>
    public readonly List<Transform> Wheels = new();
    public readonly List<MeshRenderer> HeadLamps = new();
    public readonly List<MeshRenderer> TailLamps = new();
    public readonly List<MeshRenderer> IndicatorsLeft = new();
    public readonly List<MeshRenderer> IndicatorsRight = new();
    /// <summary>Emergency light bar lamps (fire truck, ambulance) or the tow truck's amber beacon.</summary>
    public readonly List<MeshRenderer> Beacons = new();
    public SceneObject? RoofSign;
    public Transform? Cannon;
    public Transform? Boom;
    public Transform? Hook;
    /// <summary>Length (Z), width (X) and height (Y) of the body in metres.</summary>
    public Vector3 Size;
    public float WheelRadius;
}

/// <summary>Low-poly cars from boxes and slanted blocks, each in its own frame: X right, Y up, Z forward,
/// origin on the ground under the middle of the car. One vertex-coloured body mesh per car (paint, glass,
/// trim) keeps the draw count low; wheels and lamps are separate objects so they can turn and glow.
/// <para>Level of detail and instancing come with every built car, traffic and parked cars included:</para>
/// <list type="bullet">
/// <item>The body mesh is shared by every car of the same body and paint, so the renderer draws such cars as
/// instances of one mesh (give traffic a small palette of paints to keep the groups large). Dents must go
/// through <see cref="MeshRenderer.InstanceMesh"/>, which gives that one car its own copy.</item>
/// <item>The body mesh carries a coarse stand-in (<see cref="Mesh.Lods"/>): the main blocks only, with the
/// wheels and lamps merged in as plain boxes, drawn once the car spans at most <see cref="CoarsePixels"/>
/// pixels of the view.</item>
/// <item>Wheels, lamps, the roof sign, beacons and equipment are marked <see cref="MeshRenderer.DetailOf"/> the
/// body, so while the stand-in is drawn they are not: a far car is one small draw.</item>
/// </list>
/// A car built some other way gets the same by setting its body's Lods and its parts' DetailOf.</summary>
public static class CarModels
{
    /// <summary>On-screen size (pixels of the view's height spanned by the body's bounding sphere) at or
    /// below which a car draws its coarse stand-in: about 70 m away for a saloon in a 720-pixel view.</summary>
    public const float CoarsePixels = 45f;
    /// <summary>On-screen size at or below which a car draws its farthest stand-in, blocks and axles only: about
    /// 160 m away for a saloon in a 720-pixel view.</summary>
    public const float FarPixels = 20f;

    /// <summary>Metres from the camera beyond which a car's body casts no shadow: past it the car is a few dozen
    /// pixels and its shadow a smudge, and a street of traffic would pay for every one in the shadow pass.</summary>
    public const float BodyShadowDistance = 60f;
    /// <summary>Metres beyond which a wheel casts no shadow of its own.</summary>
    public const float WheelShadowDistance = 25f;

    private static readonly Dictionary<(CarBody, Color), Mesh> bodies = new();
    /// <summary>The blocks and boxes of the body being built, for its coarse stand-in.</summary>
    [ThreadStatic] private static List<(Vector3 Center, Vector3 Size, Color Color)>? coarseBoxes;
    [ThreadStatic] private static MeshBuilder? coarseBlocks, bodyBuilder;

    public static readonly Color Glass = new(0.16f, 0.22f, 0.28f);
    public static readonly Color Trim = new(0.13f, 0.13f, 0.14f);
    public static readonly Color Chrome = new(0.72f, 0.74f, 0.76f);
    public static readonly Color Tyre = new(0.09f, 0.09f, 0.1f);
    public static readonly Color TaxiYellow = new(0.98f, 0.78f, 0.12f);
    public static readonly Color FireRed = new(0.82f, 0.1f, 0.08f);
    public static readonly Color AmbulanceWhite = new(0.95f, 0.95f, 0.93f);
    public static readonly Color BusBlue = new(0.16f, 0.42f, 0.78f);
    public static readonly Color TowOrange = new(0.95f, 0.5f, 0.08f);

    /// <summary>The body material every car shares: white, so the vertex colours are the paint.</summary>
    public static readonly Material BodyMaterial = new("Car body", Color.White) { Smoothness = 0.5f };
    public static readonly Material WheelMaterial = new("Car wheel", Color.White);

    private static readonly Mesh[] wheelMeshes = new Mesh[8];

    public static Color DefaultPaint(CarBody body) => body switch
    {
        CarBody.Taxi => TaxiYellow,
        CarBody.Bus => BusBlue,
        CarBody.FireTruck => FireRed,
        CarBody.Ambulance => AmbulanceWhite,
        CarBody.TowTruck => TowOrange,
        CarBody.Van => new Color(0.85f, 0.86f, 0.88f),
        CarBody.Pickup => new Color(0.3f, 0.45f, 0.32f),
        CarBody.Hatchback => new Color(0.2f, 0.55f, 0.75f),
        CarBody.Police => new Color(0.12f, 0.16f, 0.3f),
        CarBody.Estate => new Color(0.55f, 0.56f, 0.6f),
        CarBody.LargeTruck => new Color(0.85f, 0.85f, 0.82f),
        CarBody.Limo => new Color(0.08f, 0.08f, 0.09f),
        CarBody.OldCar => new Color(0.55f, 0.75f, 0.7f),
        CarBody.MailTruck => new Color(0.95f, 0.8f, 0.2f),
        CarBody.MilkTruck => new Color(0.96f, 0.96f, 0.96f),
        CarBody.IceCreamTruck => new Color(0.98f, 0.95f, 0.85f),
        CarBody.CabTruck => new Color(0.2f, 0.35f, 0.6f),
        CarBody.Small4x4 => new Color(0.45f, 0.5f, 0.25f),
        _ => new Color(0.7f, 0.14f, 0.16f),
    };

    public static CarModel Build(CarBody body, Color? paint = null, string? name = null, Transform? parent = null)
    {
        var p = paint ?? DefaultPaint(body);
        var root = new SceneObject(name ?? body.ToString(), true, parent);
        var model = new CarModel { Root = root };
        var b = new MeshBuilder();
        coarseBoxes = new List<(Vector3, Vector3, Color)>();
        coarseBlocks = new MeshBuilder();
        bodyBuilder = b;
        switch (body)
        {
            case CarBody.Sedan: Sedan(b, model, p, hatch: false); break;
            case CarBody.Taxi: Sedan(b, model, p, hatch: false); TaxiExtras(b, model); break;
            case CarBody.Hatchback: Sedan(b, model, p, hatch: true); break;
            case CarBody.Van: Van(b, model, p, ambulance: false); break;
            case CarBody.Ambulance: Van(b, model, p, ambulance: true); break;
            case CarBody.Pickup: Pickup(b, model, p); break;
            case CarBody.Bus: Bus(b, model, p); break;
            case CarBody.FireTruck: FireTruck(b, model, p); break;
            case CarBody.TowTruck: TowTruck(b, model, p); break;
            case CarBody.Police: Sedan(b, model, p, hatch: false); PoliceExtras(b, model); break;
            case CarBody.Estate: Estate(b, model, p); break;
            case CarBody.LargeTruck: LargeTruck(b, model, p); break;
            case CarBody.Limo: Limo(b, model, p); break;
            case CarBody.OldCar: OldCar(b, model, p); break;
            case CarBody.MailTruck: DeliveryTruck(b, model, p, new Color(0.85f, 0.15f, 0.12f)); break;
            case CarBody.MilkTruck: DeliveryTruck(b, model, p, new Color(0.25f, 0.45f, 0.85f)); break;
            case CarBody.IceCreamTruck: DeliveryTruck(b, model, p, new Color(0.95f, 0.55f, 0.7f)); break;
            case CarBody.CabTruck: CabTruck(b, model, p); break;
            case CarBody.Small4x4: Small4x4(b, model, p); break;
        }
        var bodyObj = new SceneObject("Body", true, root.Transform);
        var r = bodyObj.AddComponent<MeshRenderer>();
        lock (bodies)
        {
            if (!bodies.TryGetValue((body, p), out var mesh))
            {
                mesh = b.ToMesh(body + " body");
                mesh.Lods = new[] { new MeshLod(Coarse(model, body), CoarsePixels), new MeshLod(Far(model, body), FarPixels) };
                bodies[(body, p)] = mesh;
            }
            r.Mesh = mesh;
        }
        coarseBoxes = null;
        coarseBlocks = bodyBuilder = null;
        r.Material = BodyMaterial;
        r.ShadowDistance = BodyShadowDistance;
        model.Body = r;
        // Templates (traffic, parked cars) are built under an inactive parent: their parts count too.
        foreach (var part in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (part != r) part.DetailOf = r;
        return model;
    }

    /// <summary>The far stand-in of the body just built: its blocks, its larger boxes, and each wheel and lamp as
    /// one box of its colour. Thin trim, mirrors and badges are under a pixel at the distance it is drawn.</summary>
    private static Mesh Coarse(CarModel m, CarBody body)
    {
        var c = new MeshBuilder();
        c.AddMesh(coarseBlocks!.ToMesh());
        foreach (var (center, size, color) in coarseBoxes!)
        {
            float small = MathF.Min(size.X, MathF.Min(size.Y, size.Z));
            if (small < 0.06f || size.X * size.Y * size.Z < 0.02f) continue;
            c.CurrentColor = color;
            c.AddBox(center, size);
        }
        foreach (var w in m.Wheels)
        {
            c.CurrentColor = Tyre;
            float r = m.WheelRadius;
            c.AddBox(w.LocalPosition, new Vector3(0.25f + 0.03f * MathF.Max(0, r - 0.3f) / 0.05f, 2 * r, 2 * r));
        }
        foreach (var lamp in m.HeadLamps.Concat(m.TailLamps).Concat(m.Beacons))
        {
            c.CurrentColor = lamp.Material!.BaseColor;
            c.AddBox(lamp.Transform.LocalPosition, lamp.Transform.LocalScale);
        }
        if (m.RoofSign != null)
        {
            c.CurrentColor = new Color(1f, 0.85f, 0.2f);
            c.AddBox(m.RoofSign.Transform.LocalPosition + new Vector3(0, 0.12f, 0), new Vector3(0.6f, 0.24f, 0.3f));
        }
        return c.ToMesh(body + " body (far)");
    }

    /// <summary>The stand-in for a car a couple of dozen pixels tall: its blocks and big boxes, and each axle as one
    /// dark bar the width of its wheels. Lamps, bumpers and trim are under a pixel by then.</summary>
    private static Mesh Far(CarModel m, CarBody body)
    {
        var c = new MeshBuilder();
        c.AddMesh(coarseBlocks!.ToMesh());
        // Some bodies are mostly boxes (a truck's load box, a pickup's bed): the big ones keep the outline.
        foreach (var (center, size, color) in coarseBoxes!)
        {
            if (MathF.Min(size.X, MathF.Min(size.Y, size.Z)) < 0.2f || size.X * size.Y * size.Z < 0.3f) continue;
            c.CurrentColor = color;
            c.AddBox(center, size);
        }
        c.CurrentColor = Tyre;
        float r = m.WheelRadius;
        foreach (var axle in m.Wheels.GroupBy(w => MathF.Round(w.LocalPosition.Z * 10f)))
        {
            float z = axle.Average(w => w.LocalPosition.Z);
            float half = axle.Max(w => MathF.Abs(w.LocalPosition.X)) + 0.12f;
            c.AddBox(new Vector3(0f, r, z), new Vector3(2f * half, 2f * r, 2f * r));
        }
        return c.ToMesh(body + " body (farthest)");
    }

    // ------------------------------------------------------------------ shapes

    /// <summary>A six-sided block whose bottom spans z0..z1 and top spans t0..t1 (slanted ends), between
    /// heights y0 and y1, half width hw at the bottom and thw at the top.</summary>
    public static void Block(MeshBuilder b, float z0, float z1, float t0, float t1, float y0, float y1, float hw, float thw, Color c)
    {
        if (coarseBlocks != null && ReferenceEquals(b, bodyBuilder))
            Block(coarseBlocks, z0, z1, t0, t1, y0, y1, hw, thw, c);
        b.CurrentColor = c;
        Vector3 C(int x, int y, int z)
        {
            bool top = y > 0;
            float w = top ? thw : hw;
            float zz = z > 0 ? (top ? t1 : z1) : (top ? t0 : z0);
            return new Vector3(x * w, top ? y1 : y0, zz);
        }
        // Same corner order as a box: every face's front looks outward.
        b.AddQuad(C(-1, -1, 1), C(-1, 1, 1), C(1, 1, 1), C(1, -1, 1));
        b.AddQuad(C(1, -1, -1), C(1, 1, -1), C(-1, 1, -1), C(-1, -1, -1));
        b.AddQuad(C(1, -1, 1), C(1, 1, 1), C(1, 1, -1), C(1, -1, -1));
        b.AddQuad(C(-1, -1, -1), C(-1, 1, -1), C(-1, 1, 1), C(-1, -1, 1));
        b.AddQuad(C(-1, 1, 1), C(-1, 1, -1), C(1, 1, -1), C(1, 1, 1));
        b.AddQuad(C(-1, -1, -1), C(-1, -1, 1), C(1, -1, 1), C(1, -1, -1));
    }

    private static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color c)
    {
        if (ReferenceEquals(b, bodyBuilder)) coarseBoxes?.Add((center, size, c));
        b.CurrentColor = c;
        b.AddBox(center, size);
    }

    private static void Lamp(CarModel m, List<MeshRenderer> list, string name, Vector3 pos, Vector3 size, Color color)
    {
        var o = new SceneObject(name, true, m.Root.Transform);
        o.Transform.LocalPosition = pos;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Primitive(PrimitiveType.Cube);
        o.Transform.LocalScale = size;
        // Each lamp has its own material so one car's lights switch without touching another's.
        r.Material = new Material(name, color) { Emission = color * 0.15f };
        r.CastShadows = false;
        list.Add(r);
    }

    private static void Lamps(CarModel m, float length, float width, float headY, float tailY, float inset = 0.3f)
    {
        float hz = length / 2, hx = width / 2 - inset;
        Lamp(m, m.HeadLamps, "HeadLamp L", new Vector3(-hx, headY, hz), new Vector3(0.32f, 0.14f, 0.06f), new Color(1f, 0.97f, 0.85f));
        Lamp(m, m.HeadLamps, "HeadLamp R", new Vector3(hx, headY, hz), new Vector3(0.32f, 0.14f, 0.06f), new Color(1f, 0.97f, 0.85f));
        Lamp(m, m.TailLamps, "TailLamp L", new Vector3(-hx, tailY, -hz), new Vector3(0.3f, 0.14f, 0.06f), new Color(0.75f, 0.05f, 0.05f));
        Lamp(m, m.TailLamps, "TailLamp R", new Vector3(hx, tailY, -hz), new Vector3(0.3f, 0.14f, 0.06f), new Color(0.75f, 0.05f, 0.05f));
        var amber = new Color(1f, 0.55f, 0.05f);
        Lamp(m, m.IndicatorsLeft, "Indicator FL", new Vector3(-width / 2 + 0.06f, headY, hz - 0.05f), new Vector3(0.1f, 0.1f, 0.1f), amber);
        Lamp(m, m.IndicatorsLeft, "Indicator RL", new Vector3(-width / 2 + 0.06f, tailY, -hz + 0.05f), new Vector3(0.1f, 0.1f, 0.1f), amber);
        Lamp(m, m.IndicatorsRight, "Indicator FR", new Vector3(width / 2 - 0.06f, headY, hz - 0.05f), new Vector3(0.1f, 0.1f, 0.1f), amber);
        Lamp(m, m.IndicatorsRight, "Indicator RR", new Vector3(width / 2 - 0.06f, tailY, -hz + 0.05f), new Vector3(0.1f, 0.1f, 0.1f), amber);
    }

    private static Mesh WheelMesh(int sizeClass)
    {
        lock (wheelMeshes)
        {
            if (wheelMeshes[sizeClass] != null) return wheelMeshes[sizeClass];
            float radius = 0.3f + 0.05f * sizeClass, width = 0.22f + 0.03f * sizeClass;
            var b = new MeshBuilder();
            // Built about +Y, then laid on its side so the axle is X and it spins about local X.
            b.CurrentTransform = Matrix4x4.CreateRotationZ(MathF.PI / 2);
            b.CurrentColor = Tyre;
            b.AddCylinder(Vector3.Zero, radius, width, 14);
            b.CurrentColor = Chrome;
            b.AddCylinder(Vector3.Zero, radius * 0.55f, width + 0.02f, 10);
            b.CurrentColor = Trim;
            b.AddBox(Vector3.Zero, new Vector3(radius * 0.25f, width + 0.04f, radius * 0.25f));
            var full = b.ToMesh("Wheel " + sizeClass);
            full.Lods = WheelLods(full, radius, width, sizeClass);
            return wheelMeshes[sizeClass] = full;
        }
    }

    /// <summary>Coarser wheels: four of them are most of a near car's triangles, and a street of traffic shows
    /// many wheels a few dozen pixels across. Each level is used while the tyre's outline stays within about
    /// 0.8 of a pixel of the full wheel's (a polygon of n sides misses its circle by r(1 - cos(pi/n))), measured
    /// against the bounding sphere the renderer projects; the hub's nut goes first, being a pixel by then.</summary>
    private static MeshLod[] WheelLods(Mesh full, float radius, float width, int sizeClass)
    {
        float boundR = full.Bounds.Extents.Length();
        float Limit(int sides) => 2f * boundR * 0.8f / (radius * (1f - MathF.Cos(MathF.PI / sides)));
        Mesh Level(int tyreSides, int hubSides, int level)
        {
            var b = new MeshBuilder { CurrentTransform = Matrix4x4.CreateRotationZ(MathF.PI / 2) };
            b.CurrentColor = Tyre;
            b.AddCylinder(Vector3.Zero, radius, width, tyreSides);
            b.CurrentColor = Chrome;
            b.AddCylinder(Vector3.Zero, radius * 0.55f, width + 0.02f, hubSides);
            var lod = b.ToMesh("Wheel " + sizeClass + " LOD" + level);
            // Same bounds at every level, so the choice between them never jumps.
            lod.Bounds = full.Bounds;
            return lod;
        }
        return new[] { new MeshLod(Level(8, 6, 1), Limit(8)), new MeshLod(Level(6, 4, 2), Limit(6)) };
    }

    private static void Wheels(CarModel m, float halfTrack, float[] axleZ, int sizeClass)
    {
        float radius = 0.3f + 0.05f * sizeClass;
        m.WheelRadius = radius;
        string[] names = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        int n = 0;
        foreach (var z in axleZ)
            foreach (var side in new[] { -1, 1 })
            {
                var o = new SceneObject(n < 4 ? names[n] : "Wheel " + n, true, m.Root.Transform) { Layer = Layers.Wheel };
                o.Transform.LocalPosition = new Vector3(side * halfTrack, radius, z);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = WheelMesh(sizeClass);
                r.Material = WheelMaterial;
                // Beside the body's own shadow a wheel's is a sliver nobody sees past a few car lengths.
                r.ShadowDistance = WheelShadowDistance;
                m.Wheels.Add(o.Transform);
                n++;
            }
    }

    private static void Beacon(CarModel m, Vector3 pos, Color color, string name)
    {
        Lamp(m, m.Beacons, name, pos, new Vector3(0.28f, 0.14f, 0.22f), color);
    }

    // ------------------------------------------------------------------ bodies

    private static void Sedan(MeshBuilder b, CarModel m, Color paint, bool hatch)
    {
        float L = hatch ? 3.9f : 4.5f, W = 1.8f, hw = W / 2;
        float h = L / 2;
        m.Size = new Vector3(W, 1.45f, L);
        // Lower body with a slightly raked nose and tail.
        Block(b, -h, h, -h + 0.1f, h - 0.15f, 0.3f, 0.95f, hw, hw, paint);
        Box(b, new Vector3(0, 0.38f, h - 0.02f), new Vector3(W - 0.1f, 0.18f, 0.1f), Trim);
        Box(b, new Vector3(0, 0.38f, -h + 0.02f), new Vector3(W - 0.1f, 0.18f, 0.1f), Trim);
        // Cabin: glass with a painted roof; the hatchback's runs to the tail.
        float c0 = hatch ? -h + 0.25f : -h + 0.9f, c1 = hatch ? 0.7f : 0.8f;
        float t0 = hatch ? -h + 0.4f : -h + 1.35f, t1 = hatch ? 0.05f : 0.05f;
        Block(b, c0, c1, t0, t1, 0.95f, 1.38f, hw - 0.08f, hw - 0.2f, Glass);
        Block(b, t0 + 0.02f, t1 - 0.02f, t0 + 0.05f, t1 - 0.05f, 1.38f, 1.45f, hw - 0.2f, hw - 0.22f, paint);
        // Door line and mirrors.
        Box(b, new Vector3(0, 0.62f, 0), new Vector3(W + 0.01f, 0.03f, L * 0.45f), Trim);
        Box(b, new Vector3(-hw - 0.06f, 1.0f, c1 - 0.15f), new Vector3(0.12f, 0.1f, 0.16f), paint);
        Box(b, new Vector3(hw + 0.06f, 1.0f, c1 - 0.15f), new Vector3(0.12f, 0.1f, 0.16f), paint);
        Wheels(m, hw - 0.12f, new[] { h - 0.85f, -h + 0.8f }, 0);
        Lamps(m, L, W, 0.75f, 0.8f);
    }

    private static void TaxiExtras(MeshBuilder b, CarModel m)
    {
        // Checker band along the doors.
        for (int i = 0; i < 8; i++)
        {
            var c = i % 2 == 0 ? Trim : Color.White;
            float z = -0.9f + i * 0.25f;
            Box(b, new Vector3(-0.905f, 0.8f, z), new Vector3(0.01f, 0.1f, 0.25f), c);
            Box(b, new Vector3(0.905f, 0.8f, z), new Vector3(0.01f, 0.1f, 0.25f), c);
        }
        var sign = new SceneObject("RoofSign", true, m.Root.Transform);
        sign.Transform.LocalPosition = new Vector3(0, 1.45f, -0.3f);
        var sb = new MeshBuilder { CurrentColor = Color.White };
        Block(sb, -0.16f, 0.16f, -0.1f, 0.1f, 0f, 0.24f, 0.34f, 0.3f, Color.White);
        sb.CurrentColor = Trim;
        sb.AddBox(new Vector3(0, 0.125f, 0), new Vector3(0.5f, 0.06f, 0.3f));
        var r = sign.AddComponent<MeshRenderer>();
        r.Mesh = sb.ToMesh("Taxi sign");
        r.Material = new Material("Taxi sign", new Color(1f, 0.85f, 0.2f)) { Emission = new Color(0.35f, 0.28f, 0.05f) };
        m.RoofSign = sign;
    }

    private static void Van(MeshBuilder b, CarModel m, Color paint, bool ambulance)
    {
        float L = ambulance ? 5.6f : 4.9f, W = 2.0f, hw = W / 2, h = L / 2, H = ambulance ? 2.5f : 2.1f;
        m.Size = new Vector3(W, H, L);
        // Nose and windscreen, then the tall box.
        Block(b, h - 1.2f, h, h - 1.2f, h - 0.2f, 0.35f, 1.15f, hw, hw, paint);
        Block(b, h - 1.25f, h - 0.35f, h - 1.25f, h - 0.95f, 1.15f, H - 0.15f, hw - 0.04f, hw - 0.1f, Glass);
        Block(b, -h, h - 1.2f, -h, h - 1.2f, 0.35f, H, hw, hw, paint);
        Box(b, new Vector3(0, 0.42f, h), new Vector3(W - 0.1f, 0.2f, 0.08f), Trim);
        Box(b, new Vector3(0, 0.42f, -h), new Vector3(W - 0.1f, 0.2f, 0.08f), Trim);
        // Side windows of the cab.
        Box(b, new Vector3(-hw - 0.005f, 1.45f, h - 1.55f), new Vector3(0.01f, 0.5f, 0.6f), Glass);
        Box(b, new Vector3(hw + 0.005f, 1.45f, h - 1.55f), new Vector3(0.01f, 0.5f, 0.6f), Glass);
        if (ambulance)
        {
            var red = new Color(0.85f, 0.08f, 0.1f);
            Box(b, new Vector3(0, 1.0f, -0.4f), new Vector3(W + 0.01f, 0.22f, L - 1.6f), red);
            // A cross on each side.
            foreach (var side in new[] { -1f, 1f })
            {
                Box(b, new Vector3(side * (hw + 0.006f), 1.75f, -0.9f), new Vector3(0.01f, 0.6f, 0.18f), red);
                Box(b, new Vector3(side * (hw + 0.006f), 1.75f, -0.9f), new Vector3(0.01f, 0.18f, 0.6f), red);
            }
            Beacon(m, new Vector3(-0.5f, H + 0.07f, h - 1.35f), new Color(0.1f, 0.3f, 1f), "Beacon Blue L");
            Beacon(m, new Vector3(0.5f, H + 0.07f, h - 1.35f), new Color(1f, 0.1f, 0.08f), "Beacon Red R");
            Box(b, new Vector3(0, H + 0.03f, h - 1.35f), new Vector3(1.5f, 0.06f, 0.26f), Trim);
        }
        Wheels(m, hw - 0.15f, new[] { h - 0.75f, -h + 0.9f }, 1);
        Lamps(m, L, W, 0.85f, 0.95f);
    }

    private static void Pickup(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 5.2f, W = 1.9f, hw = W / 2, h = L / 2;
        m.Size = new Vector3(W, 1.85f, L);
        Block(b, h - 1.3f, h, h - 1.3f, h - 0.15f, 0.45f, 1.15f, hw, hw, paint);
        Block(b, -0.6f, h - 1.3f, -0.55f, h - 1.3f, 0.45f, 1.15f, hw, hw, paint);
        Block(b, -0.55f, h - 1.3f, -0.45f, h - 1.75f, 1.15f, 1.78f, hw - 0.06f, hw - 0.14f, Glass);
        Block(b, -0.44f, h - 1.77f, -0.4f, h - 1.8f, 1.78f, 1.85f, hw - 0.14f, hw - 0.16f, paint);
        // Open bed: floor and three walls.
        Box(b, new Vector3(0, 0.6f, -h / 2 - 0.3f), new Vector3(W, 0.3f, h - 0.6f), paint);
        Box(b, new Vector3(-hw + 0.05f, 0.95f, -h / 2 - 0.3f), new Vector3(0.1f, 0.4f, h - 0.6f), paint);
        Box(b, new Vector3(hw - 0.05f, 0.95f, -h / 2 - 0.3f), new Vector3(0.1f, 0.4f, h - 0.6f), paint);
        Box(b, new Vector3(0, 0.95f, -h + 0.05f), new Vector3(W, 0.4f, 0.1f), paint);
        Box(b, new Vector3(0, 0.5f, h), new Vector3(W - 0.1f, 0.22f, 0.1f), Chrome);
        Wheels(m, hw - 0.13f, new[] { h - 0.85f, -h + 1.0f }, 2);
        Lamps(m, L, W, 0.9f, 0.95f, 0.2f);
    }

    private static void Bus(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 11f, W = 2.5f, hw = W / 2, h = L / 2, H = 3.1f;
        m.Size = new Vector3(W, H, L);
        Block(b, -h, h, -h, h, 0.4f, 1.2f, hw, hw, paint);
        // Window band, then the roof.
        Block(b, -h + 0.1f, h - 0.05f, -h + 0.1f, h - 0.15f, 1.2f, 2.55f, hw - 0.02f, hw - 0.02f, Glass);
        Block(b, -h, h, -h, h - 0.1f, 2.55f, H, hw, hw - 0.05f, paint);
        // Pillars between the side windows.
        for (float z = -h + 1.2f; z < h - 1.5f; z += 1.6f)
        {
            Box(b, new Vector3(-hw, 1.9f, z), new Vector3(0.04f, 1.35f, 0.12f), paint);
            Box(b, new Vector3(hw, 1.9f, z), new Vector3(0.04f, 1.35f, 0.12f), paint);
        }
        Box(b, new Vector3(0, 1.0f, 0), new Vector3(W + 0.02f, 0.12f, L - 0.4f), Color.White);
        // Doors on the kerb side (right).
        Box(b, new Vector3(hw + 0.01f, 1.5f, h - 1.1f), new Vector3(0.02f, 2.1f, 1.1f), Glass);
        Box(b, new Vector3(hw + 0.01f, 1.5f, -0.5f), new Vector3(0.02f, 2.1f, 1.1f), Glass);
        Box(b, new Vector3(0, 2.8f, h + 0.01f), new Vector3(1.8f, 0.3f, 0.02f), new Color(0.1f, 0.1f, 0.1f));
        Wheels(m, hw - 0.25f, new[] { h - 2.2f, -h + 2.6f }, 3);
        Lamps(m, L, W, 0.8f, 0.9f, 0.25f);
    }

    private static void FireTruck(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 8.2f, W = 2.45f, hw = W / 2, h = L / 2, H = 3.0f;
        m.Size = new Vector3(W, H + 0.4f, L);
        // Cab with a big windscreen, crew doors, then the equipment body.
        Block(b, h - 2.2f, h, h - 2.2f, h - 0.1f, 0.5f, 1.5f, hw, hw, paint);
        Block(b, h - 2.2f, h - 0.12f, h - 2.2f, h - 0.45f, 1.5f, 2.7f, hw - 0.02f, hw - 0.05f, Glass);
        Block(b, h - 2.2f, h - 0.45f, h - 2.2f, h - 0.55f, 2.7f, 2.85f, hw - 0.05f, hw - 0.06f, paint);
        Block(b, -h, h - 2.25f, -h, h - 2.25f, 0.5f, H - 0.2f, hw, hw, paint);
        // Lockers and a white stripe.
        for (float z = -h + 0.4f; z < h - 2.6f; z += 1.1f)
        {
            Box(b, new Vector3(-hw - 0.005f, 1.55f, z + 0.5f), new Vector3(0.01f, 1.3f, 0.95f), new Color(0.7f, 0.72f, 0.75f));
            Box(b, new Vector3(hw + 0.005f, 1.55f, z + 0.5f), new Vector3(0.01f, 1.3f, 0.95f), new Color(0.7f, 0.72f, 0.75f));
        }
        Box(b, new Vector3(0, 0.75f, 0), new Vector3(W + 0.02f, 0.12f, L), Color.White);
        Box(b, new Vector3(0, 0.55f, h), new Vector3(W - 0.1f, 0.25f, 0.12f), Chrome);
        // Ladder along the roof.
        Box(b, new Vector3(-0.45f, H + 0.05f, -0.8f), new Vector3(0.08f, 0.1f, 5.2f), Chrome);
        Box(b, new Vector3(0.45f, H + 0.05f, -0.8f), new Vector3(0.08f, 0.1f, 5.2f), Chrome);
        for (float z = -3.2f; z <= 1.6f; z += 0.45f) Box(b, new Vector3(0, H + 0.05f, z), new Vector3(0.9f, 0.05f, 0.05f), Chrome);
        // Water cannon on a turret at the rear of the roof; it turns and tilts as its own object.
        var cannon = new SceneObject("Cannon", true, m.Root.Transform);
        cannon.Transform.LocalPosition = new Vector3(0, H - 0.1f, -h + 0.8f);
        var cb = new MeshBuilder();
        cb.CurrentColor = Trim; cb.AddCylinder(new Vector3(0, 0.15f, 0), 0.25f, 0.3f, 10);
        cb.CurrentColor = Chrome; cb.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.4f, 0.45f);
        cb.AddCylinder(Vector3.Zero, 0.08f, 0.9f, 8);
        var cr = cannon.AddComponent<MeshRenderer>();
        cr.Mesh = cb.ToMesh("Cannon");
        cr.Material = BodyMaterial;
        m.Cannon = cannon.Transform;
        Beacon(m, new Vector3(-0.55f, 2.92f, h - 0.5f), new Color(0.1f, 0.3f, 1f), "Beacon Blue L");
        Beacon(m, new Vector3(0.55f, 2.92f, h - 0.5f), new Color(0.1f, 0.3f, 1f), "Beacon Blue R");
        Wheels(m, hw - 0.3f, new[] { h - 1.3f, -h + 1.7f }, 4);
        Lamps(m, L, W, 0.95f, 1.0f, 0.25f);
    }

    private static void TowTruck(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 6.2f, W = 2.2f, hw = W / 2, h = L / 2;
        m.Size = new Vector3(W, 2.6f, L);
        Block(b, h - 1.9f, h, h - 1.9f, h - 0.15f, 0.5f, 1.35f, hw, hw, paint);
        Block(b, h - 1.9f, h - 0.2f, h - 1.85f, h - 0.7f, 1.35f, 2.25f, hw - 0.05f, hw - 0.12f, Glass);
        Block(b, h - 1.85f, h - 0.7f, h - 1.85f, h - 0.8f, 2.25f, 2.35f, hw - 0.12f, hw - 0.14f, paint);
        // Flat deck with the boom's base at the back.
        Box(b, new Vector3(0, 0.75f, -0.9f), new Vector3(W, 0.3f, L - 1.9f), new Color(0.3f, 0.3f, 0.32f));
        Box(b, new Vector3(0, 1.1f, -h + 0.5f), new Vector3(0.5f, 0.5f, 0.5f), Trim);
        Box(b, new Vector3(0, 0.5f, h), new Vector3(W - 0.1f, 0.22f, 0.1f), Chrome);
        var boom = new SceneObject("Boom", true, m.Root.Transform);
        boom.Transform.LocalPosition = new Vector3(0, 1.35f, -h + 0.5f);
        boom.Transform.LocalEulerAngles = new Vector3(20, 180, 0);
        var bb = new MeshBuilder();
        bb.CurrentColor = new Color(0.95f, 0.75f, 0.1f);
        bb.AddBox(new Vector3(0, 0, 1.0f), new Vector3(0.22f, 0.22f, 2.0f));
        var br = boom.AddComponent<MeshRenderer>();
        br.Mesh = bb.ToMesh("Tow boom");
        br.Material = BodyMaterial;
        m.Boom = boom.Transform;
        var hook = new SceneObject("Hook", true, boom.Transform);
        hook.Transform.LocalPosition = new Vector3(0, -0.35f, 2.0f);
        var hb = new MeshBuilder();
        hb.CurrentColor = Trim;
        hb.AddBox(new Vector3(0, 0.2f, 0), new Vector3(0.04f, 0.4f, 0.04f));
        hb.CurrentColor = Chrome;
        hb.AddBox(new Vector3(0, -0.05f, 0.05f), new Vector3(0.06f, 0.1f, 0.16f));
        var hr = hook.AddComponent<MeshRenderer>();
        hr.Mesh = hb.ToMesh("Tow hook");
        hr.Material = BodyMaterial;
        m.Hook = hook.Transform;
        Beacon(m, new Vector3(0, 2.42f, h - 1.3f), new Color(1f, 0.6f, 0.05f), "Beacon Amber");
        Wheels(m, hw - 0.2f, new[] { h - 1.1f, -h + 1.3f }, 3);
        Lamps(m, L, W, 0.95f, 0.95f, 0.25f);
    }

    // ------------------------------------------------------------------ traffic bodies

    private static void PoliceExtras(MeshBuilder b, CarModel m)
    {
        // White doors and a light bar: the police livery on the sedan.
        Box(b, new Vector3(-0.905f, 0.72f, 0f), new Vector3(0.01f, 0.42f, 1.9f), Color.White);
        Box(b, new Vector3(0.905f, 0.72f, 0f), new Vector3(0.01f, 0.42f, 1.9f), Color.White);
        Box(b, new Vector3(0, 1.5f, -0.3f), new Vector3(1.0f, 0.1f, 0.25f), Trim);
        Beacon(m, new Vector3(-0.3f, 1.6f, -0.3f), new Color(0.1f, 0.3f, 1f), "Beacon Blue L");
        Beacon(m, new Vector3(0.3f, 1.6f, -0.3f), new Color(1f, 0.1f, 0.08f), "Beacon Red R");
    }

    private static void Estate(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 4.7f, W = 1.82f, hw = W / 2, h = L / 2;
        m.Size = new Vector3(W, 1.5f, L);
        Block(b, -h, h, -h + 0.05f, h - 0.15f, 0.3f, 0.95f, hw, hw, paint);
        // The long roof runs to the tail: the estate's silhouette.
        Block(b, -h + 0.1f, 0.8f, -h + 0.15f, 0.1f, 0.95f, 1.42f, hw - 0.08f, hw - 0.16f, Glass);
        Block(b, -h + 0.17f, 0.08f, -h + 0.2f, 0.05f, 1.42f, 1.5f, hw - 0.16f, hw - 0.18f, paint);
        Box(b, new Vector3(0, 0.38f, h - 0.02f), new Vector3(W - 0.1f, 0.18f, 0.1f), Trim);
        Box(b, new Vector3(0, 1.54f, -0.6f), new Vector3(0.06f, 0.05f, 1.6f), Chrome);
        Wheels(m, hw - 0.12f, new[] { h - 0.85f, -h + 0.85f }, 0);
        Lamps(m, L, W, 0.75f, 0.8f);
    }

    private static void LargeTruck(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 9.5f, W = 2.5f, hw = W / 2, h = L / 2, H = 3.6f;
        m.Size = new Vector3(W, H, L);
        var cab = new Color(0.7f, 0.12f, 0.1f);
        Block(b, h - 2.1f, h, h - 2.1f, h - 0.1f, 0.55f, 1.6f, hw, hw, cab);
        Block(b, h - 2.1f, h - 0.12f, h - 2.0f, h - 0.5f, 1.6f, 2.85f, hw - 0.02f, hw - 0.06f, Glass);
        Block(b, h - 2.0f, h - 0.5f, h - 2.0f, h - 0.6f, 2.85f, 3.0f, hw - 0.06f, hw - 0.08f, cab);
        // The box body behind the cab.
        Box(b, new Vector3(0, 2.05f, -1.05f), new Vector3(W, 3.1f, L - 2.3f), paint);
        Box(b, new Vector3(0, 0.55f, -1.05f), new Vector3(W - 0.4f, 0.3f, L - 2.3f), Trim);
        Box(b, new Vector3(0, 0.55f, h), new Vector3(W - 0.1f, 0.3f, 0.12f), Chrome);
        Box(b, new Vector3(-hw - 0.005f, 2.0f, -1.05f), new Vector3(0.01f, 0.5f, L - 2.8f), cab);
        Box(b, new Vector3(hw + 0.005f, 2.0f, -1.05f), new Vector3(0.01f, 0.5f, L - 2.8f), cab);
        Wheels(m, hw - 0.3f, new[] { h - 1.2f, -h + 1.5f }, 4);
        Lamps(m, L, W, 0.95f, 1.0f, 0.25f);
    }

    private static void Limo(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 6.4f, W = 1.9f, hw = W / 2, h = L / 2;
        m.Size = new Vector3(W, 1.45f, L);
        Block(b, -h, h, -h + 0.15f, h - 0.2f, 0.3f, 0.92f, hw, hw, paint);
        Block(b, -h + 0.9f, h - 1.0f, -h + 1.25f, h - 1.45f, 0.92f, 1.38f, hw - 0.08f, hw - 0.2f, Glass);
        Block(b, -h + 1.27f, h - 1.47f, -h + 1.3f, h - 1.5f, 1.38f, 1.45f, hw - 0.2f, hw - 0.22f, paint);
        Box(b, new Vector3(0, 0.4f, h - 0.02f), new Vector3(W - 0.1f, 0.22f, 0.1f), Chrome);
        Box(b, new Vector3(0, 0.62f, 0), new Vector3(W + 0.01f, 0.03f, L * 0.6f), Chrome);
        Wheels(m, hw - 0.12f, new[] { h - 0.95f, -h + 0.95f }, 0);
        Lamps(m, L, W, 0.72f, 0.78f);
    }

    private static void OldCar(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 4.3f, W = 1.75f, hw = W / 2, h = L / 2;
        m.Size = new Vector3(W, 1.6f, L);
        // Round-shouldered: a narrow bonnet between wide wings, a tall upright cabin, chrome bumpers.
        Block(b, h - 1.5f, h - 0.1f, h - 1.45f, h - 0.25f, 0.35f, 0.95f, hw - 0.35f, hw - 0.4f, paint);
        Block(b, h - 1.4f, h - 0.15f, h - 1.3f, h - 0.35f, 0.3f, 0.75f, hw, hw - 0.1f, paint);
        Block(b, -h, h - 1.5f, -h + 0.25f, h - 1.5f, 0.3f, 0.98f, hw, hw - 0.05f, paint);
        Block(b, -h + 0.7f, h - 1.55f, -h + 0.9f, h - 1.75f, 0.98f, 1.5f, hw - 0.1f, hw - 0.18f, Glass);
        Block(b, -h + 0.92f, h - 1.77f, -h + 0.95f, h - 1.8f, 1.5f, 1.6f, hw - 0.18f, hw - 0.2f, paint);
        Box(b, new Vector3(0, 0.38f, h), new Vector3(W, 0.12f, 0.12f), Chrome);
        Box(b, new Vector3(0, 0.38f, -h), new Vector3(W, 0.12f, 0.12f), Chrome);
        Wheels(m, hw - 0.15f, new[] { h - 0.8f, -h + 0.75f }, 0);
        Lamps(m, L, W, 0.75f, 0.8f, 0.35f);
    }

    /// <summary>A box van with a livery band: mail, milk or ice cream by colours.</summary>
    private static void DeliveryTruck(MeshBuilder b, CarModel m, Color paint, Color band)
    {
        float L = 5.6f, W = 2.1f, hw = W / 2, h = L / 2, H = 2.7f;
        m.Size = new Vector3(W, H, L);
        Block(b, h - 1.3f, h, h - 1.3f, h - 0.2f, 0.45f, 1.25f, hw, hw, paint);
        Block(b, h - 1.3f, h - 0.25f, h - 1.3f, h - 0.75f, 1.25f, 2.1f, hw - 0.04f, hw - 0.1f, Glass);
        Box(b, new Vector3(0, 1.55f, -0.65f), new Vector3(W, 2.3f, L - 1.3f), paint);
        Box(b, new Vector3(0, 1.5f, -0.65f), new Vector3(W + 0.02f, 0.45f, L - 1.5f), band);
        Box(b, new Vector3(0, 0.45f, h), new Vector3(W - 0.1f, 0.2f, 0.1f), Trim);
        Wheels(m, hw - 0.15f, new[] { h - 0.85f, -h + 1.0f }, 2);
        Lamps(m, L, W, 0.85f, 0.95f, 0.25f);
    }

    /// <summary>A truck with a separate cab and an open flat bed behind it.</summary>
    private static void CabTruck(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 7.0f, W = 2.3f, hw = W / 2, h = L / 2;
        m.Size = new Vector3(W, 2.9f, L);
        Block(b, h - 1.9f, h, h - 1.9f, h - 0.1f, 0.5f, 1.5f, hw, hw, paint);
        Block(b, h - 1.9f, h - 0.12f, h - 1.85f, h - 0.55f, 1.5f, 2.6f, hw - 0.02f, hw - 0.06f, Glass);
        Block(b, h - 1.85f, h - 0.55f, h - 1.85f, h - 0.65f, 2.6f, 2.75f, hw - 0.06f, hw - 0.08f, paint);
        Box(b, new Vector3(0, 0.85f, -1.05f), new Vector3(W, 0.25f, L - 2.2f), new Color(0.35f, 0.3f, 0.25f));
        Box(b, new Vector3(0, 1.2f, -1.05f), new Vector3(W - 0.3f, 0.5f, L - 2.6f), new Color(0.6f, 0.45f, 0.25f));
        Box(b, new Vector3(0, 0.5f, h), new Vector3(W - 0.1f, 0.25f, 0.12f), Chrome);
        Wheels(m, hw - 0.25f, new[] { h - 1.1f, -h + 1.3f }, 3);
        Lamps(m, L, W, 0.95f, 0.95f, 0.25f);
    }

    private static void Small4x4(MeshBuilder b, CarModel m, Color paint)
    {
        float L = 3.9f, W = 1.75f, hw = W / 2, h = L / 2;
        m.Size = new Vector3(W, 1.85f, L);
        Block(b, -h, h, -h, h - 0.2f, 0.45f, 1.15f, hw, hw, paint);
        Block(b, -h + 0.05f, h - 1.0f, -h + 0.1f, h - 1.3f, 1.15f, 1.75f, hw - 0.04f, hw - 0.1f, Glass);
        Block(b, -h + 0.12f, h - 1.32f, -h + 0.12f, h - 1.35f, 1.75f, 1.85f, hw - 0.1f, hw - 0.12f, paint);
        // Spare wheel on the tail door.
        Box(b, new Vector3(0, 0.95f, -h - 0.12f), new Vector3(0.6f, 0.6f, 0.22f), Tyre);
        Box(b, new Vector3(0, 0.5f, h), new Vector3(W, 0.2f, 0.12f), Trim);
        Wheels(m, hw - 0.1f, new[] { h - 0.7f, -h + 0.75f }, 2);
        Lamps(m, L, W, 0.9f, 0.95f, 0.25f);
    }
}
