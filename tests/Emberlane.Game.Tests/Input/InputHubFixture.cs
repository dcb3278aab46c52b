using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Input;

/// <summary>
/// A world with an input hub that has started, and a probe placed before it in the scene that
/// writes down what it saw of the hub in its frame step and its late step.
/// </summary>
public class InputHubFixture : IDisposable
{
    public TestWorld World { get; } = new();
    public InputService Input { get; }
    public ScriptedInput Script { get; }
    public HubProbe Probe { get; }
    public InputManager Hub { get; }

    public InputHubFixture()
    {
        Input = World.Loop.Service<InputService>();
        Script = Input.Script!;
        Probe = World.Make<HubProbe>("Probe");     // ahead of the hub in frame order
        Hub = World.Make<InputManager>("InputManager");
        World.Step();
    }

    public virtual void Dispose() => World.Dispose();

    /// <summary>One frame; returns what the probe saw of a flag in the frame step and the late step.</summary>
    public (bool update, bool late) Frame(Func<InputManager, bool> flag)
    {
        Probe.Flag = flag;
        World.Step();
        return (Probe.SeenInUpdate, Probe.SeenInLate);
    }

    public static IEnumerable<string> LiveActions(InputManager hub)
    {
        foreach (var a in hub.Controls!) if (a.Enabled) yield return $"{a.Map.Name}/{a.Name}";
    }

    public sealed class HubProbe : Component
    {
        public Func<InputManager, bool>? Flag;
        public bool SeenInUpdate, SeenInLate;

        protected override void OnUpdate() => SeenInUpdate = Flag is not null && InputManager.Instance is { } h && Flag(h);
        protected override void OnLateUpdate() => SeenInLate = Flag is not null && InputManager.Instance is { } h && Flag(h);
    }
}
