/// <summary>
/// A slot with one bool argument. Listeners run in the order they were added; invoking an empty
/// slot does nothing. Removing during an invocation takes effect from the next one.
/// </summary>
public class BoolEventSlot
{
    Action<bool>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action<bool>[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<bool> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action<bool>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, next.Length - i);
        _listeners = next;
    }

    public void Invoke(bool value)
    {
        var list = _listeners; // a copy-on-write array: changes made by listeners start next time
        for (int i = 0; i < list.Length; i++) list[i](value);
    }
}
