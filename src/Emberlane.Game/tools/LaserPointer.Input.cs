using System.Numerics;
using Emberlane.Engine;

public partial class LaserPointer
{
    // Input sources are wired here so the carry above stays testable with plain values.
    FrameInput ReadFrameInput() => default;

    void AddMobileHooks() { }

    void RemoveMobileHooks() { }
}
