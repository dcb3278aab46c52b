using Emberlane.Engine;

public partial class PhysicsTool
{
    // The tools manager and the control layer's hooks are wired here.
    void FindToolsManager() { }

    ActionTool? ActionToolOfManager() => null;

    void AddMobileHooks() { }

    void RemoveMobileHooks() { }
}
