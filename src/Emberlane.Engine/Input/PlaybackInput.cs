using System.Numerics;

namespace Emberlane.Engine.Input;

/// <summary>
/// A device that plays recorded or generated events into the game, laid over the window's real
/// devices when there are any. A held key, mouse or pad button counts when either side holds it;
/// motion and wheel add up; the pointer sits where the script last put it until the real mouse moves; scripted
/// fingers join the real ones under ids of their own. Everything above the device layer (actions,
/// widgets, pointer capture) cannot tell a played event from a real one.
/// </summary>
public sealed class PlaybackInput : InputSource
{
    /// <summary>Scripted fingers are reported with this added to their id, clear of real touch ids.</summary>
    public const int FingerIdBase = 1000;

    readonly InputSource? _real;
    readonly InputFrame _played = new();
    Vector2 _lastScriptPosition, _lastRealPosition;
    bool _scriptOwnsPointer;

    /// <param name="real">The window's own device, or null when nothing else feeds the game.</param>
    public PlaybackInput(InputSource? real = null) { _real = real; }

    /// <summary>Where the played events are written.</summary>
    public ScriptedInput Script { get; } = new();

    /// <summary>The window's own device under the played events, if any.</summary>
    public InputSource? Real => _real;

    public override void Poll(InputFrame frame)
    {
        if (_real is null)
        {
            Script.Poll(frame);
            return;
        }
        _real.Poll(frame);
        Script.ScreenSize = frame.ScreenSize;
        _played.ScreenSize = frame.ScreenSize;
        Script.Poll(_played);

        for (int k = 0; k < frame.Keys.Length; k++) frame.Keys[k] |= _played.Keys[k];
        for (int b = 0; b < frame.Buttons.Length; b++) frame.Buttons[b] |= _played.Buttons[b];
        frame.MouseDelta += _played.MouseDelta;
        frame.Scroll += _played.Scroll;

        // whichever hand moved the pointer last holds it
        if (_played.MousePosition != _lastScriptPosition) _scriptOwnsPointer = true;
        else if (frame.MousePosition != _lastRealPosition) _scriptOwnsPointer = false;
        _lastScriptPosition = _played.MousePosition;
        _lastRealPosition = frame.MousePosition;
        if (_scriptOwnsPointer) frame.MousePosition = _played.MousePosition;

        // a pad: buttons held on either, a stick where the script holds it (else the real one),
        // the harder pull of a trigger
        for (int b = 0; b < frame.PadButtons.Length; b++) frame.PadButtons[b] |= _played.PadButtons[b];
        frame.PadConnected |= _played.PadConnected;
        if (_played.LeftStick != Vector2.Zero) frame.LeftStick = _played.LeftStick;
        if (_played.RightStick != Vector2.Zero) frame.RightStick = _played.RightStick;
        frame.LeftTrigger = MathF.Max(frame.LeftTrigger, _played.LeftTrigger);
        frame.RightTrigger = MathF.Max(frame.RightTrigger, _played.RightTrigger);
        frame.Typed.Append(_played.Typed);
        frame.DroppedFiles.AddRange(_played.DroppedFiles);

        for (int i = 0; i < _played.Fingers.Count; i++)
        {
            var f = _played.Fingers[i];
            frame.Fingers.Add(f with { Id = f.Id + FingerIdBase });
        }
    }

    public override string? ReadClipboard() => Script.Clipboard ?? _real?.ReadClipboard();

    public override void SetPointerCaptured(bool captured)
    {
        Script.SetPointerCaptured(captured);
        _real?.SetPointerCaptured(captured);
    }
}
