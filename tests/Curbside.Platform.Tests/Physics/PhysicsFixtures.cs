/*
 * Shared helpers for the physics tests: a component that logs the reports it receives, and
 * builders for an engine, a ground slab and boxes. A test creates the engine first, then the
 * objects, and attaches a ReportRecorder to whichever object's view of events it wants to check.
 */
using System.Numerics;
using Curbside.Platform;

namespace Curbside.Platform.Tests.Collisions;

/// <summary>Records every trigger and contact report it receives, in order.</summary>
public sealed class ReportRecorder : Component
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Holds enter, stay and exit contacts alike but no trigger reports, so its indexes match those
    /// of Events only while no trigger is involved.
    /// </summary>
    public readonly List<Contact> Contacts = new();
    public Action<string>? OnEvent;

    protected override void OnTriggerEnter(Collider other) => Add("enter " + other.Object.Name);
    protected override void OnTriggerStay(Collider other) => Add("stay " + other.Object.Name);
    protected override void OnTriggerExit(Collider other) => Add("exit " + other.Object.Name);
    protected override void OnContactEnter(Contact c) { Contacts.Add(c); Add("contact-enter " + c.Other.Name); }
    protected override void OnContactStay(Contact c) { Contacts.Add(c); Add("contact-stay " + c.Other.Name); }
    protected override void OnContactExit(Contact c) { Contacts.Add(c); Add("contact-exit " + c.Other.Name); }

    /// <summary>
    /// The event is stored before the callback runs, so it stays on record even if the callback
    /// deactivates the object.
    /// </summary>
    private void Add(string e) { Events.Add(e); OnEvent?.Invoke(e); }

    /// <summary>
    /// Matches by prefix: "enter" counts enters from any object but not "contact-enter", while
    /// "enter Car" would also count "enter CarBody".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));
}

internal static class PhysicsScene
{
    public static Engine NewEngine() => new(new EngineOptions { RethrowHookExceptions = true });

    public static SceneObject Ground(float size = 200f, float slopeDegrees = 0f)
    {
        var g = new SceneObject("Ground") { Layer = Layers.Ground };
        g.AddComponent<BoxCollider>().Size = new Vector3(size, 1f, size);
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        // The slab turns about its own centre and rises towards +Z for a positive slope. Its top
        // then no longer passes exactly through the origin: at 10 degrees it lies about 0.008 m
        // higher there.
        if (slopeDegrees != 0f) g.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slopeDegrees * MathF.PI / 180f);
        return g;
    }

    /// <summary>
    /// Without a body the box is a static collider and the mass is ignored.
    /// </summary>
    public static SceneObject Box(string name, Vector3 pos, Vector3 size, bool body = false, bool trigger = false, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (body)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass;
        }
        return o;
    }
}
