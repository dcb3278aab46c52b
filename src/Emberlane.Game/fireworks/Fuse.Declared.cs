using Emberlane.Engine;

/// <summary>A firework's fuse; its behaviour lives in the other parts of this class.</summary>
public partial class Fuse : Component { }
