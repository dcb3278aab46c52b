/// <summary>Names of the events that travel over the broadcaster. Each constant's value is its own name.</summary>
public static class MessengerEventIds
{
    /// <summary>Payload <see cref="MessengerEventBool"/>: true while a held object is being rotated.</summary>
    public const string PlayerLockRotationRequest = nameof(PlayerLockRotationRequest);
    public const string MovementEnabled = nameof(MovementEnabled);
    public const string MovementDisabled = nameof(MovementDisabled);
    /// <summary>Payload <see cref="ActivateSpawnToolEvent"/>.</summary>
    public const string ActivateSpawnTool = nameof(ActivateSpawnTool);
    /// <summary>No payload.</summary>
    public const string ToggleInventory = nameof(ToggleInventory);
    /// <summary>Payload <see cref="PlaySoundMessengerEvent"/>; kept through scene loads.</summary>
    public const string PlaySound = nameof(PlaySound);
    /// <summary>Payload <see cref="PlaySoundAtVector3MessengerEvent"/>; kept through scene loads.</summary>
    public const string PlaySoundAtVector3 = nameof(PlaySoundAtVector3);
    /// <summary>Payload <see cref="StopSoundMessengerEvent"/>; kept through scene loads.</summary>
    public const string StopSound = nameof(StopSound);
    /// <summary>Payload <see cref="ToolMenuItemSelectedMessengerEvent"/>.</summary>
    public const string ToolMenuItemSelected = nameof(ToolMenuItemSelected);
}
