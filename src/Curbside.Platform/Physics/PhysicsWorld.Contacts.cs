/*
 * Turns the solver's arbiters into enter, stay and exit calls on components. FindContacts gathers
 * the touching collider pairs into nextContacts, compares them with the previous run's contacts,
 * queues the differences in reports and swaps the two dictionaries. Dispatch then works through
 * reports, which also carries trigger events, and sends each one to both sides. Handlers may
 * change the world while Dispatch runs, so a queued entry can turn to None before its second side
 * is told.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Platform;

// Contacts gathered from the solver's arbiters and the enter/stay/exit reports sent to components.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Stores one touching pair as seen from A; MakeContacts negates the vectors for B. The object
    /// is reused from run to run, so A and B keep their roles even when the arbiter lists the
    /// bodies the other way round.
    /// </summary>
    private sealed class ContactPair
    {
        public Collider A = null!;
        public Collider B = null!;
        public readonly List<RawContactPoint> PointsForA = new();
        public Vector3 NormalImpulseOnA;
        public Vector3 RelativeVelocityOfA;
        public bool Touching;
    }

    private void FindContacts()
    {
        // After the swap at the end of the last run this still holds the set from the run before
        // it.
        nextContacts.Clear();
        foreach (var rb in bodies)
        {
            var body = rb.body!;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if (cd.UsageMask == 0) continue;
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                // Shape keys and bodies may come in either order; tie each collider to its own body.
                if (c1.FrameBody != b1) (c1, c2) = (c2, c1);
                // Keyed by collider rather than shape, so a collider made of several shapes gives
                // one pair and one report.
                long key = PairKey(c1.serial, c2.serial);
                if (!nextContacts.TryGetValue(key, out var pair))
                {
                    pair = contacts.TryGetValue(key, out var old) ? old : new ContactPair { A = c1, B = c2 };
                    // Reset only when the pair is first met in this run; further arbiters for the
                    // same two colliders add their points to it.
                    pair.PointsForA.Clear();
                    pair.NormalImpulseOnA = Vector3.Zero;
                    pair.Touching = b1.IsActive || b2.IsActive;
                    nextContacts[key] = pair;
                }
                // A reused pair may have its A on body 2 this time, so the side is worked out for
                // each arbiter.
                bool aIsBody1 = ReferenceEquals(pair.A, c1);
                AddPoints(ref cd, b1, b2, aIsBody1, pair);
            }
        }
        // Sleeping pairs are neither stay nor exit: they rest until something wakes them.
        foreach (var (key, pair) in contacts)
        {
            if (nextContacts.ContainsKey(key)) continue;
            if (pair.A.world != this || pair.B.world != this) continue;
            bool asleep = (pair.A.FrameBody is { } x && !x.IsActive) && (pair.B.FrameBody is not { } y || !y.IsActive);
            // Carrying the pair over keeps it out of the exit loop below, so two crates that fall
            // asleep against each other are not reported as parted.
            if (asleep) { pair.Touching = false; nextContacts[key] = pair; }
        }
        foreach (var (key, pair) in nextContacts)
        {
            if (pair.PointsForA.Count == 0) continue;
            // contacts still holds the previous run here, as the swap comes last. A pair that
            // touches in runs 1 and 2 and has parted in run 3 gives enter, stay, exit.
            bool known = contacts.ContainsKey(key);
            reports.Add(new PendingReport(known ? ReportKind.ContactStay : ReportKind.ContactEnter, pair.A, pair.B, pair));
        }
        // An exit sends the pair as it was last filled, so its points and impulse date from the
        // last run with contact.
        foreach (var (key, pair) in contacts)
            if (!nextContacts.ContainsKey(key))
                reports.Add(new PendingReport(ReportKind.ContactExit, pair.A, pair.B, pair));
        (contacts, nextContacts) = (nextContacts, contacts);
    }

    private static void AddPoints(ref ContactData cd, JBody b1, JBody b2, bool aIsBody1, ContactPair pair)
    {
        // Each of the low four bits marks a contact slot in use: a mask of 5 (binary 0101) reads
        // Contact0 and Contact2.
        uint mask = cd.UsageMask;
        Vector3 p1 = b1.Position.ToV();
        for (int i = 0; i < 4; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            ref var k = ref (i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3);
            Vector3 point = p1 + k.RelativePosition1.ToV();
            // The library's normal pushes body 2 away from body 1.
            Vector3 n = k.Normal.ToV();
            // Points towards A. For a ball A as body 1 on a floor, the library's normal is
            // (0,-1,0), which becomes (0,1,0); an impulse of 3 then adds (0,3,0) to
            // NormalImpulseOnA.
            Vector3 normalForA = aIsBody1 ? -n : n;
            Vector3 va = PointVelocity(aIsBody1 ? b1 : b2, point);
            Vector3 vb = PointVelocity(aIsBody1 ? b2 : b1, point);
            pair.PointsForA.Add(new RawContactPoint(point, normalForA, k.Impulse, 0f));
            pair.NormalImpulseOnA += normalForA * k.Impulse;
            // Impulses add up over the points, but this is overwritten, so the pair keeps the
            // relative velocity at the last point read.
            pair.RelativeVelocityOfA = va - vb;
        }
    }

    /// <summary>
    /// Adds the spin's share, angular velocity crossed with the offset from the body's centre. A
    /// body turning at (0,2,0) with no linear speed moves at (0,0,-2) at an offset of (1,0,0).
    /// </summary>
    private static Vector3 PointVelocity(JBody b, Vector3 point)
    {
        if (b.MotionType == MotionType.Static) return Vector3.Zero;
        // The speed of the impact is the one before the solver resolved it.
        if (b.Tag is Rigidbody rb)
            return rb.preStepVelocity + Vector3.Cross(rb.preStepAngular, point - b.Position.ToV());
        return b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), point - b.Position.ToV());
    }

    /// <summary>
    /// Copies the points into new arrays, because the pair's own list is cleared and refilled in a
    /// later run.
    /// </summary>
    private static (Contact forA, Contact forB) MakeContacts(ContactPair p)
    {
        int n = p.PointsForA.Count;
        var ptsA = new ContactPoint[n];
        var ptsB = new ContactPoint[n];
        for (int i = 0; i < n; i++)
        {
            var raw = p.PointsForA[i];
            ptsA[i] = new ContactPoint(raw.Point, raw.NormalForA, p.A, p.B, raw.Separation);
            ptsB[i] = new ContactPoint(raw.Point, -raw.NormalForA, p.B, p.A, raw.Separation);
        }
        var forA = new Contact { Collider = p.A, OtherCollider = p.B, Points = ptsA, RelativeVelocity = p.RelativeVelocityOfA, Impulse = p.NormalImpulseOnA };
        var forB = new Contact { Collider = p.B, OtherCollider = p.A, Points = ptsB, RelativeVelocity = -p.RelativeVelocityOfA, Impulse = -p.NormalImpulseOnA };
        return (forA, forB);
    }

    // ------------------------------------------------------------------ dispatch

    private enum ReportKind { None, TriggerEnter, TriggerStay, TriggerExit, ContactEnter, ContactStay, ContactExit }

    /// <summary>
    /// Pair must be set for contact kinds, where Dispatch reads it; the trigger path does not use
    /// it.
    /// </summary>
    private readonly record struct PendingReport(ReportKind Kind, Collider A, Collider B, ContactPair? Pair);

    /// <summary>
    /// Scratch list shared by Send calls, kept as a field to save an allocation for each report.
    /// </summary>
    private readonly List<Component> receivers = new();

    /// <summary>
    /// Goes by index because handlers can lead to entries being overwritten, which would break a
    /// foreach over the list.
    /// </summary>
    private void Dispatch()
    {
        for (int i = 0; i < reports.Count; i++)
        {
            var r = reports[i];
            if (r.Kind == ReportKind.None) continue;
            if (r.Kind is ReportKind.TriggerEnter or ReportKind.TriggerStay or ReportKind.TriggerExit)
            {
                // Both sides hear it; a handler that deactivates or destroys either side silences the rest
                // (see DropPairs).
                Send(r.Kind, r.A, r.B, null);
                // r is a copy of the entry, so the list is read again to see whether the first
                // handler silenced it.
                if (reports[i].Kind == ReportKind.None) continue;
                Send(r.Kind, r.B, r.A, null);
            }
            else
            {
                // Contact reports are only built when someone listens: resting props would otherwise make
                // garbage every step.
                bool aListens = Listens(r.A), bListens = Listens(r.B);
                if (!aListens && !bListens) continue;
                var (forA, forB) = MakeContacts(r.Pair!);
                if (aListens) Send(r.Kind, r.A, r.B, forA);
                if (reports[i].Kind == ReportKind.None) continue;
                if (bListens) Send(r.Kind, r.B, r.A, forB);
            }
        }
        reports.Clear();
    }

    /// <summary>Delivers a report to the components on the collider's object and on its rigid body's object.</summary>
    private void Send(ReportKind kind, Collider self, Collider other, Contact? contact)
    {
        // Checked at delivery, since an earlier handler may have destroyed or deactivated this
        // side; it then gets nothing, not even an exit.
        if (!self.IsAlive || !self.Object.ActiveInHierarchy) return;
        // Receivers are gathered before the first call, so a handler that adds or removes
        // components does not disturb the loop below.
        receivers.Clear();
        bool trigger = contact == null;
        Collect(self.Object, trigger);
        var rb = self.AttachedRigidbody;
        // When the rigid body sits on the collider's own object, collecting again would call each
        // component twice.
        if (rb != null && rb.IsAlive && !ReferenceEquals(rb.Object, self.Object)) Collect(rb.Object, trigger);
        foreach (var comp in receivers)
        {
            switch (kind)
            {
                case ReportKind.TriggerEnter: comp.RaiseTriggerEnter(other); break;
                case ReportKind.TriggerStay: comp.RaiseTriggerStay(other); break;
                case ReportKind.TriggerExit: comp.RaiseTriggerExit(other); break;
                case ReportKind.ContactEnter: comp.RaiseContactEnter(contact!); break;
                case ReportKind.ContactStay: comp.RaiseContactStay(contact!); break;
                case ReportKind.ContactExit: comp.RaiseContactExit(contact!); break;
            }
        }
    }

    /// <summary>
    /// Looks at the same two objects as Send. The two must stay in step, or a listener that Send
    /// would reach gets no contact reports.
    /// </summary>
    private static bool Listens(Collider c)
    {
        if (!c.IsAlive || !c.Object.ActiveInHierarchy) return false;
        if (AnyContactListener(c.Object)) return true;
        var rb = c.AttachedRigidbody;
        return rb != null && rb.IsAlive && !ReferenceEquals(rb.Object, c.Object) && AnyContactListener(rb.Object);
    }

    private static bool AnyContactListener(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) if (list[i].WantsContactReports) return true;
        return false;
    }

    /// <summary>
    /// Appends without clearing, so Send can call it for both objects.
    /// </summary>
    private void Collect(SceneObject o, bool trigger)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (trigger ? c.WantsTriggerReports : c.WantsContactReports) receivers.Add(c);
        }
    }
}
