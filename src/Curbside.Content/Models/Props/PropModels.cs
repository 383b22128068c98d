/*
 * Appends street props to a mesh builder supplied by the caller, so many props can be gathered in
 * one mesh. The caller sets the pose with `Place`, then calls `Add` for the full model or
 * `AddCoarse` for the distant one, and both choose the shapes by `PropKind`. The builder carries
 * state between calls: its transform lasts until it is next set, and its colour applies to the
 * shapes that follow, so each model sets a colour before its first shape. `ColliderOf` holds
 * separate hand-written sizes, which need updating when a model's dimensions change.
 */
using System.Numerics;
using Curbside.Content.City;
using Curbside.Platform;

namespace Curbside.Content.Models.Props;

/// <summary>Low-poly street furniture built from boxes and cylinders. Each model is drawn in its own frame
/// (X right, Y up, Z forward, origin on the ground) and placed by the caller's transform.</summary>
public static class PropModels
{
    private static readonly Color Steel = new(0.36f, 0.38f, 0.42f);
    private static readonly Color DarkSteel = new(0.22f, 0.23f, 0.26f);
    private static readonly Color LampGlow = new(1f, 0.93f, 0.7f);
    private static readonly Color HydrantRed = new(0.85f, 0.12f, 0.1f);
    private static readonly Color Trunk = new(0.42f, 0.29f, 0.18f);
    private static readonly Color Wood = new(0.62f, 0.42f, 0.24f);
    private static readonly Color BinGreen = new(0.16f, 0.45f, 0.28f);
    private static readonly Color ConeOrange = new(1f, 0.45f, 0.05f);
    private static readonly Color White = new(0.95f, 0.95f, 0.95f);
    private static readonly Color Glass = new(0.62f, 0.8f, 0.9f);
    private static readonly Color[] Leaves = [new(0.27f, 0.6f, 0.25f), new(0.35f, 0.66f, 0.22f), new(0.2f, 0.52f, 0.3f), new(0.45f, 0.62f, 0.2f)];
    private static readonly Color[] ContainerColours = [new(0.8f, 0.25f, 0.15f), new(0.15f, 0.4f, 0.75f), new(0.2f, 0.6f, 0.35f), new(0.9f, 0.65f, 0.1f), new(0.55f, 0.55f, 0.6f)];

    /// <summary>Places a model: the builder's transform becomes heading then position.</summary>
    public static void Place(MeshBuilder b, Vector3 position, float heading) =>
        b.CurrentTransform = Matrix4x4.CreateRotationY(heading * MathF.PI / 180f) * Matrix4x4.CreateTranslation(position);

    /// <summary>The far stand-in of a prop: the same outline from fewer faces (a tree's crown, a lamp's pole),
    /// for props a couple of hundred metres off where they are a few dozen pixels tall. Kinds without one are
    /// added whole.</summary>
    public static void AddCoarse(MeshBuilder b, PropKind kind, int variant = 0)
    {
        // Pass the same variant as to `Add`, or a tree may change colour or crown shape when the
        // two versions are exchanged.
        switch (kind)
        {
            case PropKind.Tree:
                Col(b, Trunk);
                b.AddCylinder(new Vector3(0, 1.2f, 0), 0.18f, 2.4f, 4, caps: false);
                Col(b, Leaves[Math.Abs(variant) % Leaves.Length]);
                // Must stay the same test as in `Tree`, so that variants 2, 5, 8 and so on are
                // conifers at both distances.
                if (variant % 3 == 2)
                {
                    b.AddBox(new Vector3(0, 2.8f, 0), new Vector3(2.6f, 1.4f, 2.6f));
                    // Replaces the upper two boxes of the full conifer; its width of 1.6 lies
                    // between their 1.9 and 1.1.
                    b.AddBox(new Vector3(0, 4.3f, 0), new Vector3(1.6f, 1.8f, 1.6f));
                }
                else
                {
                    // One crown over both spheres' extent.
                    b.AddSphere(new Vector3(0.2f, 3.9f, 0.1f), 2.0f, 5, 3);
                }
                break;
            case PropKind.StreetLamp:
                Col(b, Steel);
                // One open four-sided tube from 0 to 6.2 covers both the base and the pole of the
                // full lamp. The arm and head below repeat the numbers in `StreetLamp`, so edit
                // them together.
                b.AddCylinder(new Vector3(0, 3.1f, 0), 0.1f, 6.2f, 4, caps: false);
                b.AddBox(new Vector3(-0.8f, 6.1f, 0), new Vector3(1.7f, 0.1f, 0.12f));
                Col(b, DarkSteel);
                b.AddBox(new Vector3(-1.55f, 6.0f, 0), new Vector3(0.7f, 0.18f, 0.35f));
                break;
            case PropKind.Hydrant:
                Col(b, HydrantRed);
                b.AddCylinder(new Vector3(0, 0.4f, 0), 0.15f, 0.8f, 4, caps: false);
                break;
            case PropKind.Bin:
                Col(b, BinGreen);
                // Keeps its caps, unlike the other coarse cylinders, and reaches 0.96, the top of
                // the full bin's lid.
                b.AddCylinder(new Vector3(0, 0.48f, 0), 0.29f, 0.96f, 5);
                break;
            case PropKind.Cone:
                Col(b, ConeOrange);
                // One tube as tall as the full cone, whose top is at 0.52 + 0.12 = 0.64; the base
                // plate and white band are left out.
                b.AddCylinder(new Vector3(0, 0.32f, 0), 0.13f, 0.64f, 4, caps: false);
                break;
            case PropKind.Bench:
                Col(b, Wood);
                // Seat and back are the same boxes as in `Bench`; only the legs are dropped.
                b.AddBox(new Vector3(0, 0.46f, 0.02f), new Vector3(1.8f, 0.06f, 0.46f));
                b.AddBox(new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.3f, 0.05f));
                break;
            case PropKind.Barrier:
                // The striped rail alone, in the stripes' mean colour; the thin legs are under a pixel.
                Col(b, new Color(0.94f, 0.55f, 0.52f));
                b.AddBox(new Vector3(0, 0.75f, 0), new Vector3(2f, 0.22f, 0.06f));
                break;
            // Shelters, pumps, crates and containers arrive here and get their full geometry.
            default:
                Add(b, kind, variant);
                break;
        }
    }

    public static void Add(MeshBuilder b, PropKind kind, int variant = 0)
    {
        // A kind with no case adds nothing and raises no error, while `ColliderOf` still returns a
        // one-metre cube for it, so a new kind needs an entry in both. Only trees and containers
        // use the variant.
        switch (kind)
        {
            case PropKind.StreetLamp: StreetLamp(b); break;
            case PropKind.Hydrant: Hydrant(b); break;
            case PropKind.Tree: Tree(b, variant); break;
            case PropKind.Bench: Bench(b); break;
            case PropKind.Bin: Bin(b); break;
            case PropKind.Cone: Cone(b); break;
            case PropKind.Barrier: Barrier(b); break;
            case PropKind.BusShelter: BusShelter(b); break;
            case PropKind.FuelPump: FuelPump(b); break;
            case PropKind.Crate: Crate(b); break;
            case PropKind.Container: Container(b, variant); break;
        }
    }

    /// <summary>Size and centre height of the solid part, for the prop's box collider.</summary>
    public static (Vector3 center, Vector3 size) ColliderOf(PropKind kind) => kind switch
    {
        PropKind.StreetLamp => (new Vector3(0, 3f, 0), new Vector3(0.3f, 6f, 0.3f)),
        PropKind.Hydrant => (new Vector3(0, 0.4f, 0), new Vector3(0.4f, 0.8f, 0.4f)),
        PropKind.Tree => (new Vector3(0, 1.5f, 0), new Vector3(0.5f, 3f, 0.5f)),
        PropKind.Bench => (new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.9f, 0.6f)),
        PropKind.Bin => (new Vector3(0, 0.5f, 0), new Vector3(0.6f, 1f, 0.6f)),
        PropKind.Cone => (new Vector3(0, 0.35f, 0), new Vector3(0.4f, 0.7f, 0.4f)),
        PropKind.Barrier => (new Vector3(0, 0.5f, 0), new Vector3(2f, 1f, 0.4f)),
        PropKind.BusShelter => (new Vector3(0, 1.3f, -0.6f), new Vector3(3.6f, 2.6f, 0.3f)),
        PropKind.FuelPump => (new Vector3(0, 0.9f, 0), new Vector3(0.8f, 1.8f, 1.4f)),
        PropKind.Crate => (new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f)),
        PropKind.Container => (new Vector3(0, 1.3f, 0), new Vector3(2.5f, 2.6f, 6f)),
        _ => (new Vector3(0, 0.5f, 0), Vector3.One),
    };

    private static void Col(MeshBuilder b, Color c) => b.CurrentColor = c;

    public static void StreetLamp(MeshBuilder b)
    {
        Col(b, DarkSteel);
        b.AddCylinder(new Vector3(0, 0.25f, 0), 0.18f, 0.5f, 8);
        Col(b, Steel);
        // Spans 0.2 to 6.2, so its open lower end is hidden inside the base cylinder, which rises
        // to 0.5.
        b.AddCylinder(new Vector3(0, 3.2f, 0), 0.09f, 6f, 8, caps: false);
        // Arm over the road (local -X is the road side: the lamp faces the street).
        b.AddBox(new Vector3(-0.8f, 6.1f, 0), new Vector3(1.7f, 0.1f, 0.12f));
        Col(b, DarkSteel);
        b.AddBox(new Vector3(-1.55f, 6.0f, 0), new Vector3(0.7f, 0.18f, 0.35f));
        Col(b, LampGlow);
        // The strip's top, 5.89 + 0.02 = 5.91, meets the underside of the head, 6.0 - 0.09, so the
        // glowing colour shows below it.
        b.AddBox(new Vector3(-1.55f, 5.89f, 0), new Vector3(0.6f, 0.04f, 0.28f));
    }

    public static void Hydrant(MeshBuilder b)
    {
        Col(b, HydrantRed);
        b.AddCylinder(new Vector3(0, 0.35f, 0), 0.16f, 0.7f, 8);
        b.AddCylinder(new Vector3(0, 0.74f, 0), 0.12f, 0.1f, 8);
        Col(b, new Color(0.95f, 0.85f, 0.2f));
        // A single bar through the body makes both side outlets: half its width is 0.25 against a
        // radius of 0.16, so 0.09 sticks out at each end.
        b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.1f, 0.1f));
    }

    public static void Tree(MeshBuilder b, int variant)
    {
        Col(b, Trunk);
        // The trunk top at 2.4 ends inside either crown, which starts at 2.1 for the conifer and
        // about 1.8 for the spheres.
        b.AddCylinder(new Vector3(0, 1.2f, 0), 0.18f, 2.4f, 6);
        Col(b, Leaves[Math.Abs(variant) % Leaves.Length]);
        // Shape repeats every 3 variants and colour every 4, so the pairing repeats after 12.
        // Variant 5 is a conifer in leaf colour 1. A negative variant leaves a remainder of 0, -1
        // or -2 and so gets the round crown.
        if (variant % 3 == 2)
        {
            // A conifer: stacked tapering boxes.
            b.AddBox(new Vector3(0, 2.8f, 0), new Vector3(2.6f, 1.4f, 2.6f));
            b.AddBox(new Vector3(0, 4.0f, 0), new Vector3(1.9f, 1.2f, 1.9f));
            b.AddBox(new Vector3(0, 5.0f, 0), new Vector3(1.1f, 1.0f, 1.1f));
        }
        else
        {
            b.AddSphere(new Vector3(0, 3.6f, 0), 1.8f, 7, 4);
            b.AddSphere(new Vector3(0.6f, 4.6f, 0.3f), 1.1f, 6, 3);
        }
    }

    public static void Bench(MeshBuilder b)
    {
        Col(b, DarkSteel);
        b.AddBox(new Vector3(-0.75f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.5f));
        b.AddBox(new Vector3(0.75f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.5f));
        Col(b, Wood);
        b.AddBox(new Vector3(0, 0.46f, 0.02f), new Vector3(1.8f, 0.06f, 0.46f));
        // The back rest stands at the -Z edge of the seat, so a sitter faces +Z.
        b.AddBox(new Vector3(0, 0.8f, -0.22f), new Vector3(1.8f, 0.3f, 0.05f));
    }

    public static void Bin(MeshBuilder b)
    {
        Col(b, BinGreen);
        b.AddCylinder(new Vector3(0, 0.45f, 0), 0.28f, 0.9f, 8);
        Col(b, DarkSteel);
        // Sits on the body's top at 0.9 and is 0.02 wider in radius, which forms the rim.
        b.AddCylinder(new Vector3(0, 0.93f, 0), 0.3f, 0.06f, 8);
    }

    public static void Cone(MeshBuilder b)
    {
        Col(b, DarkSteel);
        b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f));
        Col(b, ConeOrange);
        // Three narrowing cylinders stand in for a taper and meet exactly: 0.04 to 0.26, 0.26 to
        // 0.40, 0.40 to 0.64. Changing one height means moving those above it.
        b.AddCylinder(new Vector3(0, 0.15f, 0), 0.16f, 0.22f, 8);
        Col(b, White);
        b.AddCylinder(new Vector3(0, 0.33f, 0), 0.12f, 0.14f, 8);
        Col(b, ConeOrange);
        b.AddCylinder(new Vector3(0, 0.52f, 0), 0.08f, 0.24f, 8);
    }

    public static void Barrier(MeshBuilder b)
    {
        Col(b, DarkSteel);
        b.AddBox(new Vector3(-0.9f, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.35f));
        b.AddBox(new Vector3(0.9f, 0.45f, 0), new Vector3(0.08f, 0.9f, 0.35f));
        for (int i = 0; i < 4; i++)
        {
            Col(b, i % 2 == 0 ? new Color(0.92f, 0.12f, 0.1f) : White);
            // Centres fall at -0.75, -0.25, 0.25 and 0.75, so the half-metre stripes join into a
            // rail from -1 to 1, red first.
            b.AddBox(new Vector3(-0.75f + i * 0.5f, 0.75f, 0), new Vector3(0.5f, 0.22f, 0.06f));
        }
    }

    public static void BusShelter(MeshBuilder b)
    {
        Col(b, Steel);
        // The two loops pair each x with each z, giving four corner posts.
        foreach (float x in new[] { -1.7f, 1.7f })
        foreach (float z in new[] { -0.7f, 0.6f })
            b.AddBox(new Vector3(x, 1.25f, z), new Vector3(0.08f, 2.5f, 0.08f));
        Col(b, new Color(0.2f, 0.45f, 0.75f));
        b.AddBox(new Vector3(0, 2.55f, -0.05f), new Vector3(3.8f, 0.12f, 1.7f));
        Col(b, Glass);
        // The glass closes only the -Z side. The collider covers just z -0.75 to -0.45 around it,
        // which leaves the front of the shelter outside the box.
        b.AddBox(new Vector3(0, 1.35f, -0.7f), new Vector3(3.4f, 1.9f, 0.04f));
        Col(b, Wood);
        b.AddBox(new Vector3(0, 0.45f, -0.45f), new Vector3(2.6f, 0.06f, 0.4f));
        // The stop sign beside it.
        Col(b, Steel);
        b.AddBox(new Vector3(2.3f, 1.4f, 0.5f), new Vector3(0.07f, 2.8f, 0.07f));
        Col(b, new Color(1f, 0.8f, 0.1f));
        b.AddBox(new Vector3(2.3f, 2.7f, 0.5f), new Vector3(0.6f, 0.6f, 0.05f));
    }

    public static void FuelPump(MeshBuilder b)
    {
        Col(b, new Color(0.8f, 0.8f, 0.78f));
        b.AddBox(new Vector3(0, 0.1f, 0), new Vector3(1.2f, 0.2f, 4.2f));
        Col(b, new Color(0.9f, 0.2f, 0.15f));
        b.AddBox(new Vector3(0, 1.0f, -0.9f), new Vector3(0.7f, 1.6f, 0.9f));
        b.AddBox(new Vector3(0, 1.0f, 0.9f), new Vector3(0.7f, 1.6f, 0.9f));
        Col(b, White);
        // The panel is 0.72 wide on a 0.7 cabinet, so it stands 0.01 proud on both X sides; equal
        // widths would put two colours in the same plane and make them flicker.
        b.AddBox(new Vector3(0, 1.5f, -0.9f), new Vector3(0.72f, 0.4f, 0.6f));
        b.AddBox(new Vector3(0, 1.5f, 0.9f), new Vector3(0.72f, 0.4f, 0.6f));
        // Canopy on two posts, high enough for a bus.
        Col(b, Steel);
        b.AddBox(new Vector3(0, 2.75f, -2.0f), new Vector3(0.25f, 5.5f, 0.25f));
        b.AddBox(new Vector3(0, 2.75f, 2.0f), new Vector3(0.25f, 5.5f, 0.25f));
        Col(b, White);
        // The slab's underside is at 5.6 - 0.25 = 5.35, the clear height for vehicles; the posts
        // reach 5.5 and end inside it.
        b.AddBox(new Vector3(0, 5.6f, 0), new Vector3(8f, 0.5f, 7f));
        Col(b, new Color(0.9f, 0.2f, 0.15f));
        // Slightly larger than the slab but thinner, so it shows as a red stripe around the edge,
        // 0.025 proud on each side.
        b.AddBox(new Vector3(0, 5.6f, 0), new Vector3(8.05f, 0.2f, 7.05f));
    }

    public static void Crate(MeshBuilder b)
    {
        Col(b, Wood);
        // Fills the same 1.2 cube, resting on the ground, that `ColliderOf` returns.
        b.AddBox(new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f));
    }

    public static void Container(MeshBuilder b, int variant)
    {
        // The remainder wraps the variant into the palette: 6 % 5 picks entry 1.
        var c = ContainerColours[Math.Abs(variant) % ContainerColours.Length];
        Col(b, c);
        b.AddBox(new Vector3(0, 1.3f, 0), new Vector3(2.44f, 2.6f, 6.06f));
        Col(b, c * 0.8f);
        // Five darker ribs at z -2.4, -1.2, 0, 1.2 and 2.4. At 2.5 wide they stand 0.03 out from
        // each side wall, and at 2.4 high they stay below the roof, so they show only on the
        // sides.
        for (int i = -2; i <= 2; i++)
            b.AddBox(new Vector3(0, 1.3f, i * 1.2f), new Vector3(2.5f, 2.4f, 0.12f));
    }
}
