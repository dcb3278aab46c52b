using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// An object that takes damage and breaks apart. Damage comes from code (<see cref="Damage"/>) and
/// from hard touches: a contact whose impulse is above <see cref="ImpactDamageThreshold"/> does
/// damage equal to its impulse times <see cref="ImpactDamagePerImpulse"/>. When the hit points run
/// out it breaks: <see cref="Broken"/> is raised, its debris pieces are taken from the
/// <see cref="SharedPool"/>, put on the debris layer and thrown outwards, and the object itself is
/// switched off at once and removed (given back instead when the pool made it).
/// </summary>
public sealed class Breakable : Component, IPoolAware
{
    /// <summary>Hit points of an intact object.</summary>
    public float HitPoints = 100f;

    /// <summary>Contact impulse (N·s) a touch must exceed to do damage; the largest float switches touch damage off.</summary>
    public float ImpactDamageThreshold = 20f;

    /// <summary>Damage done per N·s of a touch above the threshold.</summary>
    public float ImpactDamagePerImpulse = 1f;

    /// <summary>
    /// Templates of the pieces left behind. Each is placed where its own local pose puts it relative
    /// to the broken object (its local position and rotation read in the object's frame).
    /// </summary>
    public List<SceneObject> DebrisPieces = new();

    /// <summary>Speed (m/s) at which pieces fly away from the object's centre, on top of its own velocity.</summary>
    public float DebrisSpeed = 3f;

    /// <summary>Seconds a piece lies about before it goes back to the pool; 0 or less keeps it.</summary>
    public float DebrisLifetime = 8f;

    /// <summary>Switch the object off and remove it when it breaks.</summary>
    public bool RemoveWhenBroken = true;

    /// <summary>Raised once when the object breaks, before its debris is thrown.</summary>
    public readonly Signal<Breakable> Broken = new();

    float _left = float.NaN;

    /// <summary>Hit points left; the full <see cref="HitPoints"/> until damage is done.</summary>
    public float HitPointsLeft => float.IsNaN(_left) ? HitPoints : _left;

    public bool IsBroken { get; private set; }

    /// <summary>Take damage; zero, negative or NaN amounts, and any damage once broken, change nothing.</summary>
    public void Damage(float amount)
    {
        if (IsBroken || !(amount > 0f)) return;
        _left = HitPointsLeft - amount;
        if (_left <= 0f) Break();
    }

    /// <summary>Break now, whatever the hit points left.</summary>
    public void Break()
    {
        if (IsBroken) return;
        IsBroken = true;
        _left = 0f;
        // a throwing listener is logged and the others still hear it
        Broken.Invoke(this);
        if (!IsAlive) return;
        ThrowDebris();
        if (!RemoveWhenBroken || !IsAlive) return;
        var obj = SceneObject;
        var pool = GameLoopOrNull?.ServiceIfPresent<SharedPool>();
        // what the pool lent out to ride on this object (fires burning on it) goes back, not down
        // with it nor to rest inside it
        pool?.ReturnLentDescendants(obj);
        if (pool is not null && pool.Owns(obj)) { pool.Return(obj); return; }
        // off at once, so the pieces do not start inside a body that is still there until the end of the frame
        obj.SetActive(false);
        SceneObject.Destroy(obj);
    }

    /// <summary>Back to full hit points and intact (it does not come back from removal).</summary>
    public void Repair()
    {
        IsBroken = false;
        _left = float.NaN;
    }

    void ThrowDebris()
    {
        var pieces = DebrisPieces;
        if (pieces is null || pieces.Count == 0 || GameLoopOrNull is null) return;
        var pool = SharedPool;
        var t = Transform;
        var own = SceneObject.Get<PhysicsBody>();
        var centre = own is not null ? own.WorldCentreOfMass : t.Position;
        var inherited = own is not null && !own.Kinematic ? own.Velocity : Vector3.Zero;
        var rotation = t.Rotation;
        for (int i = 0; i < pieces.Count; i++)
        {
            var template = pieces[i];
            if (!template.IsAlive()) continue;
            var at = t.TransformPoint(template.Transform.LocalPosition);
            var piece = pool.Take(template, at, rotation * template.Transform.LocalRotation);
            if (piece is null) continue;
            SetLayerDeep(piece, Layers.Debris);
            var body = piece.Get<PhysicsBody>();
            if (body is not null)
            {
                var away = at - centre + new Vector3(0f, 0.25f, 0f);
                float len = away.Length();
                var dir = len > 1e-5f ? away / len : Vector3.UnitY;
                body.Velocity = inherited + dir * DebrisSpeed;
                body.AngularVelocity = Rand.InsideUnitSphere() * (2f * DebrisSpeed);
            }
            if (DebrisLifetime > 0f) pool.ReturnAfter(piece, DebrisLifetime);
        }
    }

    static void SetLayerDeep(SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) SetLayerDeep(t.GetChild(i).SceneObject, layer);
    }

    protected internal override void OnContact(Contact contact)
    {
        float impulse = MathF.Abs(contact.Impulse);
        if (!float.IsFinite(impulse) || !(impulse > ImpactDamageThreshold)) return;
        Damage(impulse * ImpactDamagePerImpulse);
    }

    void IPoolAware.OnTakenFromPool() => Repair();
    void IPoolAware.OnReturnedToPool() { }
}
