/*
 * Assembles a blocky pedestrian out of boxes and returns handles to its moving parts.
 * `PersonModel.Build` turns the variant into three colours, makes a tagged root object, then fills
 * one mesh builder per body part and passes it to `Part`, which hangs the mesh under the root at
 * its joint. The arm and leg transforms go to a `LimbSwingController` driven by the root's
 * `Animator`, and `Person` keeps references to all of these for the caller.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Content.Models.People;

/// <summary>A built person: the limbs hang from shoulder and hip pivots so an animator can swing them.</summary>
public sealed class Person
{
    /// <summary>
    /// These fields start as null despite their types; `Build` sets all of them before it returns,
    /// so a `Person` made any other way must be filled by hand.
    /// </summary>
    public SceneObject Root = null!;
    public Transform LeftArm = null!, RightArm = null!, LeftLeg = null!, RightLeg = null!;
    public Transform Head = null!;
    public Animator Animator = null!;
    public LimbSwingController Swing = null!;
}

/// <summary>Low-poly people, 1.75 m tall, origin between the feet, facing +Z. Each limb is its own object
/// pivoting at the joint, so swinging it about X walks it forward and back.</summary>
public static class PersonModel
{
    /// <summary>
    /// White and shared by all parts, because skin and clothing colours are set on the mesh builder
    /// rather than on the material.
    /// </summary>
    public static readonly Material SkinMaterial = new("Person", Color.White);
    private static readonly Color[] Skins = { new(0.96f, 0.8f, 0.69f), new(0.86f, 0.66f, 0.5f), new(0.6f, 0.42f, 0.3f), new(0.4f, 0.27f, 0.18f) };
    private static readonly Color[] Shirts = { new(0.85f, 0.25f, 0.2f), new(0.2f, 0.45f, 0.8f), new(0.95f, 0.8f, 0.25f), new(0.3f, 0.65f, 0.35f), new(0.9f, 0.9f, 0.9f), new(0.55f, 0.3f, 0.6f) };
    private static readonly Color[] Trousers = { new(0.18f, 0.2f, 0.3f), new(0.3f, 0.3f, 0.32f), new(0.45f, 0.35f, 0.25f), new(0.12f, 0.12f, 0.12f) };
    private static readonly Color Hair = new(0.2f, 0.14f, 0.1f);

    /// <summary>A person whose colours come from the variant number (the same variant looks the same).</summary>
    public static Person Build(int variant = 0, string? name = null, Transform? parent = null)
    {
        // Different arithmetic per palette keeps the three colours from stepping together. Variant
        // 5 gives skin 5 % 4 = 1, shirt (2 + 5) % 6 = 1 and trousers 38 % 4 = 2. `Math.Abs` is
        // there because a C# remainder keeps the sign, and a negative index would throw.
        var skin = Skins[Math.Abs(variant) % Skins.Length];
        var shirt = Shirts[Math.Abs(variant / 2 + variant) % Shirts.Length];
        var legs = Trousers[Math.Abs(variant * 7 + 3) % Trousers.Length];
        var root = new SceneObject(name ?? "Person", true, parent) { Tag = Tags.Pedestrian, Layer = Layers.Pedestrians };
        var p = new Person { Root = root };

        var torso = new MeshBuilder();
        torso.CurrentColor = shirt; torso.AddBox(new Vector3(0, 1.2f, 0), new Vector3(0.42f, 0.56f, 0.24f));
        torso.CurrentColor = legs; torso.AddBox(new Vector3(0, 0.88f, 0), new Vector3(0.4f, 0.12f, 0.23f));
        Part(root.Transform, "Torso", Vector3.Zero, torso);

        var head = new MeshBuilder();
        head.CurrentColor = skin; head.AddBox(new Vector3(0, 0.13f, 0), new Vector3(0.22f, 0.25f, 0.23f));
        head.CurrentColor = Hair; head.AddBox(new Vector3(0, 0.27f, -0.01f), new Vector3(0.24f, 0.06f, 0.25f));
        p.Head = Part(root.Transform, "Head", new Vector3(0, 1.5f, 0), head);

        MeshBuilder Arm()
        {
            var a = new MeshBuilder();
            // Boxes hang below y = 0, the shoulder, so rotation swings the arm from its top. The
            // sleeve ends at -0.3 and the skin box starts at -0.29, an overlap that leaves no gap.
            a.CurrentColor = shirt; a.AddBox(new Vector3(0, -0.15f, 0), new Vector3(0.11f, 0.3f, 0.12f));
            a.CurrentColor = skin; a.AddBox(new Vector3(0, -0.42f, 0), new Vector3(0.09f, 0.26f, 0.1f));
            return a;
        }
        MeshBuilder Leg()
        {
            var l = new MeshBuilder();
            l.CurrentColor = legs; l.AddBox(new Vector3(0, -0.4f, 0), new Vector3(0.15f, 0.8f, 0.16f));
            // Shifted 0.04 forward, the shoe spans z -0.08 to 0.16: its heel is flush with the leg
            // and its toe points along +Z.
            l.CurrentColor = new Color(0.1f, 0.1f, 0.1f); l.AddBox(new Vector3(0, -0.78f, 0.04f), new Vector3(0.15f, 0.06f, 0.24f));
            return l;
        }
        p.LeftArm = Part(root.Transform, "Arm L", new Vector3(-0.27f, 1.46f, 0), Arm());
        p.RightArm = Part(root.Transform, "Arm R", new Vector3(0.27f, 1.46f, 0), Arm());
        // The hip height matches the underside of the trouser box, 0.88 - 0.06 = 0.82, and puts
        // the sole at 0.82 - 0.81 = 0.01 above the ground.
        p.LeftLeg = Part(root.Transform, "Leg L", new Vector3(-0.1f, 0.82f, 0), Leg());
        p.RightLeg = Part(root.Transform, "Leg R", new Vector3(0.1f, 0.82f, 0), Leg());

        p.Animator = root.AddComponent<Animator>();
        p.Swing = new LimbSwingController { LeftArm = p.LeftArm, RightArm = p.RightArm, LeftLeg = p.LeftLeg, RightLeg = p.RightLeg };
        p.Animator.Controller = p.Swing;
        return p;
    }

    private static Transform Part(Transform parent, string name, Vector3 pivot, MeshBuilder b)
    {
        var o = new SceneObject(name, true, parent);
        // Set on each part, as `Build` gives the layer only to the root object.
        o.Layer = Layers.Pedestrians;
        o.Transform.LocalPosition = pivot;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.ToMesh(name);
        r.Material = SkinMaterial;
        return o.Transform;
    }
}
