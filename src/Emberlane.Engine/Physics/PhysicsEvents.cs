/*
 * Turns what a physics step touched into component callbacks. While Jitter steps, OnBeginCollide
 * records new touches in _pending and OnPostSubStep adds up their impulses. After it, Step calls
 * FindTriggerPairs, CollectContacts and Deliver in that order: the first two append to _events,
 * the last sends and empties it. Pending touches can outlive a step, and trigger pairs are
 * compared with those of the step before, so both kinds of state carry over between steps.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Emberlane.Engine;

public sealed partial class PhysicsWorld
{
    enum EventKind : byte { Enter, Stay, Exit, Contact }

    /// <summary>
    /// One side's view of a pair, so a pair is queued twice with Self and Other swapped. Contact is
    /// filled in only for EventKind.Contact.
    /// </summary>
    struct PendingEvent
    {
        public EventKind Kind;
        public Collider Self;
        public Collider Other;
        public Contact Contact;
    }

    /// <summary>
    /// A value type kept in a list: changes to a copy are lost unless it is stored back.
    /// RelativeVelocity is side 1 minus side 2, and Age counts the CollectContacts passes it has
    /// waited through.
    /// </summary>
    struct PendingContact
    {
        public ulong Key1, Key2;
        public Collider C1, C2;
        public float Impulse;
        public int Age;
        public Vector3 RelativeVelocity;
    }

    /// <summary>
    /// The list fixes the order of events and the set answers lookups; both must hold the same
    /// pairs and be swapped together.
    /// </summary>
    List<(Collider trigger, Collider other)> _pairs = new();
    HashSet<(Collider, Collider)> _pairSet = new();
    List<(Collider trigger, Collider other)> _prevPairs = new();
    HashSet<(Collider, Collider)> _prevPairSet = new();
    readonly List<PendingEvent> _events = new();
    readonly List<PendingContact> _pending = new();
    /// <summary>
    /// Mirrors the keys in _pending; a key left behind would silence that shape pair's later
    /// touches.
    /// </summary>
    readonly HashSet<(ulong, ulong)> _pendingKeys = new();
    readonly List<IDynamicTreeProxy> _candidates = new();
    readonly List<Component> _receivers = new();
    /// <summary>
    /// Set while callbacks run. If one of them steps the world again, the inner Deliver returns at
    /// once and its events are reached by the outer loop, so _receivers is not overwritten halfway
    /// through.
    /// </summary>
    bool _delivering;

    struct ProxySink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }

    // --- triggers -----------------------------------------------------------------------------------

    void FindTriggerPairs()
    {
        // this step's pairs become the previous ones; the lists swap so nothing is allocated
        (_prevPairs, _pairs) = (_pairs, _prevPairs);
        (_prevPairSet, _pairSet) = (_pairSet, _prevPairSet);
        _pairs.Clear();
        _pairSet.Clear();

        var triggers = _triggers;
        for (int i = 0; i < triggers.End; i++)
        {
            var trig = triggers[i];
            if (trig is null || !trig.IsTrigger) continue;
            var shapes = trig._shapes;
            for (int s = 0; s < shapes.Count; s++)
            {
                var ts = shapes[s];
                _candidates.Clear();
                var sink = new ProxySink(_candidates);
                var box = ts.WorldBoundingBox;
                _world.DynamicTree.Query(ref sink, in box);
                for (int k = 0; k < _candidates.Count; k++)
                {
                    // Triggers do not sense each other, so two overlapping triggers give no pair.
                    if (_candidates[k] is not IColliderShape os || os.Info.Trigger) continue;
                    var other = os.Owner;
                    if (other == trig || !other._registered) continue;
                    // Colliders of one body ignore each other. Fixed colliders have a null owner,
                    // which must not count as a shared one, hence the null test first.
                    if (other._owner is not null && other._owner == trig._owner) continue;
                    // The broadphase filter refuses every pair with a trigger before it looks at
                    // layers, so the layer matrix has to be applied here.
                    if (!LayersCollide(LayerOf(trig), LayerOf(other))) continue;
                    var tb = ts.RigidBody; var ob = ((RigidBodyShape)os).RigidBody;
                    if (tb.MotionType == MotionType.Static && ob.MotionType == MotionType.Static) continue;
                    // A trigger of two shapes over a collider of three can meet it six times; it
                    // is one pair. Looking it up first also spares the exact test below.
                    if (_pairSet.Contains((trig, other))) continue;
                    var shapeB = (RigidBodyShape)os;
                    var qa = tb.Orientation; var qb = ob.Orientation; var pa = tb.Position; var pb = ob.Position;
                    // The tree query compares bounding boxes only; this tests the shapes
                    // themselves.
                    if (!NarrowPhase.Overlap(ts, shapeB, qa, qb, pa, pb)) continue;
                    _pairs.Add((trig, other));
                    _pairSet.Add((trig, other));
                }
            }
        }
        _candidates.Clear();

        for (int i = 0; i < _pairs.Count; i++)
        {
            var (t, o) = _pairs[i];
            // A pair overlapping in steps 5 and 6 but not in 7 gives Enter, Stay, then Exit from
            // the loop below.
            var kind = _prevPairSet.Contains((t, o)) ? EventKind.Stay : EventKind.Enter;
            AddPairEvents(kind, t, o);
        }
        for (int i = 0; i < _prevPairs.Count; i++)
        {
            var (t, o) = _prevPairs[i];
            if (_pairSet.Contains((t, o))) continue;
            AddPairEvents(EventKind.Exit, t, o);
        }
    }

    void AddPairEvents(EventKind kind, Collider trigger, Collider other)
    {
        _events.Add(new PendingEvent { Kind = kind, Self = trigger, Other = other });
        _events.Add(new PendingEvent { Kind = kind, Self = other, Other = trigger });
    }

    // --- contacts -----------------------------------------------------------------------------------

    void OnBeginCollide(Arbiter arb)
    {
        // most touches in a pile are heard by nobody: find that out from the bodies before any lookup
        if (!MayListen(arb.Body1.Tag) && !MayListen(arb.Body2.Tag)) return;
        ref var data = ref arb.Handle.Data;
        ulong k1 = data.Key.Key1, k2 = data.Key.Key2;
        if (!_byShapeId.TryGetValue(k1, out var c1) || !_byShapeId.TryGetValue(k2, out var c2)) return;
        // MayListen passes when any collider of the body has a listener; this asks about the two
        // that touched. A listener on one wheel's object does not make a touch of another wheel
        // count.
        if (!HasContactListener(c1) && !HasContactListener(c2)) return;
        if (!_pendingKeys.Add((k1, k2))) return;
        var b1 = BodyOf(c1); var b2 = BodyOf(c2);
        // Read as the touch begins, because by the time CollectContacts runs the step has changed
        // the velocities.
        Vector3 v1 = b1 is null || b1.MotionType == MotionType.Static ? Vector3.Zero : b1.Velocity;
        Vector3 v2 = b2 is null || b2.MotionType == MotionType.Static ? Vector3.Zero : b2.Velocity;
        _pending.Add(new PendingContact { Key1 = k1, Key2 = k2, C1 = c1, C2 = c2, RelativeVelocity = v1 - v2 });
    }

    /// <summary>Could anything on this Jitter body's side hear a contact? (A cheap, generous first test.)</summary>
    static bool MayListen(object? tag)
    {
        switch (tag)
        {
            case PhysicsBody b:
                if (b._object is { } bo && ListenerCache.Contact(bo)) return true;
                var cols = b._colliders;
                // Colliders may sit on child objects with listeners of their own; those on the
                // body's own object were covered above.
                for (int i = 0; i < cols.Count; i++)
                    if (cols[i]._object is { } co && co != b._object && ListenerCache.Contact(co)) return true;
                return false;
            case Collider c:
                return c._object is { } o && ListenerCache.Contact(o);
            default:
                return false;
        }
    }

    static JBody? BodyOf(Collider c) => c._owner?._body ?? c._fixedBody;

    /// <summary>
    /// Must look at the same two objects Deliver calls, the collider's and its body's, or wanted
    /// touches would be dropped here.
    /// </summary>
    static bool HasContactListener(Collider c)
    {
        if (c._object is null) return false;
        if (ListenerCache.Contact(c._object)) return true;
        return c._owner?._object is { } bo && bo != c._object && ListenerCache.Contact(bo);
    }

    /// <summary>
    /// Runs once per sub-step, so with two sub-steps giving 3 and 2 the impulse becomes 5. A touch
    /// whose arbiter is gone is left for CollectContacts to drop.
    /// </summary>
    void OnPostSubStep(Jitter2.TimeStep step)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!_world.GetArbiter(p.Key1, p.Key2, out var arb)) continue;
            p.Impulse += SubStepImpulse(arb);
            _pending[i] = p;
        }
    }

    static float SubStepImpulse(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        // A contact counts if its bit is set in either half of the low byte: 0x12 folds to 0x3,
        // contacts 0 and 1.
        uint used = (cd.UsageMask | (cd.UsageMask >> 4)) & 0xF;
        float sum = 0;
        if ((used & ContactData.MaskContact0) != 0) sum += cd.Contact0.Impulse;
        if ((used & ContactData.MaskContact1) != 0) sum += cd.Contact1.Impulse;
        if ((used & ContactData.MaskContact2) != 0) sum += cd.Contact2.Impulse;
        if ((used & ContactData.MaskContact3) != 0) sum += cd.Contact3.Impulse;
        return sum;
    }

    /// <summary>
    /// Touches are reported in the step in which they first push. A touch made ahead of time (the
    /// solver's look-ahead) waits up to a few steps for its impulse; one that parts without ever
    /// pushing is not reported.
    /// </summary>
    void CollectContacts()
    {
        int write = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            bool alive = _world.GetArbiter(p.Key1, p.Key2, out var arb);
            // The arbiter must still exist, since point and normal are read from it. Without an
            // impulse, Age is 0 on the first pass and reaches 3 on the fourth, when the touch is
            // reported anyway.
            bool report = alive && (p.Impulse > 1e-6f || p.Age >= 3);
            if (report && arb is not null)
            {
                ContactGeometry(arb, out var point, out var normal);
                // Jitter's normal runs from body 1 towards body 2; each receiver gets the one that pushes it away
                _events.Add(new PendingEvent { Kind = EventKind.Contact, Self = p.C1, Other = p.C2,
                    Contact = new Contact(p.C1, p.C2, point, -normal, p.Impulse, p.RelativeVelocity) });
                _events.Add(new PendingEvent { Kind = EventKind.Contact, Self = p.C2, Other = p.C1,
                    Contact = new Contact(p.C2, p.C1, point, normal, p.Impulse, -p.RelativeVelocity) });
            }
            if (report || !alive)
            {
                _pendingKeys.Remove((p.Key1, p.Key2));
                continue;
            }
            p.Age++;
            // Kept touches move down in place; write never passes i, so none is overwritten unread
            // and their order holds.
            _pending[write++] = p;
        }
        _pending.RemoveRange(write, _pending.Count - write);
    }

    /// <summary>
    /// The point is the mean of the contacts in the low four mask bits, moved from body 1's offset
    /// to world space. The normal is not averaged: the highest-numbered contact's wins. With no
    /// contact, the point is body 1's position and the normal zero.
    /// </summary>
    static void ContactGeometry(Arbiter arb, out Vector3 point, out Vector3 normal)
    {
        ref var cd = ref arb.Handle.Data;
        var b1 = arb.Body1;
        var sum = Vector3.Zero; int n = 0;
        normal = Vector3.Zero;
        uint valid = cd.UsageMask & 0xF;
        if ((valid & ContactData.MaskContact0) != 0) { sum += (Vector3)(cd.Contact0.RelativePosition1 + b1.Position); normal = cd.Contact0.Normal; n++; }
        if ((valid & ContactData.MaskContact1) != 0) { sum += (Vector3)(cd.Contact1.RelativePosition1 + b1.Position); normal = cd.Contact1.Normal; n++; }
        if ((valid & ContactData.MaskContact2) != 0) { sum += (Vector3)(cd.Contact2.RelativePosition1 + b1.Position); normal = cd.Contact2.Normal; n++; }
        if ((valid & ContactData.MaskContact3) != 0) { sum += (Vector3)(cd.Contact3.RelativePosition1 + b1.Position); normal = cd.Contact3.Normal; n++; }
        point = n > 0 ? sum / n : (Vector3)b1.Position;
    }

    // --- delivery -----------------------------------------------------------------------------------

    void Deliver()
    {
        if (_events.Count == 0 || _delivering) return;
        _delivering = true;
        try
        {
            // Count is read again on each turn, so events added during delivery are sent too.
            for (int i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                var self = e.Self;
                if (!self.IsAlive) continue;
                // a pair whose other side was removed or switched off still ends with an exit
                if (e.Kind != EventKind.Exit && !e.Other.IsAlive) continue;
                var obj = self._object!;
                DeliverTo(obj, e);
                var bodyObj = self._owner?._object;
                // The body's object hears the event second, and only if it is a different one; the
                // first round of callbacks may have removed it, so it is checked here.
                if (bodyObj is not null && bodyObj != obj && bodyObj.IsAlive) DeliverTo(bodyObj, e);
            }
        }
        finally
        {
            // Done even when an exception escapes: otherwise old events would be sent again and
            // the flag would block all later delivery.
            _events.Clear();
            _delivering = false;
        }
    }

    void DeliverTo(SceneObject obj, in PendingEvent e)
    {
        _receivers.Clear();
        // Works on a copy, because a callback may add or remove components on this object.
        _receivers.AddRange(obj._components);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var c = _receivers[i];
            // Asked just before each call, since an earlier receiver may have switched this one
            // off.
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.Enter: c.OnTriggerEnter(e.Other); break;
                    case EventKind.Stay: c.OnTriggerStay(e.Other); break;
                    case EventKind.Exit: c.OnTriggerExit(e.Other); break;
                    case EventKind.Contact: c.OnContact(e.Contact); break;
                }
            }
            catch (Exception ex) { Log.Error($"{e.Kind} of {c.GetType().Name} failed: {ex}", c); }
        }
        // Lets go of the components so the list does not keep removed ones in memory.
        _receivers.Clear();
    }
}

/// <summary>Whether an object has a component that listens for contacts (read from the cached hook mask).</summary>
internal static class ListenerCache
{
    /// <summary>
    /// Disabled components count as well; DeliverTo leaves out those still disabled when the event
    /// is sent.
    /// </summary>
    public static bool Contact(SceneObject o)
    {
        var comps = o._components;
        for (int i = 0; i < comps.Count; i++) if ((comps[i]._hooks & HookMask.Contact) != 0) return true;
        return false;
    }
}
