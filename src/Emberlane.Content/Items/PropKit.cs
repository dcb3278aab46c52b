using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Maps;
using Emberlane.Content.Showcase;
using Emberlane.Engine;

namespace Emberlane.Content.Items;

/// <summary>Every prop kind the kit can build; the propane tank comes from the firework kit.</summary>
public enum PropKind
{
    Crate,
    HayBale,
    Barrel,
    TrafficCone,
    Pallet,
    Tyre,
    Ball,
    PropaneTank,
}

/// <summary>How one prop looks and weighs.</summary>
public sealed class PropStyle
{
    public Color Main = new(0.72f, 0.52f, 0.3f);
    /// <summary>Size in metres; zero takes the kind's own.</summary>
    public Vector3 Size;
    /// <summary>Kilograms; zero or less takes the kind's own.</summary>
    public float Mass;
    /// <summary>Sets burning from blasts and fire; null takes the kind's own.</summary>
    public bool? Flammable;
    /// <summary>Breaks into boards once damaged enough; null takes the kind's own.</summary>
    public bool? Breakable;
}

/// <summary>Carries the item of a prop template, so a placed copy knows what it was made from.</summary>
public sealed class PropItemTag : Component
{
    public BaseEntityMetadata? Item;
}

/// <summary>
/// Builds prop templates: a rigid body on the interactable layer with a box (or ball) collider and
/// a simple model, in the prop's colour. They are there to be stacked, pushed and blown about.
/// </summary>
public static class PropKit
{
    public static Vector3 DefaultSize(PropKind kind) => kind switch
    {
        PropKind.Crate => new Vector3(0.8f),
        PropKind.HayBale => new Vector3(1.1f, 0.55f, 0.6f),
        PropKind.Barrel => new Vector3(0.6f, 0.9f, 0.6f),
        PropKind.TrafficCone => new Vector3(0.4f, 0.7f, 0.4f),
        PropKind.Pallet => new Vector3(1.2f, 0.15f, 1.0f),
        PropKind.Tyre => new Vector3(0.7f, 0.7f, 0.25f),
        PropKind.Ball => new Vector3(0.5f),
        PropKind.PropaneTank => new Vector3(0.4f, 0.9f, 0.4f),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>Hay, wood and cardboard burn.</summary>
    public static bool BurnsByDefault(PropKind kind) => kind is PropKind.HayBale or PropKind.Crate or PropKind.Pallet;

    /// <summary>Boxes and pallets break into boards.</summary>
    public static bool BreaksByDefault(PropKind kind) => kind is PropKind.Crate or PropKind.Pallet;

    public static float DefaultMass(PropKind kind) => kind switch
    {
        PropKind.Crate => 6f,
        PropKind.HayBale => 12f,
        PropKind.Barrel => 15f,
        PropKind.TrafficCone => 2f,
        PropKind.Pallet => 8f,
        PropKind.Tyre => 9f,
        PropKind.Ball => 0.6f,
        PropKind.PropaneTank => 12f,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>Slowest landing, in metres per second, that knocks (the threshold is this times the mass, an impulse).</summary>
    public const float KnockSpeed = 1.2f;

    /// <summary>The knock a prop makes when it hits something hard enough; hay and pallets land without one.</summary>
    public static string? KnockOf(PropKind kind) => kind switch
    {
        PropKind.Crate or PropKind.Barrel or PropKind.Tyre => Sounds.SoundNames.ImpactKnockHeavy,
        PropKind.TrafficCone or PropKind.Ball => Sounds.SoundNames.ImpactKnockLight,
        _ => null,
    };

    // meshes and textures have public, writable data: each loop keeps its own rather than trusting
    // every caller in the process to leave a shared one alone
    sealed class Shared { public MeshData? Cube, Cylinder, Cone, Sphere; public TextureData? CrateTex, HayTex; }
    static Shared Made => LoopInstances.OfRunningLoop(static () => new Shared());
    static MeshData Cube => Made.Cube ??= MeshShapes.Cube();
    static MeshData Cylinder => Made.Cylinder ??= CentredShapes.Cylinder(0.5f, 1f, 18);
    static MeshData Cone => Made.Cone ??= CentredShapes.Cylinder(0.5f, 1f, 16, 0.12f);
    static MeshData Sphere => Made.Sphere ??= MeshShapes.Sphere(0.5f, 10, 16);

    /// <summary>A template of <paramref name="kind"/> named <paramref name="name"/>; the propane tank is the firework kit's.</summary>
    public static SceneObject Build(PropKind kind, PropStyle style, string name)
    {
        var size = style.Size == Vector3.Zero ? DefaultSize(kind) : style.Size;
        float mass = style.Mass > 0f ? style.Mass : DefaultMass(kind);
        var root = SceneObject.CreateTemplate(name);
        root.Layer = Layers.Interactable;
        if (kind == PropKind.Ball) root.Add<ColliderSphere>().Radius = size.X * 0.5f;
        else root.Add<ColliderBox>().Size = size;
        var body = root.Add<PhysicsBody>();
        body.Mass = mass;
        var model = Child(root, "Model");
        var c = style.Main;
        switch (kind)
        {
            case PropKind.Crate:
                Mesh(model, "Box", Cube, new Material("Crate", c) { Texture = Made.CrateTex ??= StreetParts.CrateTexture() }, Vector3.Zero, size);
                break;
            case PropKind.HayBale:
                Mesh(model, "Bale", Cube, new Material("Hay", c) { Texture = Made.HayTex ??= StreetParts.Noise("Hay", new Color(0.8f, 0.72f, 0.5f), new Color(1f, 0.95f, 0.75f), 11) }, Vector3.Zero, size);
                foreach (float x in new[] { -0.25f, 0.25f })
                    Mesh(model, "Twine", Cube, new Material("Twine", new Color(0.35f, 0.25f, 0.15f)), new Vector3(x * size.X, 0, 0), new Vector3(0.03f, size.Y + 0.01f, size.Z + 0.01f));
                break;
            case PropKind.Barrel:
                Mesh(model, "Drum", Cylinder, new Material("Barrel", c), Vector3.Zero, size);
                foreach (float y in new[] { -0.3f, 0.3f })
                    Mesh(model, "Hoop", Cylinder, new Material("Hoop", new Color(0.2f, 0.2f, 0.22f)), new Vector3(0, y * size.Y, 0), new Vector3(size.X * 1.03f, 0.05f, size.Z * 1.03f));
                break;
            case PropKind.TrafficCone:
                Mesh(model, "Base", Cube, new Material("ConeBase", new Color(0.1f, 0.1f, 0.1f)), new Vector3(0, -size.Y * 0.47f, 0), new Vector3(size.X * 1.1f, size.Y * 0.06f, size.Z * 1.1f));
                Mesh(model, "Cone", Cone, new Material("Cone", c), new Vector3(0, 0.03f * size.Y, 0), new Vector3(size.X, size.Y * 0.94f, size.Z));
                Mesh(model, "Band", Cylinder, new Material("ConeBand", new Color(0.95f, 0.95f, 0.95f)) { Emission = new Color(0.15f, 0.15f, 0.15f) }, new Vector3(0, 0.1f * size.Y, 0), new Vector3(size.X * 0.6f, size.Y * 0.12f, size.Z * 0.6f));
                break;
            case PropKind.Pallet:
                var wood = new Material("Pallet", c);
                for (int i = 0; i < 5; i++)
                    Mesh(model, "Slat", Cube, wood, new Vector3(0, size.Y * 0.3f, (i - 2) * size.Z * 0.22f), new Vector3(size.X, size.Y * 0.4f, size.Z * 0.14f));
                foreach (float x in new[] { -0.42f, 0f, 0.42f })
                    Mesh(model, "Runner", Cube, wood, new Vector3(x * size.X, -size.Y * 0.2f, 0), new Vector3(size.X * 0.1f, size.Y * 0.6f, size.Z));
                break;
            case PropKind.Tyre:
                var rubber = new Material("Rubber", c);
                Mesh(model, "Tread", Cylinder, rubber, Vector3.Zero, new Vector3(size.X, size.Z, size.Y)).Transform.LocalRotation = MathX.Euler(90f, 0, 0);
                Mesh(model, "Hub", Cylinder, new Material("Hub", new Color(0.6f, 0.6f, 0.62f)), Vector3.Zero, new Vector3(size.X * 0.45f, size.Z * 1.05f, size.Y * 0.45f)).Transform.LocalRotation = MathX.Euler(90f, 0, 0);
                break;
            case PropKind.Ball:
                Mesh(model, "Ball", Sphere, new Material("Ball", c), Vector3.Zero, size);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "the propane tank is built by the firework kit");
        }
        if (KnockOf(kind) is { } knock)
        {
            var sound = root.Add<ImpactSoundEffect>();
            sound.ImpactSound = knock;
            // the same landing speed sounds for a light cone as for a heavy barrel; the small
            // settling of a prop put down on the ground stays quiet
            sound.velocityThreshold = mass * KnockSpeed;
        }
        if (style.Breakable ?? BreaksByDefault(kind)) Props.FireProps.MakeBreakable(root, size, c);
        if (style.Flammable ?? BurnsByDefault(kind))
        {
            // a ball or a tyre has one flame on top; the long things burn along their length
            int points = kind is PropKind.HayBale or PropKind.Pallet ? 3 : kind == PropKind.Crate ? 2 : 1;
            // planks take more heat than loose hay and cool faster
            if (kind is PropKind.Crate or PropKind.Pallet) Props.FireProps.MakeFlammable(root, size, points, threshold: 80f, cooldownPerSecond: 4f);
            else Props.FireProps.MakeFlammable(root, size, points);
        }
        return root;
    }

    static SceneObject Child(SceneObject parent, string name) => Fireworks.FireworkKit.Child(parent, name);

    static MeshVisual Mesh(SceneObject parent, string name, MeshData mesh, Material mat, Vector3 at, Vector3 scale) =>
        Fireworks.FireworkKit.Mesh(parent, name, mesh, mat, at, scale);
}
