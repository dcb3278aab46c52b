using Emberlane.Engine;

/// <summary>
/// A scene hook: something the player can use. Scenes wire <see cref="OnInteract"/> to whatever
/// should happen; no game code calls <see cref="Interact"/> by itself.
/// </summary>
public class Interactable : Component, IInteractable
{
    public new string Name = "Dummy item name";

    /// <summary>Listeners run in the order they were added.</summary>
    public Action? OnInteract;

    public void Interact() => OnInteract?.Invoke();
}
