using Emberlane.Engine;

/// <summary>
/// The fuse connector tool's two notifications, one pair per loop (the loop running when a listener
/// is added or the tool comes out). Connection points follow them (they show their markers while the
/// tool is out) without depending on the tool itself.
/// </summary>
public partial class FuseConnectorTool
{
    public static event Action? OnFuseConnectorToolEnabled
    {
        add { if (value is not null) ToolListeners.Enabled.Add(value); }
        remove { if (value is not null) GameLoop.Current?.ServiceIfPresent<ConnectorToolListeners>()?.Enabled.Remove(value); }
    }

    public static event Action? OnFuseConnectorToolDisabled
    {
        add { if (value is not null) ToolListeners.Disabled.Add(value); }
        remove { if (value is not null) GameLoop.Current?.ServiceIfPresent<ConnectorToolListeners>()?.Disabled.Remove(value); }
    }

    protected internal static void RaiseFuseConnectorToolEnabled() => GameLoop.Current?.ServiceIfPresent<ConnectorToolListeners>()?.Enabled.Invoke();
    protected internal static void RaiseFuseConnectorToolDisabled() => GameLoop.Current?.ServiceIfPresent<ConnectorToolListeners>()?.Disabled.Invoke();

    static ConnectorToolListeners ToolListeners => GameLoop.Running.Service<ConnectorToolListeners>();

    sealed class ConnectorToolListeners : EngineService
    {
        public readonly Signal Enabled = new(), Disabled = new();
    }
}
