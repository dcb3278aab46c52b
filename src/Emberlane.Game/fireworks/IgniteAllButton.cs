using Emberlane.Engine;

/// <summary>Lights everything under the fireworks registry at once (a button of the interface).</summary>
public class IgniteAllButton : Component
{
    // reused between presses; a press lights what was under the registry when it began
    readonly List<IIgniteable> _found = new();
    bool _pressing;

    public void IgniteAll()
    {
        // a press made from inside a press (something lit calling back) gets a list of its own
        var found = _pressing ? new List<IIgniteable>() : _found;
        bool outer = !_pressing;
        _pressing = true;
        found.Clear();
        FireworksManager.Instance.SceneObject.FindAllInChildren(found);
        try
        {
            for (int i = 0; i < found.Count; i++)
            {
                var target = found[i];
                // something lit earlier in this press may already have removed it
                if (!target.IsAliveRef()) continue;
                target.Ignite(Fuse.InstantForce);
            }
        }
        finally
        {
            found.Clear();
            if (outer) _pressing = false;
        }
    }
}
