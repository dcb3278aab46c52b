using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Characters;

/// <summary>Marks the player's object; remembers where the player started and can put it back there.</summary>
public sealed class Player : Component
{
    Vector3 _initialSpawnPosition;

    /// <summary>Where the player stood before its first frame.</summary>
    public Vector3 InitialSpawnPosition => _initialSpawnPosition;

    protected override void OnStart() => _initialSpawnPosition = Transform.Position;

    /// <summary>Back to the start, with no speed carried over (a fall into the catcher must not keep falling).</summary>
    public void RespawnAtStartPosition()
    {
        Transform.Position = _initialSpawnPosition;
        if (Get<FirstPersonRig>() is { } rig) rig.ResetMovement();
        else if (Get<CharacterMover>() is { } mover && mover.IsAlive) mover.Teleport(_initialSpawnPosition);
    }
}
