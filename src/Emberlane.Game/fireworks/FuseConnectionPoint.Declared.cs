using Emberlane.Engine;

/// <summary>Where fuse lines attach to a fuse; its behaviour lives in the other parts of this class.</summary>
public partial class FuseConnectionPoint : Component { }
