/*
 * Cross-checks the engine's own lists of bodies, colliders, triggers and fixed colliders against
 * the Jitter world and returns each mismatch as a line of text. It first walks the Jitter bodies,
 * using each one's tag to find the component it stands for, and remembers those it met. It then
 * walks the lists, so that an entry the first walk never met shows up as missing from the world.
 * Mismatches are only reported, not repaired.
 */
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Emberlane.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Everything the layer's lists and the Jitter world hold that they should not: a Jitter body or
    /// shape of something switched off or removed, a registered component missing from its list or
    /// listed twice, a shape lookup pointing at a collider that has left. Empty when the two agree.
    /// For tests that put a map through a big show.
    /// </summary>
    internal List<string> Audit()
    {
        var problems = new List<string>();
        // Edits such as a new mass only mark a body dirty, so pending changes are brought in
        // first; otherwise they could be reported as mismatches.
        Sync();
        var seenBodies = new HashSet<PhysicsBody>();
        var seenFixed = new HashSet<Collider>();
        foreach (var jb in _world.RigidBodies)
        {
            // The tag tells a moving body from a fixed collider; a Jitter body with any other tag,
            // or none, is passed over.
            switch (jb.Tag)
            {
                case PhysicsBody b:
                    if (!seenBodies.Add(b)) problems.Add($"body {Name(b)} has two Jitter bodies");
                    if (b._body != jb) problems.Add($"a Jitter body of {Name(b)} that it no longer uses");
                    if (!b.IsActiveAndEnabled) problems.Add($"body {Name(b)} is in the world while switched off or removed");
                    if (!_bodies.Contains(b)) problems.Add($"body {Name(b)} is in the world but not in the list of bodies");
                    AuditShapes(jb, problems, c => c._owner == b);
                    break;
                case Collider c:
                    if (!seenFixed.Add(c)) problems.Add($"collider {Name(c)} has two fixed bodies");
                    if (c._fixedBody != jb) problems.Add($"a fixed body of {Name(c)} that it no longer uses");
                    if (!c._registered || !c.IsActiveAndEnabled) problems.Add($"collider {Name(c)} stands fixed while switched off or removed");
                    if (!_fixed.Contains(c)) problems.Add($"collider {Name(c)} stands fixed but is not in the list of fixed ones");
                    AuditShapes(jb, problems, x => x == c);
                    break;
            }
        }
        // Slots below End may be empty, so the filled ones are counted by hand: three filled slots
        // against a Count of 4 is reported.
        int bodies = 0;
        for (int i = 0; i < _bodies.End; i++)
        {
            if (_bodies[i] is not { } b) continue;
            bodies++;
            if (!seenBodies.Contains(b)) problems.Add($"listed body {Name(b)} has no Jitter body");
        }
        if (bodies != _bodies.Count) problems.Add($"the list of bodies counts {_bodies.Count} and holds {bodies}");
        for (int i = 0; i < _colliders.End; i++)
        {
            if (_colliders[i] is not { } c) continue;
            if (!c._registered || !c.IsActiveAndEnabled) problems.Add($"listed collider {Name(c)} is switched off or removed");
            // Unequal in either direction is wrong: a trigger that is not listed, or a listed
            // collider that is no trigger.
            if (c.IsTrigger != _triggers.Contains(c)) problems.Add($"collider {Name(c)} is {(c.IsTrigger ? "a trigger missing from" : "no trigger but in")} the list of triggers");
        }
        for (int i = 0; i < _triggers.End; i++)
            if (_triggers[i] is { } t && !_colliders.Contains(t)) problems.Add($"trigger {Name(t)} is listed but not registered");
        for (int i = 0; i < _fixed.End; i++)
            if (_fixed[i] is { } f && !seenFixed.Contains(f)) problems.Add($"fixed collider {Name(f)} has no fixed body");
        foreach (var (_, c) in _byShapeId)
            if (!c._registered) problems.Add($"a shape lookup still points at {Name(c)}, which has left");
        return problems;
    }

    /// <summary>
    /// The tests run as a chain, so a shape yields at most one problem, the first that fits. Shapes
    /// that lead to no collider are skipped.
    /// </summary>
    static void AuditShapes(JBody jb, List<string> problems, Func<Collider, bool> belongs)
    {
        foreach (RigidBodyShape s in jb.Shapes)
        {
            var owner = ColliderOf(s);
            if (owner is null) continue;
            if (!owner._registered || !owner.IsActiveAndEnabled) problems.Add($"a shape of {Name(owner)} is in the world while it is switched off or removed");
            else if (!belongs(owner)) problems.Add($"a shape of {Name(owner)} rides on a body it does not belong to");
            else if (!owner._shapes.Contains(s)) problems.Add($"a shape of {Name(owner)} that it no longer knows");
        }
    }

    /// <summary>
    /// A removed component may have no object left, and it must still be nameable in a report.
    /// </summary>
    static string Name(Component c) => c._object is { } o ? $"\"{o.Name}\"" : "(detached)";
}
