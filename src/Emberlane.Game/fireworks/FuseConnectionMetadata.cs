using Emberlane.Engine;

/// <summary>A kind of fuse line: its name, how fast a spark runs along it, and its look.</summary>
[CreationMenu("Fireworks/Fuse Connection Type", "New Fuse Connection Type")]
public class FuseConnectionMetadata : DataAsset
{
    /// <summary>Shown by the connector tool next to the burn rate.</summary>
    public string TypeName = "Unnamed fuse connection type";

    /// <summary>Speed of the spark along the line, in metres per second.</summary>
    public float BurnRateInMeterPerSecond = 1f;

    public Material? Material;

    public FuseConnectionMetadata() => name = CreationMenuAttribute.DefaultNameOf(GetType()) ?? "";
}
