namespace Emberlane.Input;

/// <summary>
/// What the player is doing, which decides the live actions. 0 has no name: it is the context
/// before the first switch.
/// </summary>
public enum InputContext
{
    /// <summary>Walking about and using tools.</summary>
    GamePlay = 1,
    /// <summary>The in-game menu is open.</summary>
    GameMenu = 2,
    /// <summary>The inventory panel is open.</summary>
    GameInventory = 3,
    /// <summary>The tool menu is held open.</summary>
    GameToolMenu = 4,
}
