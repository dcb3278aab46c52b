using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.Input;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Tools;

/// <summary>
/// A player's view for the held tools: a camera at the origin looking down -Z with the looked-at
/// tracker, the input hub fed by a scripted mouse, the on-screen layer, a silent sound bank and a
/// record of which tooltips are up. Tools are hung under <see cref="Hand"/>.
/// </summary>
public sealed class HeldToolsRig : IDisposable
{
    public const string PressSound = "torch_begin";
    public const string StripSound = "fuse_strip";
    public const string TypeSound = "fuse_type";
    public const string ClickOn = "light_on";
    public const string ClickOff = "light_off";
    public const string Hiss = "torch_hiss";

    public readonly TestWorld World;
    public readonly ViewCamera Camera;
    public readonly LookingAtGameObject Tracker;
    public readonly InputManager Input;
    public readonly MobileInputManager Mobile;
    public readonly ScriptedInput Mouse;
    public readonly Transform Hand;

    /// <summary>Tooltips currently up, by description.</summary>
    public readonly HashSet<string> Shown = new();
    readonly Action<TooltipMetadata> _onShown, _onHidden;

    public HeldToolsRig(float frameTime = 0.02f)
    {
        World = new TestWorld { FrameTime = frameTime };
        foreach (var name in new[] { PressSound, StripSound, TypeSound, ClickOn, ClickOff, Hiss })
            World.Assets.Register("AudioClip/" + name, SoundClip.Silence(name, 1f, 1000));
        Mouse = World.Loop.Service<InputService>().Script!;

        Camera = World.Make<ViewCamera>("Camera");
        Camera.AspectOverride = 16f / 9f;
        Tracker = Camera.SceneObject.Add<LookingAtGameObject>();
        Tracker.Camera = Camera;
        Tracker.Mask = LayerMask.Everything;
        Hand = World.Object("Hand", parent: Camera.Transform).Transform;

        Input = World.Make<InputManager>("Input");
        Mobile = World.Make<MobileInputManager>("Mobile");

        _onShown = t => Shown.Add(t.Description);
        _onHidden = t => Shown.Remove(t.Description);
        TooltipMetadata.OnTooltipShown += _onShown;
        TooltipMetadata.OnTooltipHidden += _onHidden;
    }

    public static TooltipMetadata Tip(string description) => new() { Description = description };

    /// <summary>A box straight ahead at <paramref name="distance"/> metres, on the default layer.</summary>
    public SceneObject Box(string name, float distance, float x = 0f, float size = 0.5f)
    {
        var o = World.Object(name, new Vector3(x, 0f, -distance));
        o.Add<ColliderBox>().Size = new Vector3(size);
        return o;
    }

    /// <summary>Turn the camera (and everything in hand) to face a world point.</summary>
    public void LookAt(Vector3 point) => Camera.Transform.LookAt(point);

    /// <summary>Turn the camera away from everything in the scene.</summary>
    public void LookAway() => Camera.Transform.LookAt(Camera.Transform.Position + Vector3.UnitZ);

    public void Step(int frames = 1) => World.Step(frames);

    /// <summary>Sources of the sound player playing the named sound right now.</summary>
    public static int Playing(string sound)
    {
        int n = 0;
        foreach (var s in AudioManager.Instance.Active)
            if (s.IsPlaying && s.Clip?.Name == sound) n++;
        return n;
    }

    public int Logged(string line) => World.Logs.Count(line);

    public void Dispose()
    {
        TooltipMetadata.OnTooltipShown -= _onShown;
        TooltipMetadata.OnTooltipHidden -= _onHidden;
        World.Dispose();
    }
}
