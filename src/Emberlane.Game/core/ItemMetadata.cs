using Emberlane.Engine;

/// <summary>Describes one spawnable thing of the inventory: its names, its icon and its template.</summary>
public class BaseEntityMetadata : DataAsset
{
    /// <summary>The item's own name; a placed firework reports it as its object-info name.</summary>
    public string ItemName = "Untitled";

    /// <summary>The name the player sees: slot label, display name of placed objects, task counting name.</summary>
    public string? chineseItemName;

    /// <summary>The inventory slot's picture.</summary>
    public Picture? Icon;

    /// <summary>The template placed by the spawn tool and the respawner.</summary>
    public SceneObject? PrefabGameObject;

    public BaseEntityMetadata() => name = CreationMenuAttribute.DefaultNameOf(GetType()) ?? "";
}

[CreationMenu("Fireworks/Firework Item", "New Firework Item")]
public class FireworkItem : BaseEntityMetadata { }

[CreationMenu("Fireworks/Prop Item", "New Prop Item")]
public class PropItem : BaseEntityMetadata { }
