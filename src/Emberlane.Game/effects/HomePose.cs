using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Where a map's own prop or firework stood when the map began. An <see cref="ObjectCatcher"/>
/// puts such a thing back there instead of removing it, so a map never runs out of its props
/// because one was knocked off the edge of the world.
/// </summary>
public class HomePose : Component
{
    [RuntimeState] public Vector3 Position;
    [RuntimeState] public Quaternion Rotation = Quaternion.Identity;
    bool _recorded;

    protected override void OnStart() => Record();

    /// <summary>Take the current pose as home (done before the first frame unless called earlier).</summary>
    public void Record()
    {
        Position = Transform.Position;
        Rotation = Transform.Rotation;
        _recorded = true;
    }

    /// <summary>Back to where it stood, at rest.</summary>
    public void ReturnHome()
    {
        if (!_recorded) Record();
        var body = SceneObject.Get<PhysicsBody>();
        if (body is not null && body.IsAlive)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = Position;
            body.Rotation = Rotation;
        }
        else
        {
            Transform.Position = Position;
            Transform.Rotation = Rotation;
        }
    }
}
