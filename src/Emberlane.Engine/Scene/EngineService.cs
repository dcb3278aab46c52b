namespace Emberlane.Engine;

/// <summary>Points in the frame at which services run, in frame order.</summary>
[Flags]
public enum FramePhase
{
    None = 0,
    /// <summary>Poll devices and deliver input notifications.</summary>
    Input = 1,
    /// <summary>Once per fixed step, after the components' physics-step hooks: the world step and its callbacks.</summary>
    PhysicsStep = 2,
    /// <summary>After the timed routines: advance tweens.</summary>
    Tweens = 4,
    /// <summary>After the late updates: advance particle emitters.</summary>
    Particles = 8,
    /// <summary>After deferred removals: sound bookkeeping, statistics.</summary>
    EndOfFrame = 16,
}

/// <summary>
/// A facility of the loop (physics world, tweens, particles, audio, input). One instance per loop,
/// made on first request by <see cref="GameLoop.Service{T}"/>; it is called in the phases it names.
/// </summary>
public abstract class EngineService : IDisposable
{
    public GameLoop Loop { get; internal set; } = null!;

    // the loop's facilities under their type names, as components have them
    protected Clock Clock => Loop.Clock;
    protected Rand Rand => Loop.Rand;
    protected Layers Layers => Loop.Layers;
    protected Display Display => Loop.Display;
    protected GraphicsQuality GraphicsQuality => Loop.GraphicsQuality;
    protected Broadcaster Broadcaster => Loop.Broadcaster;
    protected Logger Log => Loop?.Log ?? Engine.Log.For(null);
    protected Assets Assets => Loop.Assets;
    protected SettingsStore Settings => Loop.Settings;

    /// <summary>The phases this service runs in.</summary>
    public virtual FramePhase Phases => FramePhase.None;

    /// <summary>Among services of one phase, lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>Called once, right after the service is made.</summary>
    protected internal virtual void OnAttach() { }

    /// <summary>Run in one of <see cref="Phases"/>; dt is the frame time, or the step time for physics.</summary>
    protected internal virtual void Run(FramePhase phase, float dt) { }

    public virtual void Dispose() { }
}
