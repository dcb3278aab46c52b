using Emberlane.Engine;

/// <summary>
/// Raising the fireworks' callbacks: every listener runs, in the order it was added, and one that
/// throws is logged with the raiser as context instead of cutting the others off (a broken fuse
/// line must not keep the firework itself from launching). Raising allocates nothing.
/// </summary>
internal static class Callbacks
{
    public static void Raise(Action? callback, object context)
    {
        if (callback is null) return;
        if (callback.HasSingleTarget) { Run(callback, context); return; }
        foreach (var listener in Delegate.EnumerateInvocationList(callback)) Run(listener, context);
    }

    public static void Raise<T>(Action<T>? callback, T argument, object context)
    {
        if (callback is null) return;
        foreach (var listener in Delegate.EnumerateInvocationList(callback))
        {
            try { listener(argument); }
            catch (Exception e) { Log.Error($"Listener failed: {e}", context); }
        }
    }

    static void Run(Action listener, object context)
    {
        try { listener(); }
        catch (Exception e) { Log.Error($"Listener failed: {e}", context); }
    }
}
