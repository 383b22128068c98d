using System.Numerics;
using Curbside.Platform;

namespace Curbside.Game.Mission.Taxi;

/// <summary>Poses a person figure from its animator parameters: "Speed_f" walks it (the walk carries the figure
/// forward, as a walking animation's root motion does), "Animation_int" picks an idle gesture and "Sit_b" seats
/// it. Limbs are found by name among the figure's children.</summary>
public sealed class PersonAnimatorController : IAnimatorController
{
    public const string SpeedParameter = "Speed_f";
    public const string IdleParameter = "Animation_int";
    public const string SitParameter = "Sit_b";

    /// <summary>Metres per second of the walk at "Speed_f" 0.5.</summary>
    public float WalkSpeed = 1.4f;
    public Transform? LeftArm, RightArm, LeftLeg, RightLeg, Body;
    public float Phase { get; private set; }
    private float time;

    public void Update(Animator a, float dt)
    {
        time += dt;
        float speedParam = MathF.Max(0f, a.GetFloat(SpeedParameter));
        float speed = WalkSpeed * speedParam / 0.5f;
        bool sit = a.GetBool(SitParameter);
        if (speed > 0f && !sit)
        {
            var t = a.Transform;
            var forward = t.Forward;
            forward.Y = 0f;
            if (forward.LengthSquared() > 1e-6f) t.Position += Vector3.Normalize(forward) * speed * dt;
        }
        Phase = (Phase + dt * speed / 1.6f * MathF.Tau) % MathF.Tau;
        float swing = speed > 0f ? MathF.Sin(Phase) * 32f : 0f;
        if (sit)
        {
            Pose(LeftLeg, -85f); Pose(RightLeg, -85f); Pose(LeftArm, -30f); Pose(RightArm, -30f);
            return;
        }
        Pose(LeftLeg, -swing); Pose(RightLeg, swing);
        int idle = a.GetInteger(IdleParameter);
        if (speed > 0f || idle == 0)
        {
            Pose(LeftArm, swing); Pose(RightArm, -swing);
            return;
        }
        // Idle gestures: each number is a small, recognisable pose.
        float wave = MathF.Sin(time * 6f) * 20f;
        switch (idle)
        {
            case 1: Pose(LeftArm, 0f); Pose(RightArm, -160f + wave); break;   // waving for a taxi
            case 2: Pose(LeftArm, -45f); Pose(RightArm, -45f); break;          // hands in front, waiting
            case 3: Pose(LeftArm, 0f); Pose(RightArm, -90f + wave * 0.5f); break; // checking a phone
            case 4: Pose(LeftArm, -20f + wave * 0.3f); Pose(RightArm, -20f - wave * 0.3f); break;
            case 5: Pose(LeftArm, -170f); Pose(RightArm, 0f); break;          // arm raised
            case 7: Pose(LeftArm, -120f + wave); Pose(RightArm, -120f - wave); break; // impatient
            default: Pose(LeftArm, 0f); Pose(RightArm, 0f); break;
        }
    }

    private static void Pose(Transform? limb, float degrees)
    {
        if (limb == null) return;
        limb.LocalRotation = Euler.ToQuaternion(new Vector3(degrees, 0f, 0f));
    }
}

/// <summary>The person figure the taxi's passengers use until the people models exist: a body, a head, two
/// arms and two legs from primitives, an animator with the parameters the job drives, and a random look.</summary>
public static class PassengerFigure
{
    /// <summary>Builds one figure (active, at the origin); the people model kit may replace it.</summary>
    public static Func<string, SceneObject> Factory = Build;

    public static SceneObject Build(string name)
    {
        var root = new SceneObject(name) { Tag = Tags.Pedestrian, Layer = Layers.Pedestrians };
        var body = Part(root.Transform, "Shirt", PrimitiveType.Cube, new Vector3(0f, 1.15f, 0f), new Vector3(0.42f, 0.6f, 0.25f));
        Part(root.Transform, "Skin", PrimitiveType.Sphere, new Vector3(0f, 1.62f, 0f), new Vector3(0.24f, 0.26f, 0.24f));
        var leftArm = Limb(root.Transform, "LeftArm", "Shirt", new Vector3(-0.28f, 1.42f, 0f), 0.55f, 0.11f);
        var rightArm = Limb(root.Transform, "RightArm", "Shirt", new Vector3(0.28f, 1.42f, 0f), 0.55f, 0.11f);
        var leftLeg = Limb(root.Transform, "LeftLeg", "Trousers", new Vector3(-0.11f, 0.85f, 0f), 0.85f, 0.15f);
        var rightLeg = Limb(root.Transform, "RightLeg", "Trousers", new Vector3(0.11f, 0.85f, 0f), 0.85f, 0.15f);

        var animator = root.AddComponent<Animator>();
        animator.Controller = new PersonAnimatorController
        {
            LeftArm = leftArm, RightArm = rightArm, LeftLeg = leftLeg, RightLeg = rightLeg, Body = body,
        };
        animator.SetInteger(PersonAnimatorController.IdleParameter, 0);
        animator.SetFloat(PersonAnimatorController.SpeedParameter, 0f);
        root.AddComponent<CharacterRandomTexture>();
        return root;
    }

    private static Transform Part(Transform parent, string name, PrimitiveType shape, Vector3 position, Vector3 scale)
    {
        var o = Primitive(shape, name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        return o.Transform;
    }

    /// <summary>A limb hangs from a pivot at its top, so rotating the pivot swings it.</summary>
    private static Transform Limb(Transform parent, string name, string look, Vector3 pivot, float length, float thickness)
    {
        var p = new SceneObject(name, true, parent);
        p.Transform.LocalPosition = pivot;
        var o = Primitive(PrimitiveType.Cube, look);
        o.Transform.SetParent(p.Transform, false);
        o.Transform.LocalPosition = new Vector3(0f, -length / 2f, 0f);
        o.Transform.LocalScale = new Vector3(thickness, length, thickness);
        return p.Transform;
    }

    private static SceneObject Primitive(PrimitiveType shape, string name)
    {
        var o = SceneObject.CreatePrimitive(shape);
        o.Name = name;
        // Passengers walk through the kerb furniture: only their looks matter to the game.
        foreach (var c in o.GetComponents<Collider>()) Curbside.Platform.Engine.RequireCurrent().DestroyImmediate(c);
        return o;
    }

}

/// <summary>A person's random look: shirt, trousers and skin colours. The look index is shared, so the figure
/// that gets out of the taxi wears what the one that got in wore.</summary>
public sealed class CharacterRandomTexture : Component
{
    public static int LookIndex;
    public static Random Random = new(7);

    private static readonly (Color Shirt, Color Trousers, Color Skin)[] Looks =
    {
        (new Color(0.85f, 0.2f, 0.2f), new Color(0.15f, 0.15f, 0.3f), new Color(0.95f, 0.8f, 0.65f)),
        (new Color(0.2f, 0.5f, 0.85f), new Color(0.25f, 0.25f, 0.25f), new Color(0.6f, 0.42f, 0.3f)),
        (new Color(0.95f, 0.85f, 0.3f), new Color(0.3f, 0.2f, 0.1f), new Color(0.85f, 0.65f, 0.5f)),
        (new Color(0.3f, 0.7f, 0.35f), new Color(0.1f, 0.1f, 0.1f), new Color(0.4f, 0.28f, 0.2f)),
        (new Color(0.9f, 0.9f, 0.9f), new Color(0.2f, 0.3f, 0.5f), new Color(0.95f, 0.78f, 0.6f)),
        (new Color(0.55f, 0.3f, 0.7f), new Color(0.35f, 0.3f, 0.25f), new Color(0.75f, 0.55f, 0.4f)),
    };

    public static int LookCount => Looks.Length;

    /// <summary>A new random look, remembered as the shared look.</summary>
    public void CharacterChangeArgument()
    {
        LookIndex = Random.Next(Looks.Length);
        Apply(LookIndex);
    }

    /// <summary>The shared look again.</summary>
    public void CharacterChangeMaterial() => Apply(LookIndex);

    public int AppliedLook { get; private set; } = -1;

    private void Apply(int index)
    {
        var look = Looks[Math.Clamp(index, 0, Looks.Length - 1)];
        AppliedLook = index;
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(true))
        {
            var color = r.Object.Name switch
            {
                "Shirt" => look.Shirt,
                "Trousers" => look.Trousers,
                "Skin" => look.Skin,
                _ => (Color?)null,
            };
            if (color == null) continue;
            r.Material = new Material(r.Object.Name, color.Value);
        }
    }
}
