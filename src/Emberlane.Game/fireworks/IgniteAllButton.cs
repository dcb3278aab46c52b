using Emberlane.Engine;

/// <summary>Lights everything under the fireworks registry at once (a button of the interface).</summary>
public class IgniteAllButton : Component
{
    // reused between presses; a press lights what was under the registry when it began
    readonly List<IIgniteable> _found = new();

    public void IgniteAll()
    {
        _found.Clear();
        FireworksManager.Instance.SceneObject.FindAllInChildren(_found);
        try
        {
            for (int i = 0; i < _found.Count; i++)
            {
                var target = _found[i];
                // something lit earlier in this press may already have removed it
                if (!target.IsAliveRef()) continue;
                target.Ignite(Fuse.InstantForce);
            }
        }
        finally { _found.Clear(); }
    }
}
