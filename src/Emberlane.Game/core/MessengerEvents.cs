using System.Numerics;
using Emberlane.Engine;

// Payloads of the broadcaster's events. The sender makes a fresh one per broadcast; listeners only
// read it, so every property is get-only and set by the one constructor.

public sealed record MessengerEventBool(bool Value)
{
    public bool Value { get; } = Value;
}

public sealed record ActivateSpawnToolEvent(BaseEntityMetadata Item)
{
    /// <summary>The item to place.</summary>
    public BaseEntityMetadata Item { get; } = Item;
}

public sealed record ToolMenuItemSelectedMessengerEvent(ToolMenuItemSelectedMessengerEvent.ToolMenuItemType Type)
{
    public ToolMenuItemType Type { get; } = Type;

    public enum ToolMenuItemType : int
    {
        None = 0,
        HandTool = 1,
        IgnitorTool = 2,
        PhysicsTool = 3,
        FuseConnectionTool = 4,
    }
}

public sealed record PlaySoundMessengerEvent(string SoundGroupName, Transform SourceTransform, bool DelayBasedOnDistanceToListener, bool FollowTransform)
{
    public string SoundGroupName { get; } = SoundGroupName;
    public Transform SourceTransform { get; } = SourceTransform;
    public bool DelayBasedOnDistanceToListener { get; } = DelayBasedOnDistanceToListener;
    public bool FollowTransform { get; } = FollowTransform;
}

public sealed record PlaySoundAtVector3MessengerEvent(string SoundGroupName, Vector3 SourcePosition, bool DelayBasedOnDistanceToListener)
{
    public string SoundGroupName { get; } = SoundGroupName;
    public Vector3 SourcePosition { get; } = SourcePosition;
    public bool DelayBasedOnDistanceToListener { get; } = DelayBasedOnDistanceToListener;
}

public sealed record StopSoundMessengerEvent(string SoundGroupName, Transform SourceTransform)
{
    public string SoundGroupName { get; } = SoundGroupName;
    public Transform SourceTransform { get; } = SourceTransform;
}

/// <summary>What the player looks at; <see cref="ObjectInfo"/> is null when nothing is looked at.</summary>
public sealed record MessengerEventObjectInfo(IHaveObjectInfo? ObjectInfo)
{
    public IHaveObjectInfo? ObjectInfo { get; } = ObjectInfo;
}
