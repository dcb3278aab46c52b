using Emberlane.Engine;

/// <summary>
/// The signal whose listeners hear which scene object is now looked at (null: nothing); the
/// engine's <see cref="Signal{T}"/> under the name the game gives it.
/// </summary>
public sealed class LookAtGameObjectEvent : Signal<SceneObject?> { }
