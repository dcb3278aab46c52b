using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Input;

/// <summary>A test world with the loop's input service and its scripted device at hand.</summary>
public class InputFixture : IDisposable
{
    public TestWorld World { get; } = new();
    public InputService Input { get; }
    public ScriptedInput Script { get; }

    public InputFixture()
    {
        Input = World.Loop.Service<InputService>();
        Script = Input.Script!;
    }

    /// <summary>Records every notification of the given actions as "Name:S/P/C" per frame.</summary>
    public sealed class Recorder
    {
        public readonly List<string> Lines = new();
        public void Watch(GameAction a)
        {
            a.Started += e => Lines.Add($"{e.Action.Name}:S");
            a.Performed += e => Lines.Add($"{e.Action.Name}:P");
            a.Canceled += e => Lines.Add($"{e.Action.Name}:C");
        }
        public string Take() { var s = string.Join(" ", Lines); Lines.Clear(); return s; }
    }

    public virtual void Dispose() => World.Dispose();
}
