using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Fireworks;

/// <summary>Every firework kind the kit can build.</summary>
public enum FireworkKind
{
    Rocket,
    StrobeRocket,
    Whistler,
    Cake,
    RomanCandle,
    Zipper,
    PreloadedTube,
    Firecracker,
    PropaneTank,
    Fountain,
}

/// <summary>How one firework looks and behaves: its colours, its burst and its timings.</summary>
public sealed class FireworkStyle
{
    public Color Main = new(1f, 0.25f, 0.35f);
    public Color Accent = new(1f, 0.8f, 0.4f);
    public BurstPattern Pattern = BurstPattern.Peony;
    /// <summary>Size of the burst: star count and speed.</summary>
    public float Scale = 1f;
    /// <summary>Inches across the shell (or a rocket's head): how high it breaks and how wide; null takes the kind's own size times <see cref="Scale"/>.</summary>
    public float? Calibre;
    public float FuseTime = 2f;
    /// <summary>Seconds a rocket's motor pushes; with the thrust it decides the height of the break.</summary>
    public float ThrustTime = 1.4f;
    /// <summary>Push of the motor, per second of thrust.</summary>
    public float Thrust = FireworkKit.RocketThrust;
    /// <summary>Shots of a cake or a candle, fountains of a zipper.</summary>
    public int Effects = 6;
    /// <summary>Seconds between shots, or of each fountain.</summary>
    public float Interval = 0.45f;
    /// <summary>A fountain's spray; null takes the plain gold one.</summary>
    public FountainSpray? Spray;
    /// <summary>What the player sees as the firework's name; null takes the kind's own.</summary>
    public string? DisplayName;
    /// <summary>Item name; null takes the kind's own.</summary>
    public string? ItemName;
    /// <summary>Sound of the burst or bang; null takes the kind's own.</summary>
    public string? BurstSound;
    /// <summary>Sound of the launch or the motor; null takes the kind's own.</summary>
    public string? LaunchSound;
}

/// <summary>
/// Builds firework templates from a kit of parts: a tube body with its material and collider, a fuse
/// (sparks, ignite point, connection point with its marker, a small sphere collider), a thruster
/// with its flame, and an explosion with a burst from <see cref="BurstPresets"/>. Each template comes
/// with its <see cref="FireworkItem"/>, which carries the Chinese display name and the template.
/// </summary>
public static partial class FireworkKit
{
    public const float RocketMass = 0.5f;
    /// <summary>Push of a rocket motor; with <see cref="RocketMass"/> about 30 m/s² left after gravity.</summary>
    public const float RocketThrust = 1000f;

    /// <summary>The name the player sees for each kind.</summary>
    public static string ChineseName(FireworkKind kind) => kind switch
    {
        FireworkKind.Rocket => "冲天炮",
        FireworkKind.StrobeRocket => "闪光火箭",
        FireworkKind.Whistler => "尖叫火箭",
        FireworkKind.Cake => "百发礼花",
        FireworkKind.RomanCandle => "罗马烛光",
        FireworkKind.Zipper => "地面喷花",
        FireworkKind.PreloadedTube => "礼花弹筒",
        FireworkKind.Firecracker => "鞭炮",
        FireworkKind.PropaneTank => "煤气罐",
        FireworkKind.Fountain => "喷泉",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    public static string ItemName(FireworkKind kind) => kind switch
    {
        FireworkKind.Rocket => "Rocket",
        FireworkKind.StrobeRocket => "Strobe Rocket",
        FireworkKind.Whistler => "Whistler",
        FireworkKind.Cake => "Cake",
        FireworkKind.RomanCandle => "Roman Candle",
        FireworkKind.Zipper => "Zipper",
        FireworkKind.PreloadedTube => "Preloaded Tube",
        FireworkKind.Firecracker => "Firecracker",
        FireworkKind.PropaneTank => "Propane Tank",
        FireworkKind.Fountain => "Fountain",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>The burst each kind has unless the style says otherwise.</summary>
    public static BurstPattern DefaultPattern(FireworkKind kind) => kind switch
    {
        FireworkKind.StrobeRocket => BurstPattern.Strobe,
        FireworkKind.Whistler => BurstPattern.Palm,
        FireworkKind.Cake => BurstPattern.Peony,
        FireworkKind.RomanCandle => BurstPattern.Comet,
        FireworkKind.Zipper => BurstPattern.Fountain,
        FireworkKind.PreloadedTube => BurstPattern.Ring,
        FireworkKind.Firecracker => BurstPattern.Crackle,
        FireworkKind.PropaneTank => BurstPattern.Peony,
        FireworkKind.Fountain => BurstPattern.Fountain,
        _ => BurstPattern.Peony,
    };

    /// <summary>Inches across the shells a kind fires when the style gives no size.</summary>
    public static float StandardCalibre(FireworkKind kind) => kind switch
    {
        FireworkKind.Rocket or FireworkKind.StrobeRocket or FireworkKind.Whistler => 1.25f,
        FireworkKind.Cake => 1f,
        FireworkKind.PreloadedTube => 1.75f,
        // a firecracker's flash and a tank's fireball are small things, close to the ground
        FireworkKind.Firecracker => Fireworks.Calibre.Smallest,
        FireworkKind.PropaneTank => 1f,
        _ => Fireworks.Calibre.Standard.Inches,
    };

    /// <summary>The calibre a firework of <paramref name="kind"/> in style <paramref name="s"/> fires.</summary>
    public static Calibre CalibreOf(FireworkKind kind, FireworkStyle s) =>
        new(Math.Clamp(s.Calibre ?? StandardCalibre(kind) * s.Scale, Fireworks.Calibre.Smallest, Fireworks.Calibre.Largest));

    /// <summary>Upward push left after gravity while a rocket's motor burns, metres per second squared.</summary>
    public static float RocketClimb(float thrust, float mass = RocketMass) => thrust * PhysicsStep / mass - Fireworks.Calibre.Gravity;

    const float PhysicsStep = 0.02f;

    /// <summary>
    /// Seconds of motor a rocket needs to break at <paramref name="height"/>, when it bursts
    /// <paramref name="coast"/> seconds after the motor stops: ½at² + at·c − ½gc² = h.
    /// </summary>
    public static float ThrustTimeFor(float height, float thrust = RocketThrust, float coast = 0f)
    {
        float a = MathF.Max(1f, RocketClimb(thrust)), g = Fireworks.Calibre.Gravity;
        float qa = 0.5f * a, qb = a * coast, qc = -(height + 0.5f * g * coast * coast);
        return (-qb + MathF.Sqrt(qb * qb - 4f * qa * qc)) / (2f * qa);
    }

    /// <summary>A style with the kind's own burst and otherwise the defaults.</summary>
    public static FireworkStyle StyleFor(FireworkKind kind) => new() { Pattern = DefaultPattern(kind) };

    /// <summary>Build a template of <paramref name="kind"/>; its item is <c>ItemOf(template)</c>.</summary>
    public static SceneObject Build(FireworkKind kind, FireworkStyle? style = null)
    {
        var s = style ?? StyleFor(kind);
        return kind switch
        {
            FireworkKind.Rocket => RocketLike<RocketBehavior>(kind, s),
            FireworkKind.StrobeRocket => StrobeRocket(s),
            FireworkKind.Whistler => Whistler(s),
            FireworkKind.Cake => Cake(s),
            FireworkKind.RomanCandle => RomanCandle(s),
            FireworkKind.Zipper => Zipper(s),
            FireworkKind.PreloadedTube => PreloadedTube(s),
            FireworkKind.Firecracker => Firecracker(s),
            FireworkKind.PropaneTank => PropaneTank(s),
            FireworkKind.Fountain => Fountain(s),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
        };
    }

    /// <summary>The item describing a template the kit built (or a copy of one).</summary>
    public static FireworkItem? ItemOf(SceneObject firework)
    {
        var b = firework.Get<BaseFireworkBehavior>();
        if (b is not null) return b.Metadata;
        return firework.Get<ShowcaseItemTag>()?.Item;
    }

    // --- materials and meshes, shared by every template -------------------------------------------

    // per loop: the materials are mutable and templates of one loop must not share them with another
    static Parts Kit => LoopInstances.OfRunningLoop(static () => new Parts());

    sealed class Parts
    {
        /// <summary>A tube standing on its origin: for parts placed by their foot (a fuse cord, a band, a valve).</summary>
        public readonly MeshData Tube = MeshShapes.Cylinder(0.5f, 1f, 16);
        /// <summary>A tube with its middle on the origin: for bodies, which are placed by their middle like their colliders.</summary>
        public readonly MeshData BodyTube = Maps.CentredShapes.Cylinder(0.5f, 1f, 16);
        public readonly MeshData Cone = MeshShapes.Cylinder(0.5f, 1f, 12, 0f);
        public readonly MeshData Box = MeshShapes.Cube();
        public readonly MeshData Ball = MeshShapes.Sphere(0.5f, 8, 12);
        public readonly Material Paper = new("FireworkPaper", new Color(0.8f, 0.12f, 0.1f));
        public readonly Material PaperBlue = new("FireworkPaperBlue", new Color(0.15f, 0.3f, 0.8f));
        public readonly Material PaperGold = new("FireworkPaperGold", new Color(0.9f, 0.7f, 0.2f));
        public readonly Material Cardboard = new("Cardboard", new Color(0.62f, 0.45f, 0.28f));
        public readonly Material Stick = new("RocketStick", new Color(0.55f, 0.42f, 0.26f));
        public readonly Material Steel = new("TankSteel", new Color(0.82f, 0.84f, 0.86f));
        public readonly Material FuseCord = new("FuseCord", new Color(0.35f, 0.3f, 0.2f));
        public readonly Material Marker = new("ConnectionMarker", new Color(0.4f, 1f, 0.5f)) { Unlit = true, Emission = new Color(0.4f, 1.2f, 0.5f) };
    }

    static Material PaperFor(Color c) => c.B > c.R && c.B > c.G ? Kit.PaperBlue : c.G > 0.6f && c.R > 0.8f ? Kit.PaperGold : Kit.Paper;

    // --- the kinds ---------------------------------------------------------------------------------

    static SceneObject RocketLike<T>(FireworkKind kind, FireworkStyle s) where T : RocketBehavior, new()
    {
        // a head of a given size breaks at that size's height: the motor burns until it gets there
        if (s.Calibre is { } inches) s.ThrustTime = ThrustTimeFor(new Calibre(inches).BreakHeight, s.Thrust);
        // the stick that keeps it flying straight, tied along the tube and reaching well below it:
        // stood on the ground, its end is pushed into it; a strobe rocket's band is white, as on its picture
        var band = kind == FireworkKind.StrobeRocket ? Color.White : s.Accent;
        var root = Shell(kind, s, new Vector3(0.09f, 0.5f, 0.09f), out var fuse, out var model, PaperFor(s.Main),
                         dressed: FireworkModels.Rocket(s.Main, band, s.Accent, 0.5f, 0.045f, 0.14f));
        NoseOn(root, 0.5f, 0.14f);
        var r = new T { Model = model, Fuse = fuse };
        r.Thruster = MotorOn(root, s, new Vector3(0, -0.25f, 0), s.LaunchSound ?? Sounds.SoundNames.RocketLaunch);
        r.Explosion = BlastOn(root, kind, s, s.BurstSound ?? Sounds.SoundNames.BangLarge, range: 6f, force: 30f);
        Finish(root, r, kind, s);
        return root;
    }

    static SceneObject StrobeRocket(FireworkStyle s)
    {
        var root = RocketLike<RocketStrobeBehavior>(FireworkKind.StrobeRocket, s);
        var strobe = root.Get<RocketStrobeBehavior>()!;
        // it coasts on after its motor stops, before it breaks: a shorter burn reaches the same height
        if (s.Calibre is { } inches)
            strobe.Thruster!.ThrustTime = ThrustTimeFor(new Calibre(inches).BreakHeight, s.Thrust, strobe.HangTimeInSecondsAfterThrusterFinish);
        strobe.StartWhistleSound = Sounds.SoundNames.WhistleRise;
        strobe.EndWhistleSound = Sounds.SoundNames.WhistleFall;
        return root;
    }

    static SceneObject Whistler(FireworkStyle s)
    {
        // a whistler is a rocket too, on its stick like the others
        var root = Shell(FireworkKind.Whistler, s, new Vector3(0.09f, 0.45f, 0.09f), out var fuse, out var model, PaperFor(s.Main),
                         dressed: FireworkModels.Rocket(s.Main, s.Accent, s.Accent, 0.45f, 0.045f, 0.12f));
        NoseOn(root, 0.45f, 0.12f);
        var w = new WhistlerBehavior { Model = model, Fuse = fuse, WhistlingSound = Sounds.SoundNames.WhistleRise };
        w.Thruster = MotorOn(root, s, new Vector3(0, -0.22f, 0), s.LaunchSound ?? Sounds.SoundNames.ThrustRoar);
        w.Explosion = BlastOn(root, FireworkKind.Whistler, s, s.BurstSound ?? Sounds.SoundNames.BangLarge, range: 6f, force: 30f);
        if (s.Calibre is { } inches) w.Thruster.ThrustTime = ThrustTimeFor(new Calibre(inches).BreakHeight, s.Thrust);
        var zone = Child(root, "StepZone");
        var trigger = zone.Add<ColliderBox>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.6f, 0.4f, 0.6f);
        Finish(root, w, FireworkKind.Whistler, s);
        return root;
    }

    static SceneObject Cake(FireworkStyle s)
    {
        var size = new Vector3(0.5f, 0.35f, 0.5f);
        // one tube mouth on its lid for every shot it fires
        var root = Shell(FireworkKind.Cake, s, size, out var fuse, out var model, Kit.Cardboard, mass: 3f, fuseAt: new Vector3(0.2f, -0.06f, 0.26f),
                         dressed: FireworkModels.Cake(s.Main, s.Accent, size, Math.Max(1, s.Effects)));
        // two batteries of tubes fired in turns, then a finale of big willows from the middle
        int each = Math.Max(1, s.Effects / 2);
        var c = CalibreOf(FireworkKind.Cake, s);
        var a = Shots(root, "Battery A", s, new Vector3(-0.12f, 0.18f, 0), s.Pattern, each, 0f, c);
        var b = Shots(root, "Battery B", s, new Vector3(0.12f, 0.18f, 0), s.Pattern == BurstPattern.Peony ? BurstPattern.Crossette : BurstPattern.Peony, each, s.Interval * 0.5f, c);
        var finale = Shots(root, "Finale", s, new Vector3(0, 0.18f, 0.12f), BurstPattern.Willow, 4, each * s.Interval + 0.8f, new Calibre(c.Inches * 1.3f));
        var cake = new CakeBehavior { Fuse = fuse, Effects = new[] { a, b, finale } };
        Finish(root, cake, FireworkKind.Cake, s);
        return root;
    }

    static ParticleEmitter Shots(SceneObject root, string name, FireworkStyle s, Vector3 at, BurstPattern pattern, int shots, float delay, Calibre c)
    {
        var obj = Child(root, name);
        obj.Transform.LocalPosition = at;
        var p = obj.Add<ParticleEmitter>();
        bool second = name.EndsWith('B');
        BurstPresets.ShotsEndingIn(p, shots, s.Interval, second ? s.Accent : s.Main, second ? s.Main : s.Accent, pattern, c);
        p.Basics.StartDelay = delay;
        ShellSounds.Add(p, c, pattern);
        return p;
    }

    static SceneObject RomanCandle(FireworkStyle s)
    {
        var footSize = new Vector3(0.24f, 0.05f, 0.24f);
        var root = Shell(FireworkKind.RomanCandle, s, new Vector3(0.07f, 0.8f, 0.07f), out var fuse, out var model, PaperFor(s.Main), mass: 1.5f,
                         dressed: FireworkModels.Candle(s.Main, s.Accent, 0.035f, 0.8f, footSize));
        // a square foot: a stick this thin, with the fuse's ball on one side, would not stand by itself
        ExtraBox(root, new Vector3(0, -0.375f, 0), footSize);
        var muzzle = Child(root, "Balls");
        muzzle.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        var p = muzzle.Add<ParticleEmitter>();
        BurstPresets.Comet(p, s.Main, s.Effects, 22f, s.Interval);
        p.Basics.StartColor = ColorSource.Between(new Color(s.Main.R * BurstPresets.Glow, s.Main.G * BurstPresets.Glow, s.Main.B * BurstPresets.Glow),
                                                  new Color(s.Accent.R * BurstPresets.Glow, s.Accent.G * BurstPresets.Glow, s.Accent.B * BurstPresets.Glow));
        p.Basics.StartLifetime = FloatSource.Between(1.4f, 1.8f);
        var c = new RomanCandleBehavior { Fuse = fuse, Effects = new[] { p } };
        Finish(root, c, FireworkKind.RomanCandle, s);
        return root;
    }

    static SceneObject Zipper(FireworkStyle s)
    {
        int n = Math.Max(1, s.Effects);
        // a spinner is a wheel lying on the ground with its drivers round the rim; a zipper a strip with its fountains along it
        bool wheel = s.Pattern == BurstPattern.Spinner;
        var size = wheel ? new Vector3(0.44f, 0.1f, 0.44f) : new Vector3(0.8f, 0.12f, 0.2f);
        var spots = new Vector3[n];
        var drivers = new float[n];
        for (int i = 0; i < n; i++)
        {
            drivers[i] = 360f * i / n;
            spots[i] = wheel ? FireworkModels.DriverMouth(size, drivers[i]) : new Vector3(-0.3f + 0.6f * i / Math.Max(1, n - 1), size.Y * 0.5f, 0);
        }
        var look = wheel ? FireworkModels.Spinner(s.Main, s.Accent, size, drivers) : FireworkModels.Zipper(s.Main, s.Accent, size, spots.Select(p => p.X).ToArray());
        var root = Shell(FireworkKind.Zipper, s, size, out var fuse, out var model, PaperFor(s.Main), mass: 1f,
                         fuseAt: wheel ? new Vector3(0, 0.06f, 0.25f) : new Vector3(-0.42f, 0.05f, 0), dressed: look);
        var effects = new ParticleEmitter[n];
        for (int i = 0; i < n; i++)
        {
            var f = Child(root, $"Fountain {i}");
            f.Transform.LocalPosition = spots[i];
            var p = f.Add<ParticleEmitter>();
            if (s.Pattern == BurstPattern.Spinner) BurstPresets.Spinner(p, i % 2 == 0 ? s.Main : s.Accent, i % 2 == 0 ? s.Accent : s.Main, s.Interval * n);
            else BurstPresets.Fountain(p, i % 2 == 0 ? s.Main : s.Accent, s.Interval * n);
            // the zipper runs along its length: each fountain starts a little after the one before
            p.Basics.StartDelay = i * s.Interval * 0.5f;
            effects[i] = p;
        }
        var z = new ZipperBehavior { Fuse = fuse, Model = model, Effects = effects };
        Finish(root, z, FireworkKind.Zipper, s);
        return root;
    }

    static SceneObject PreloadedTube(FireworkStyle s)
    {
        var size = new Vector3(0.16f, 0.5f, 0.16f);
        var baseSize = new Vector3(0.28f, 0.04f, 0.28f);
        var root = Shell(FireworkKind.PreloadedTube, s, size, out var fuse, out var model, Kit.Cardboard, mass: 1.2f,
                         fuseAt: new Vector3(0, -size.Y * 0.5f + baseSize.Y + Fuse.ColliderRadius + 0.02f, size.X * 0.5f + 0.02f),
                         dressed: FireworkModels.Mortar(s.Main, s.Accent, size, baseSize));
        // the mortar stands on a square base, as a real one is nailed to a board: it is held by it too
        ExtraBox(root, new Vector3(0, -size.Y * 0.5f + baseSize.Y * 0.5f, 0), baseSize);
        var muzzle = Child(root, "Muzzle");
        muzzle.Transform.LocalPosition = new Vector3(0, 0.26f, 0);
        var p = muzzle.Add<ParticleEmitter>();
        var c = CalibreOf(FireworkKind.PreloadedTube, s);
        if (s.Pattern == BurstPattern.Mine)
        {
            // a mine has no shell: its stars leave the tube themselves
            BurstPresets.Mine(p, s.Main, s.Accent, c);
            ShellSounds.AddMine(p, c);
        }
        else
        {
            BurstPresets.ShotsEndingIn(p, 1, 0.1f, s.Main, s.Accent, s.Pattern, c);
            ShellSounds.Add(p, c, s.Pattern);
        }
        var t = new PreloadedTubeBehavior { Fuse = fuse, Effect = p, RecoilForce = 40f };
        Finish(root, t, FireworkKind.PreloadedTube, s);
        return root;
    }

    static SceneObject Firecracker(FireworkStyle s)
    {
        var size = new Vector3(0.05f, 0.16f, 0.05f);
        var root = Shell(FireworkKind.Firecracker, s, size, out var fuse, out var model, Kit.Paper, mass: 0.1f, fuseAt: new Vector3(0, 0.1f, 0),
                         dressed: FireworkModels.CrackerString(s.Main, s.Accent, size));
        var f = new FirecrackerBehavior { Fuse = fuse, Model = model };
        f.Explosion = BlastOn(root, FireworkKind.Firecracker, s, s.BurstSound ?? Sounds.SoundNames.BangMedium, range: 4f, force: 120f);
        Finish(root, f, FireworkKind.Firecracker, s);
        return root;
    }

    /// <summary>Ignition force a shipped tank soaks up before it gives way.</summary>
    public const float TankWarmth = 220f;
    /// <summary>The tank's vent thrust, in the thruster's per-second units (force = this × step time).</summary>
    public const float TankThrust = 10000f;

    /// <summary>A propane tank: no fuse, a valve that takes a lot of heat, a vent jet and a big blast.</summary>
    static SceneObject PropaneTank(FireworkStyle s)
    {
        var root = SceneObject.CreateTemplate(s.ItemName ?? ItemName(FireworkKind.PropaneTank));
        root.Layer = Layers.Interactable;
        var size = new Vector3(0.4f, 0.9f, 0.4f);
        AddBody(root, size, 12f);
        // the box reaches over the dome to the valve, where a player aims a torch: a look at the
        // valve that passed over the box would find nothing to light
        var shell = root.Get<ColliderBox>()!;
        float collarTop = FireworkModels.TankTop(size.Y), valveAt = FireworkModels.TankValve(size.Y);
        shell.Size = new Vector3(size.X, size.Y * 0.5f + collarTop, size.Z);
        shell.Center = new Vector3(0, (collarTop - size.Y * 0.5f) * 0.5f, 0);
        var model = Child(root, "Model");
        // painted in the item's colour round its middle, its valve wheel in the accent, as on its picture
        FireworkModels.Dress(model, FireworkModels.Tank(s.Main, s.Accent, size.X * 0.5f, size.Y));
        var valve = Child(root, "Valve");
        valve.Transform.LocalPosition = new Vector3(0, valveAt, 0);
        var item = NewItem(FireworkKind.PropaneTank, s, root);
        // warm enough to give way after a couple of seconds of the torch, a few in a fire or two
        // firecrackers beside it; a hit above three times that at once blows it where it stands
        var tank = new PropaneTankBehavior { IgitionPosition = valve.Transform, Model = model, fireworkItemName = item.chineseItemName ?? "" };
        tank.IgnitionThreshold = TankWarmth;
        tank.Thruster = MotorOn(root, s, new Vector3(0, valveAt, 0), s.LaunchSound ?? Sounds.SoundNames.ThrustRoar, vent: true);
        // the vent pushes about 1.7 times the tank's weight (the thrust is per second
        // of a 0.02 s step), so a standing tank leaves the ground and climbs several metres
        tank.Thruster.ThrustForcePerSecond = TankThrust;
        tank.Thruster.ThrustTime = 1.4f;
        tank.Explosion = BlastOn(root, FireworkKind.PropaneTank, s, s.BurstSound ?? Sounds.SoundNames.BangLarge, range: 9f, force: 500f);
        root.Add(tank);
        root.Add<ShowcaseItemTag>().Item = item;
        root.Add<ObjectLabel>().Shown = item.ItemName;
        root.Add<BurstFlash>().Set(tank.Explosion.ExplosionParticleEffect!, s.Main, 14f, 35f);
        return root;
    }

    // --- parts -------------------------------------------------------------------------------------

    /// <summary>The body, model and fuse every firework with a fuse has.</summary>
    static SceneObject Shell(FireworkKind kind, FireworkStyle s, Vector3 size, out Fuse fuse, out SceneObject model, Material paper, float mass = RocketMass, Vector3? fuseAt = null, KitModel? dressed = null)
    {
        var root = SceneObject.CreateTemplate(s.ItemName ?? ItemName(kind));
        root.Layer = Layers.Interactable;
        AddBody(root, size, mass);
        // the weight sits low on the axis (powder, clay plug, motor): left to the colliders, the
        // fuse's ball on one side, as large as a rocket's tube, pulls the balance point towards the
        // edge of a narrow base, and a firework dropped from the hand lands, rocks and falls over
        root.Get<PhysicsBody>()!.CentreOfMass = new Vector3(0, -size.Y * 0.25f, 0);
        root.Add<SoftLanding>();
        model = Child(root, "Model");
        // the kinds' own models (FireworkModels); a plain body for anything without one
        if (dressed is { } look) FireworkModels.Dress(model, look);
        else Mesh(model, "Body", kind is FireworkKind.Cake or FireworkKind.Zipper ? Kit.Box : Kit.BodyTube, paper, Vector3.Zero, size);
        // high enough that the fuse's ball (Fuse.ColliderRadius) clears the ground: lower, it props
        // the firework up on one side and a tall thin one topples
        fuse = FuseOn(root, s.FuseTime, fuseAt ?? new Vector3(0, -size.Y * 0.5f + Fuse.ColliderRadius + 0.02f, size.X * 0.5f + 0.02f));
        LeadOn(fuse.SceneObject, fuse.Transform.LocalPosition, size);
        return root;
    }

    /// <summary>Where a fuse's cord starts, on its own object: it leans out and up from there.</summary>
    static readonly Vector3 CordFoot = new(0, 0.04f, 0.02f);

    /// <summary>
    /// The piece of fuse between the body and its cord, so the cord comes out of the firework rather
    /// than standing beside it: from the cord's foot to the nearest point of the body, in the cord's
    /// own mesh and look (drawn with the cords, in their one draw).
    /// </summary>
    static void LeadOn(SceneObject fuse, Vector3 fuseAt, Vector3 body)
    {
        var foot = fuseAt + CordFoot;
        var half = body * 0.5f;
        var onBody = Vector3.Clamp(foot, -half, half);
        var gap = onBody - foot;
        float length = gap.Length();
        if (length < 0.005f) return;
        var dir = gap / length;
        var turn = Vector3.Cross(Vector3.UnitY, dir).LengthSquared() < 1e-8f
            ? (dir.Y > 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))
            : Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), MathF.Acos(Math.Clamp(dir.Y, -1f, 1f)));
        Mesh(fuse, "Lead", Kit.Tube, Kit.FuseCord, CordFoot, new Vector3(0.012f, length, 0.012f)).Transform.LocalRotation = turn;
    }

    /// <summary>
    /// A collider over a rocket's nose cone, so a look at the nose finds the rocket; the stick has
    /// none, since stood on the ground its end goes into it.
    /// </summary>
    static void NoseOn(SceneObject root, float tubeLength, float noseLength) =>
        ExtraBox(root, new Vector3(0, tubeLength * 0.5f + noseLength * 0.5f, 0), new Vector3(0.07f, noseLength, 0.07f));

    /// <summary>
    /// One more box of the body on the firework's own object (after the body's, which stays its
    /// first): a look at that part finds what can be lit, where a child object would find nothing.
    /// </summary>
    static void ExtraBox(SceneObject root, Vector3 centre, Vector3 size)
    {
        var box = root.Add<ColliderBox>();
        box.Center = centre;
        box.Size = size;
        box.Friction = 0.8f;
    }

    static Fuse FuseOn(SceneObject root, float fuseTime, Vector3 at)
    {
        var obj = Child(root, "Fuse");
        obj.Transform.LocalPosition = at;
        Mesh(obj, "Cord", Kit.Tube, Kit.FuseCord, CordFoot, new Vector3(0.012f, 0.1f, 0.012f)).Transform.LocalRotation = MathX.Euler(35f, 0, 0);
        var ignite = Child(obj, "IgnitePoint");
        ignite.Transform.LocalPosition = new Vector3(0, 0.08f, 0.05f);
        var fuse = obj.Add<Fuse>();
        fuse.FuseTime = fuseTime;
        fuse.IgnitionThreshold = 50f;
        fuse.IgnitePosition = ignite.Transform;
        fuse.FuseIgnitedSound = Sounds.SoundNames.FuseHiss;
        obj.Add<ColliderSphere>();

        var sparksObj = Child(ignite, "Sparks");
        var sparks = sparksObj.Add<ParticleEmitter>();
        sparks.Basics.PlayOnCreate = false;
        sparks.Basics.Looping = true;
        sparks.Basics.Duration = 1f;
        sparks.Basics.Space = SimulationSpace.World;
        sparks.Basics.MaxParticles = 200;
        sparks.Basics.StartLifetime = FloatSource.Between(0.15f, 0.35f);
        sparks.Basics.StartSpeed = FloatSource.Between(1f, 2.5f);
        sparks.Basics.StartSize = FloatSource.Between(0.025f, 0.05f);
        sparks.Basics.StartColor = new Color(3f, 2.1f, 0.9f);
        sparks.Basics.GravityModifier = 0.6f;
        sparks.Emission.RateOverTime = 90f;
        sparks.Shape.Kind = EmitterShapeKind.Sphere;
        sparks.Shape.Radius = 0.01f;
        sparks.Look.Facing = ParticleFacing.VelocityStretched;
        sparks.Look.StretchPerSpeed = 0.03f;
        fuse.ParticleSystem = sparks;

        var pointObj = Child(obj, "ConnectionPoint");
        pointObj.Transform.LocalPosition = new Vector3(0, 0.1f, 0.04f);
        var point = pointObj.Add<FuseConnectionPoint>();
        point.Fuse = fuse;
        var marker = Child(pointObj, "Indicator");
        Mesh(marker, "Glow", Kit.Ball, Kit.Marker, Vector3.Zero, new Vector3(0.05f));
        marker.SetActive(false);
        point.ActiveIndicator = marker;
        return fuse;
    }

    static void Finish(SceneObject root, BaseFireworkBehavior kind, FireworkKind k, FireworkStyle s)
    {
        kind.Metadata = NewItem(k, s, root);
        root.Add(kind);
        // light from the bursts, so the street sees them
        // the light reaches down from the break to the street and the houses: its range grows with the
        // height the calibre breaks at, and a bigger break is brighter and burns longer
        var c = CalibreOf(k, s);
        float reach = c.BreakHeight * 2f + 15f, bright = 5f + 4f * c.Inches;
        (ParticleEmitter[] watched, Color color, float intensity, float range) flash = kind switch
        {
            RocketBehavior { Explosion: { } e } => (new[] { e.ExplosionParticleEffect! }, s.Main, bright, reach),
            WhistlerBehavior { Explosion: { } e } => (new[] { e.ExplosionParticleEffect! }, s.Main, bright, reach),
            FirecrackerBehavior { Explosion: { } e } => (new[] { e.ExplosionParticleEffect! }, new Color(1f, 0.9f, 0.7f), 6f, 12f),
            CakeBehavior cake => (BreakOf(cake.Effects), s.Main, bright * 0.8f, reach),
            PreloadedTubeBehavior { Effect: { } t } when s.Pattern == BurstPattern.Mine => (new[] { t }, s.Main, bright, c.BreakHeight + 15f),
            PreloadedTubeBehavior { Effect: { } t } => (BreakOf(new[] { t }), s.Main, bright, reach),
            _ => (Array.Empty<ParticleEmitter>(), s.Main, 0f, 0f),
        };
        if (flash.watched.Length > 0)
        {
            var f = root.Add<BurstFlash>();
            f.Set(flash.watched, flash.color, flash.intensity, flash.range);
            if (kind is not FirecrackerBehavior) f.Duration = s.Pattern == BurstPattern.Salute ? 0.35f : 1.1f + 0.3f * c.Inches;
            // every break in the sky leaves its smoke; a mine's stars and a firecracker's bang leave none to speak of
            if (kind is not FirecrackerBehavior && s.Pattern != BurstPattern.Mine) f.SmokeRadius = c.BreakRadius;
        }
        root.Add<BreakFigures>().Set(k, c, s.Pattern);
    }

    /// <summary>The emitters where mortar shots break, for the flash to watch.</summary>
    static ParticleEmitter[] BreakOf(ParticleEmitter[]? shots)
    {
        if (shots is null) return Array.Empty<ParticleEmitter>();
        var list = new List<ParticleEmitter>();
        foreach (var shot in shots)
            foreach (var sub in shot.SubEmitters)
                if (sub.Trigger == SubEmitterTrigger.Death && sub.Emitter is not null) list.Add(sub.Emitter);
        return list.ToArray();
    }

    static FireworkItem NewItem(FireworkKind k, FireworkStyle s, SceneObject root) => new()
    {
        ItemName = s.ItemName ?? ItemName(k),
        chineseItemName = s.DisplayName ?? ChineseName(k),
        PrefabGameObject = root,
    };

    static void AddBody(SceneObject root, Vector3 size, float mass)
    {
        var box = root.Add<ColliderBox>();
        box.Size = size;
        // paper and card grip the ground: one that slid like ice would skid out on a landing and fall over
        box.Friction = 0.8f;
        var body = root.Add<PhysicsBody>();
        body.Mass = mass;
    }

    /// <summary>A template child of <paramref name="parent"/> (the props' kit builds with these too).</summary>
    internal static SceneObject Child(SceneObject parent, string name)
    {
        var c = SceneObject.CreateTemplate(name);
        c.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return c;
    }

    internal static MeshVisual Mesh(SceneObject parent, string name, MeshData mesh, Material mat, Vector3 at, Vector3 scale)
    {
        var o = Child(parent, name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        var v = o.Add<MeshVisual>();
        v.Mesh = mesh;
        v.Material = mat;
        return v;
    }

    static Thruster MotorOn(SceneObject root, FireworkStyle s, Vector3 at, string sound, bool vent = false)
    {
        var motor = Child(root, "Thruster");
        motor.Transform.LocalPosition = at;
        var flame = motor.Add<ParticleEmitter>();
        flame.Basics.PlayOnCreate = false;
        flame.Basics.Looping = true;
        flame.Basics.Space = SimulationSpace.World;
        flame.Basics.MaxParticles = 600;
        flame.Basics.StartLifetime = FloatSource.Between(0.25f, 0.5f);
        flame.Basics.StartSpeed = FloatSource.Between(5f, 8f);
        flame.Basics.StartSize = FloatSource.Between(0.08f, 0.16f);
        flame.Basics.StartColor = ColorSource.Between(new Color(3.5f, 2.2f, 0.9f), new Color(3f, 1.4f, 0.5f));
        flame.Basics.GravityModifier = 0.3f;
        flame.Emission.RateOverTime = 260f;
        flame.Shape.Kind = EmitterShapeKind.Cone;
        flame.Shape.Angle = vent ? 25f : 9f;
        flame.Shape.Radius = 0.02f;
        // out of the back of a rocket; a tank's valve vents upwards and sideways
        flame.Shape.Rotation = vent ? new Vector3(0, 0, 60f) : new Vector3(180f, 0, 0);
        flame.Motion.Drag = 1.5f;
        flame.Motion.ColorOverLifetime = Gradient.Fade(Color.White, 1f, 0f);
        flame.Look.Facing = ParticleFacing.VelocityStretched;
        flame.Look.StretchPerSpeed = 0.04f;
        var t = motor.Add<Thruster>();
        t.ThrustTime = s.ThrustTime;
        t.ThrustForcePerSecond = s.Thrust;
        t.ThrustSound = sound;
        t.ThrustParticleSystems = new[] { flame };
        return t;
    }

    static ExplosionBehavior BlastOn(SceneObject root, FireworkKind kind, FireworkStyle s, string sound, float range, float force)
    {
        var obj = Child(root, "Explosion");
        var blast = obj.Add<ExplosionPhysicsForceEffect>();
        blast.Range = range;
        blast.ExplosionForce = force;
        blast.LayersHit = new LayerMask(0).With(Layers.Default).With(Layers.Interactable).With(Layers.Player);
        var burstObj = Child(obj, "Burst");
        var burst = burstObj.Add<ParticleEmitter>();
        var c = CalibreOf(kind, s);
        BurstPresets.Build(burst, s.Pattern, s.Main, s.Accent, c);
        ShellSounds.AddStarSounds(burst, s.Pattern);
        // a salute's report is the loudest bang there is
        if (s.Pattern == BurstPattern.Salute && s.BurstSound is null) sound = Sounds.SoundNames.BangLarge;
        var e = new ExplosionBehavior { ExplosionParticleEffect = burst, ExplosionSound = sound };
        obj.Add(e);
        return e;
    }
}

/// <summary>The name shown under the crosshair for something that is not a firework (the propane tank).</summary>
public sealed class ObjectLabel : Component, IHaveObjectInfo
{
    public string Shown = "";

    string IHaveObjectInfo.Name => Shown;
}

/// <summary>Carries the item of a template that has no firework behaviour of its own (the propane tank).</summary>
public sealed class ShowcaseItemTag : Component
{
    public FireworkItem? Item;
}
