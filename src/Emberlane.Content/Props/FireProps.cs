using System.Numerics;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.Engine;

namespace Emberlane.Content.Props;

/// <summary>
/// Props that burn and props that break. A fire is a pooled template: flames with embers and smoke,
/// a flickering orange light, the fire loop and a trigger volume that lights fuses and hurts
/// breakables standing in it. <see cref="MakeFlammable"/> gives a prop fire points on its top and
/// the two fire templates; <see cref="MakeBreakable"/> makes it break into pieces when blasts or
/// fires have done enough damage.
/// </summary>
public static class FireProps
{
    // the templates are scene objects: each loop builds its own
    sealed class Templates { public FireBehavior? Fire, LargeFire; public MeshData? Cube; }
    static Templates Made => LoopInstances.OfRunningLoop(static () => new Templates());

    /// <summary>The normal fire (one template per loop for every prop, so the pool shares its instances).</summary>
    public static FireBehavior Fire => Made.Fire ??= BuildFire("Fire", 1f);

    /// <summary>The bigger fire a prop uses once half its points burn.</summary>
    public static FireBehavior LargeFire => Made.LargeFire ??= BuildFire("Large Fire", 1.6f);

    /// <summary>A fire template at <paramref name="scale"/> (1: a fire the size of a bucket).</summary>
    public static FireBehavior BuildFire(string name, float scale)
    {
        var root = SceneObject.CreateTemplate(name);

        var flamesObj = Child(root, "Flames");
        var flames = flamesObj.Add<ParticleEmitter>();
        Flames(flames, scale);
        var embers = Child(flamesObj, "Embers").Add<ParticleEmitter>();
        Embers(embers, scale);
        var smokeObj = Child(flamesObj, "Smoke");
        smokeObj.Transform.LocalPosition = new Vector3(0, 0.35f * scale, 0);
        Smoke(smokeObj.Add<ParticleEmitter>(), scale);
        flamesObj.SetActive(false);

        var glowObj = Child(root, "Glow");
        glowObj.Transform.LocalPosition = new Vector3(0, 0.4f * scale, 0);
        var light = glowObj.Add<LightSource>();
        light.Kind = LightKind.Point;
        light.Color = new Color(1f, 0.55f, 0.2f);
        light.Range = 5f * scale;
        light.Intensity = 0f;
        var flicker = new FireLightFlicker { Light = light, Flames = flames, Intensity = 1.8f * scale };
        glowObj.Add(flicker);

        var loop = root.Add<AmbientLoop>();
        loop.soundName = SoundNames.FireLoop;
        loop.volume = 0.7f * MathF.Min(scale, 1.5f);
        loop.nearDistance = 1.5f;
        loop.farDistance = 40f;
        // silent until the fire is lit
        loop.Enabled = false;

        var volume = root.Add<ColliderSphere>();
        volume.IsTrigger = true;
        volume.Radius = 0.45f * scale;
        volume.Center = new Vector3(0, 0.25f * scale, 0);

        var fire = new FireBehavior { Effect = flames };
        root.Add(fire);
        return fire;
    }

    /// <summary>
    /// Make a prop template burn: <paramref name="points"/> fire points spread over its top face (a
    /// prop of <paramref name="size"/> metres, its origin at its centre), the shared fire templates,
    /// and a threshold low enough that a firecracker or two beside it sets it going.
    /// </summary>
    public static FlammableBehavior MakeFlammable(SceneObject prop, Vector3 size, int points = 3, float threshold = 60f, float cooldownPerSecond = 3f)
    {
        var list = new List<Transform>();
        for (int i = 0; i < points; i++)
        {
            var p = Child(prop, "FirePoint" + i);
            float t = points == 1 ? 0f : i / (float)(points - 1) - 0.5f;
            // along the long side, a little in from the edges, with the middle one set back
            float along = t * size.X * 0.7f;
            float across = (i % 2 == 0 ? -0.15f : 0.15f) * size.Z;
            p.Transform.LocalPosition = new Vector3(along, size.Y * 0.45f, across);
            list.Add(p.Transform);
        }
        var f = new FlammableBehavior
        {
            FlammableThreshold = threshold,
            FlammableCooldownPerSecond = cooldownPerSecond,
            PotentialFirePositions = list,
            FirePrefab = Fire,
            LargeFirePrefab = LargeFire,
        };
        prop.Add(f);
        return f;
    }

    /// <summary>
    /// Make a prop template break: <paramref name="hitPoints"/> of blast and fire damage (its own
    /// touches never hurt it) and <paramref name="pieces"/> boards of its colour thrown on the debris
    /// layer.
    /// </summary>
    public static DestructibleWrapper MakeBreakable(SceneObject prop, Vector3 size, Color color, float hitPoints = 60f, int pieces = 6)
    {
        var b = prop.Add<Breakable>();
        b.HitPoints = hitPoints;
        b.DebrisSpeed = 3.5f;
        b.DebrisLifetime = 10f;
        var material = new Material("Board", color);
        for (int i = 0; i < pieces; i++)
        {
            var board = SceneObject.CreateTemplate($"{prop.Name} Board");
            board.Layer = Layers.Debris;
            int row = i % 3, side = i / 3;
            board.Transform.LocalPosition = new Vector3((row - 1) * size.X * 0.3f, (side - 0.5f) * size.Y * 0.5f, 0f);
            board.Transform.LocalRotation = MathX.Euler(0f, row * 35f, side * 20f);
            var boardSize = new Vector3(size.X * 0.3f, size.Y * 0.12f, size.Z * 0.9f);
            board.Add<ColliderBox>().Size = boardSize;
            var body = board.Add<PhysicsBody>();
            body.Mass = 1f;
            var model = Child(board, "Model");
            model.Transform.LocalScale = boardSize;
            var v = model.Add<MeshVisual>();
            v.Mesh = Made.Cube ??= MeshShapes.Cube();
            v.Material = material;
            b.DebrisPieces.Add(board);
        }
        var wrapper = new DestructibleWrapper();
        prop.Add(wrapper);
        return wrapper;
    }

    /// <summary>A hay bale that burns.</summary>
    public static SceneObject BurningHayBale(string name = "Hay Bale")
    {
        var hay = PropKit.Build(PropKind.HayBale, new PropStyle { Main = new Color(0.86f, 0.74f, 0.45f), Flammable = false, Breakable = false }, name);
        MakeFlammable(hay, PropKit.DefaultSize(PropKind.HayBale));
        return hay;
    }

    /// <summary>A crate that breaks, and burns too.</summary>
    public static SceneObject BreakableCrate(string name = "Crate")
    {
        var color = new Color(0.72f, 0.52f, 0.3f);
        var crate = PropKit.Build(PropKind.Crate, new PropStyle { Main = color, Flammable = false, Breakable = false }, name);
        var size = PropKit.DefaultSize(PropKind.Crate);
        MakeBreakable(crate, size, color);
        MakeFlammable(crate, size, points: 2, threshold: 80f, cooldownPerSecond: 4f);
        return crate;
    }

    // --- looks ------------------------------------------------------------------------------------

    /// <summary>Tongues of flame: yellow at the root, orange, then red as they rise and shrink.</summary>
    public static void Flames(ParticleEmitter e, float scale)
    {
        e.Basics.PlayOnCreate = false;
        e.Basics.Looping = true;
        e.Basics.Space = SimulationSpace.World;
        e.Basics.MaxParticles = 200;
        e.Basics.StartLifetime = FloatSource.Between(0.4f, 0.75f);
        e.Basics.StartSpeed = FloatSource.Between(0.8f * scale, 1.6f * scale);
        e.Basics.StartSize = FloatSource.Between(0.16f * scale, 0.3f * scale);
        e.Basics.StartRotation = FloatSource.Between(0f, 360f);
        e.Basics.StartColor = ColorSource.Between(new Color(1f, 0.8f, 0.35f), new Color(1f, 0.55f, 0.15f));
        e.Basics.GravityModifier = -0.15f;
        e.Emission.RateOverTime = 70f * scale;
        e.Shape.Kind = EmitterShapeKind.Cone;
        e.Shape.Angle = 8f;
        e.Shape.Radius = 0.18f * scale;
        e.Motion.ColorOverLifetime = new Gradient(
            new[] { new ColorStop(0f, new Color(1f, 0.95f, 0.7f)), new ColorStop(0.4f, new Color(1f, 0.55f, 0.15f)), new ColorStop(1f, new Color(0.7f, 0.12f, 0.04f)) },
            new[] { new AlphaStop(0f, 0f), new AlphaStop(0.12f, 0.9f), new AlphaStop(0.6f, 0.6f), new AlphaStop(1f, 0f) });
        e.Motion.SizeOverLifetime = Curve.Through(0f, 0.7f, 0.3f, 1f, 1f, 0.2f);
        e.Motion.AngularVelocity = FloatSource.Between(-90f, 90f);
        e.Turbulence.Enabled = true;
        e.Turbulence.Strength = 0.6f * scale;
        e.Turbulence.Frequency = 1.5f;
        e.Look.Blend = ParticleBlend.Additive;
        e.Look.Texture = "glow";
    }

    /// <summary>Sparks thrown up from the flames, drifting and winking out.</summary>
    public static void Embers(ParticleEmitter e, float scale)
    {
        e.Basics.PlayOnCreate = false;
        e.Basics.Looping = true;
        e.Basics.Space = SimulationSpace.World;
        e.Basics.MaxParticles = 60;
        e.Basics.StartLifetime = FloatSource.Between(0.8f, 1.8f);
        e.Basics.StartSpeed = FloatSource.Between(1f * scale, 2.2f * scale);
        e.Basics.StartSize = FloatSource.Between(0.03f, 0.06f);
        e.Basics.StartColor = new Color(1f, 0.7f, 0.3f);
        e.Basics.GravityModifier = -0.05f;
        e.Emission.RateOverTime = 10f * scale;
        e.Shape.Kind = EmitterShapeKind.Cone;
        e.Shape.Angle = 25f;
        e.Shape.Radius = 0.15f * scale;
        e.Motion.ColorOverLifetime = Gradient.Fade(new Color(1f, 0.6f, 0.2f), 1f, 0f);
        e.Turbulence.Enabled = true;
        e.Turbulence.Strength = 1.2f;
        e.Turbulence.Frequency = 1f;
        e.Look.Blend = ParticleBlend.Additive;
        e.Look.Texture = "spark";
    }

    /// <summary>Dark smoke rising slowly above the flames and spreading out.</summary>
    public static void Smoke(ParticleEmitter e, float scale)
    {
        e.Basics.PlayOnCreate = false;
        e.Basics.Looping = true;
        e.Basics.Space = SimulationSpace.World;
        e.Basics.MaxParticles = 80;
        e.Basics.StartLifetime = FloatSource.Between(2f, 3.2f);
        e.Basics.StartSpeed = FloatSource.Between(0.5f * scale, 0.9f * scale);
        e.Basics.StartSize = FloatSource.Between(0.4f * scale, 0.7f * scale);
        e.Basics.StartRotation = FloatSource.Between(0f, 360f);
        e.Basics.StartColor = new Color(0.16f, 0.14f, 0.13f, 0.5f);
        e.Emission.RateOverTime = 7f * scale;
        e.Shape.Kind = EmitterShapeKind.Cone;
        e.Shape.Angle = 10f;
        e.Shape.Radius = 0.15f * scale;
        e.Motion.ColorOverLifetime = Gradient.Fade(new Color(0.25f, 0.22f, 0.2f), 0.45f, 0f);
        e.Motion.SizeOverLifetime = Curve.Linear(0f, 0.6f, 1f, 2.2f);
        e.Motion.AngularVelocity = FloatSource.Between(-30f, 30f);
        e.Motion.Drag = 0.4f;
        e.Look.Blend = ParticleBlend.Alpha;
        e.Look.Texture = "smoke";
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var c = SceneObject.CreateTemplate(name);
        c.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return c;
    }
}
