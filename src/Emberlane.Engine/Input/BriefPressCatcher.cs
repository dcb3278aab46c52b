namespace Emberlane.Engine.Input;

/// <summary>
/// Turns "held now" readings plus a list of presses that happened since the last reading into
/// held states that never lose a press. A window device that reports keys per frame shows a key
/// pressed and released between two frames as never held, and a quick release-and-press of a held
/// key as no change at all; at 5-20 frames a second both happen to ordinary taps. Fed the device's
/// press queue, this reports such a tap as held for one reading, and a re-press as a reading of
/// "up" followed by the press, so every press shows as an edge to whoever compares two frames.
/// </summary>
public sealed class BriefPressCatcher
{
    readonly bool[] _reported;
    readonly int[] _pressed;
    readonly int[] _pending;
    // a burst of presses beyond this between two frames is shown as this many
    const int MaxPending = 4;

    /// <param name="count">Number of buttons or keys, indexed from zero.</param>
    public BriefPressCatcher(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _reported = new bool[count];
        _pressed = new int[count];
        _pending = new int[count];
    }

    public int Count => _reported.Length;

    /// <summary>The device says <paramref name="index"/> went down since the last reading (out-of-range indices are ignored).</summary>
    public void NotePress(int index)
    {
        if ((uint)index < (uint)_pressed.Length && _pressed[index] < MaxPending) _pressed[index]++;
    }

    /// <summary>
    /// The state to report for <paramref name="index"/> in this reading, given whether the device
    /// holds it down now. Call once per index per reading. Several presses between two readings are
    /// shown one after another, each as a held reading with an up reading before the next.
    /// </summary>
    public bool Resolve(int index, bool downNow)
    {
        if ((uint)index >= (uint)_reported.Length) return downNow;
        int presses = Math.Min(_pressed[index] + _pending[index], MaxPending);
        _pressed[index] = 0;
        bool state;
        if (presses > 0 && _reported[index])
        {
            // it was reported held and has been pressed again: show the release first, the press next reading
            state = false;
            _pending[index] = presses;
        }
        else
        {
            state = downNow || presses > 0;
            _pending[index] = presses > 0 ? presses - 1 : 0;
        }
        _reported[index] = state;
        return state;
    }

    /// <summary>Forget every press and held state (focus lost, device replaced).</summary>
    public void Reset()
    {
        Array.Clear(_reported);
        Array.Clear(_pressed);
        Array.Clear(_pending);
    }
}
