/// <summary>
/// The fuse connector tool's two process-wide notifications. Connection points follow them (they
/// show their markers while the tool is out) without depending on the tool itself.
/// </summary>
public partial class FuseConnectorTool
{
    public static event Action? OnFuseConnectorToolEnabled;
    public static event Action? OnFuseConnectorToolDisabled;

    protected internal static void RaiseFuseConnectorToolEnabled() => OnFuseConnectorToolEnabled?.Invoke();
    protected internal static void RaiseFuseConnectorToolDisabled() => OnFuseConnectorToolDisabled?.Invoke();
}
