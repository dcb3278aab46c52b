/*
 * Builds complete firework templates in code, so that tests can place and light them without any
 * content files. Most kinds follow one path: Shell makes the root with body, model and fuse, the
 * helpers add motors, blasts or effect emitters, and Finish attaches the behaviour once its
 * references are set. Options sets the sizes and timings and can leave parts out, which leaves the
 * matching reference null. Place then puts a copy of a template into the world.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Fireworks;

/// <summary>
/// Every firework kind as a working template, put together the way the content kit does: a body
/// with a collider, a model, a fuse on a child (with its sparks, ignite point, connection point and
/// sphere collider), and the kind's own parts with real emitters. Timings are short so tests run
/// quickly; the shapes of the effects are what the game shows.
/// </summary>
public static class FireworkFixtures
{
    /// <summary>
    /// These names are used twice: the templates store them as their sounds, and World registers a
    /// clip for each. A new name has to go into the list in World as well.
    /// </summary>
    public const string Thrust = "rocket_thrust";
    public const string Bang = "burst_large";
    public const string Crack = "firecracker_bang";
    public const string WhistleStart = "whistle_start";
    public const string WhistleEnd = "whistle_end";
    public const string Whistling = "whistle";
    public const string TankBlast = "tank_blast";

    /// <summary>Layers a firework's blast looks at: the props, the interactables and the player.</summary>
    public static LayerMask BlastLayers => new LayerMask(0).With(Layers.Default).With(Layers.Interactable).With(Layers.Player);

    /// <summary>A world at 50 frames a second (one physics step a frame) with the fixtures' sounds.</summary>
    public static TestWorld World(float frameTime = 0.02f)
    {
        // The world comes first, because the clips are registered with the asset store of the
        // running game loop. They are silent, so tests can look for a sound by name without
        // needing audio data.
        var w = FuseKit.World(frameTime);
        foreach (var name in new[] { Thrust, Bang, Crack, WhistleStart, WhistleEnd, Whistling, TankBlast })
            GameLoop.Running.Assets.Register("AudioClip/" + name, SoundClip.Silence(name, 1f, 1000));
        return w;
    }

    /// <summary>
    /// The numbers scale the parts and the switches leave parts out. Each builder reads only what
    /// its kind uses: Effects counts the emitters of cakes, candles and zippers, and the tank
    /// ignores FuseTime and Fuse.
    /// </summary>
    public sealed class Options
    {
        public float FuseTime = 1f;
        public float ThrustTime = 1f;
        public float ThrustForcePerSecond = 2500f;
        public float BlastRange = 3f;
        public float BlastForce = 100f;
        public float BurstLifetime = 0.6f;
        public float Mass = 1f;
        public int Effects = 3;
        public float EffectSeconds = 1f;
        public bool Model = true;
        public bool Fuse = true;
        public bool Thruster = true;
        public bool Explosion = true;
        public bool Body = true;
        public string Display = "测试烟花";
    }

    // --- the kinds --------------------------------------------------------------------------------

    public static SceneObject Rocket(Options? o = null) => RocketLike<RocketBehavior>("Rocket", o);

    public static SceneObject StrobeRocket(Options? o = null)
    {
        var root = RocketLike<RocketStrobeBehavior>("Strobe Rocket", o);
        // RocketLike has already attached the behaviour, so it is fetched from the root to receive
        // the two sounds that only this kind has.
        var strobe = root.Get<RocketStrobeBehavior>()!;
        strobe.StartWhistleSound = WhistleStart;
        strobe.EndWhistleSound = WhistleEnd;
        return root;
    }

    public static SceneObject Whistler(Options? o = null)
    {
        o ??= new Options();
        var root = Shell("Whistler", o, out var fuse, out var model);
        // The behaviour is built detached and added only in Finish, so its references are in place
        // by the time it joins the object. The other kinds here do the same.
        var w = new WhistlerBehavior { _model = model, _fuse = fuse, _whistlingSound = Whistling };
        if (o.Thruster) w.Thruster = MotorOn(root, o);
        if (o.Explosion) w.Explosion = BlastOn(root, o, Bang, Peony);
        // the zone the player steps into
        var zone = Child(root, "StepZone");
        var trigger = zone.Add<ColliderBox>();
        // As a trigger, the zone notices the player without blocking the way. It has its own child
        // object and so stays apart from the solid collider on the root.
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.6f, 0.4f, 0.6f);
        Finish(root, w, o);
        return root;
    }

    public static SceneObject Cake(Options? o = null)
    {
        o ??= new Options();
        var root = Shell("Cake", o, out var fuse, out _);
        var c = new CakeBehavior { _fuse = fuse, _effects = Shots(root, o, "Shot", o.Effects) };
        Finish(root, c, o);
        return root;
    }

    public static SceneObject RomanCandle(Options? o = null)
    {
        o ??= new Options();
        var root = Shell("Roman Candle", o, out var fuse, out _);
        var c = new RomanCandleBehavior { _fuse = fuse, _effects = Shots(root, o, "Comet", o.Effects) };
        Finish(root, c, o);
        return root;
    }

    public static SceneObject Zipper(Options? o = null)
    {
        o ??= new Options();
        var root = Shell("Zipper", o, out var fuse, out var model);
        var effects = new ParticleEmitter[o.Effects];
        // Each fountain gets its own child object, so the effects can be played and watched one at
        // a time.
        for (int i = 0; i < effects.Length; i++) effects[i] = Fountain(Child(root, $"Fountain {i}"), o.EffectSeconds);
        var z = new ZipperBehavior { _fuse = fuse, _model = model, _effects = effects };
        Finish(root, z, o);
        return root;
    }

    public static SceneObject PreloadedTube(Options? o = null)
    {
        o ??= new Options();
        var root = Shell("Preloaded Tube", o, out var fuse, out _);
        var muzzle = Child(root, "Muzzle");
        // The body is 0.5 tall and centred on the root, so 0.25 puts the muzzle at its top.
        muzzle.Transform.LocalPosition = new Vector3(0, 0.25f, 0);
        var t = new PreloadedTubeBehavior { _fuse = fuse, _effect = Comet(muzzle, o.EffectSeconds) };
        Finish(root, t, o);
        return root;
    }

    public static SceneObject Firecracker(Options? o = null)
    {
        o ??= new Options();
        var root = Shell("Firecracker", o, out var fuse, out var model);
        var f = new FirecrackerBehavior { _fuse = fuse, _model = model };
        // The firecracker uses the short Crackle look instead of a peony. Its sparks live half of
        // BurstLifetime, 0.3 s by default, so tests that wait for the bang to end finish sooner.
        if (o.Explosion) f.Explosion = BlastOn(root, o, Crack, Crackle);
        Finish(root, f, o);
        return root;
    }

    /// <summary>A propane tank: no fuse, a valve to light, a vent thruster and a big blast.</summary>
    public static SceneObject PropaneTank(Options? o = null)
    {
        o ??= new Options();
        // The tank goes through neither Shell nor Finish: it has no fuse and gets no item
        // metadata. Its display name goes straight into fireworkItemName, so a change to those
        // helpers does not reach it.
        var root = SceneObject.CreateTemplate("Propane Tank");
        root.Layer = Layers.Interactable;
        if (o.Body) AddBody(root, o, new Vector3(0.4f, 1f, 0.4f));
        var model = o.Model ? Child(root, "Model") : null;
        var valve = Child(root, "Valve");
        // The tank is 1 tall, so its top is at 0.5 and the valve sits just above it, outside the
        // collider.
        valve.Transform.LocalPosition = new Vector3(0, 0.55f, 0);
        var tank = new PropaneTankBehavior { _igitionPosition = valve.Transform, _model = model, fireworkItemName = o.Display };
        if (o.Thruster) tank.Thruster = MotorOn(root, o);
        if (o.Explosion) tank.Explosion = BlastOn(root, o, TankBlast, Peony);
        root.Add(tank);
        return root;
    }

    /// <summary>Every kind by name, for tables of cases.</summary>
    public static SceneObject Kind(string kind, Options? o = null) => kind switch
    {
        "rocket" => Rocket(o),
        "strobe" => StrobeRocket(o),
        "whistler" => Whistler(o),
        "cake" => Cake(o),
        "candle" => RomanCandle(o),
        "zipper" => Zipper(o),
        "tube" => PreloadedTube(o),
        "firecracker" => Firecracker(o),
        "tank" => PropaneTank(o),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Put a copy of a template in the world, as the spawn tool does, under <paramref name="parent"/>.</summary>
    public static SceneObject Place(SceneObject template, Vector3? at = null, Transform? parent = null, Quaternion? rotation = null) =>
        SceneObject.Instantiate(template, at ?? Vector3.Zero, rotation ?? Quaternion.Identity, parent);

    /// <summary>
    /// The result is declared non-null although the search can fail. A tank, or a firework built
    /// with Fuse = false, has no fuse to return, so callers should use this only where one was
    /// built.
    /// </summary>
    public static Fuse FuseOf(SceneObject firework) => firework.FindInChildren<Fuse>()!;

    /// <summary>
    /// Inactive children are searched too, so the explosion is found even when its object has been
    /// switched off.
    /// </summary>
    public static ExplosionBehavior? ExplosionOf(SceneObject firework) => firework.FindInChildren<ExplosionBehavior>(includeInactive: true);

    /// <summary>
    /// The lookup goes by the name that Shell and PropaneTank give the model child; renaming it
    /// there breaks this. It yields null when the template was built without a model.
    /// </summary>
    public static SceneObject? ModelOf(SceneObject firework) => firework.Transform.Find("Model")?.SceneObject;

    // --- parts ------------------------------------------------------------------------------------

    static SceneObject RocketLike<T>(string name, Options? o) where T : RocketBehavior, new()
    {
        o ??= new Options();
        var root = Shell(name, o, out var fuse, out var model);
        var r = new T { _model = model, _fuse = fuse };
        if (o.Thruster) r.Thruster = MotorOn(root, o);
        if (o.Explosion) r.Explosion = BlastOn(root, o, Bang, Peony);
        Finish(root, r, o);
        return root;
    }

    /// <summary>The body, model and fuse every firework with a fuse has.</summary>
    static SceneObject Shell(string name, Options o, out Fuse? fuse, out SceneObject? model)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = Layers.Interactable;
        if (o.Body) AddBody(root, o, new Vector3(0.2f, 0.5f, 0.2f));
        model = o.Model ? Child(root, "Model") : null;
        fuse = null;
        if (o.Fuse)
        {
            // Only the fuse time is passed on; the fuse's other settings keep the defaults of
            // FuseKit.
            var fuseObj = FuseKit.FuseTemplate(new FuseKit.Options { FuseTime = o.FuseTime });
            // The local pose is kept when the parent changes, so the position set next counts from
            // the firework's own centre.
            fuseObj.Transform.SetParent(root.Transform, keepWorldPose: false);
            fuseObj.Transform.LocalPosition = new Vector3(0, -0.1f, 0.05f); // inside the foot, so it never tips the firework
            fuse = fuseObj.Get<Fuse>();
        }
        return root;
    }

    /// <summary>
    /// This comes last in each builder, since the behaviour should find its parts already on the
    /// root. The metadata points back at the template as its prefab, and copies share that item.
    /// </summary>
    static void Finish(SceneObject root, BaseFireworkBehavior kind, Options o)
    {
        kind.Metadata = new FireworkItem { ItemName = root.Name, chineseItemName = o.Display, PrefabGameObject = root };
        root.Add(kind);
    }

    static void AddBody(SceneObject root, Options o, Vector3 size)
    {
        root.Add<ColliderBox>().Size = size;
        var body = root.Add<PhysicsBody>();
        // Mass decides how strongly a given thrust or blast moves the firework, so it has to be
        // weighed together with ThrustForcePerSecond and BlastForce.
        body.Mass = o.Mass;
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        // Children are made as templates like their root and attached without keeping the world
        // pose, so a position set afterwards is relative to the parent.
        var c = SceneObject.CreateTemplate(name);
        c.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return c;
    }

    static Thruster MotorOn(SceneObject root, Options o)
    {
        var motor = Child(root, "Thruster");
        // For the rockets and the whistler, with a body 0.5 tall, this is the bottom face.
        motor.Transform.LocalPosition = new Vector3(0, -0.25f, 0);
        var flame = motor.Add<ParticleEmitter>();
        // The flame does not start by itself and does not end by itself either: it loops, so it
        // can last as long as the thrust, and is handed to the thruster below.
        flame.Basics.PlayOnCreate = false;
        flame.Basics.Looping = true;
        flame.Basics.StartLifetime = FloatSource.Between(0.15f, 0.3f);
        flame.Basics.StartSpeed = FloatSource.Between(4f, 6f);
        flame.Basics.StartSize = 0.15f;
        flame.Basics.StartColor = new Color(1f, 0.7f, 0.3f);
        // At 120 particles a second living 0.15 to 0.3 s, about 27 are alive at a time.
        flame.Emission.RateOverTime = 120f;
        flame.Shape.Kind = EmitterShapeKind.Cone;
        flame.Shape.Angle = 8f;
        flame.Shape.Radius = 0.03f;
        flame.Shape.Rotation = new Vector3(180f, 0, 0); // out of the back
        var t = motor.Add<Thruster>();
        t.ThrustTime = o.ThrustTime;
        t.ThrustForcePerSecond = o.ThrustForcePerSecond;
        t.ThrustSound = Thrust;
        t.ThrustParticleSystems = new[] { flame };
        return t;
    }

    static ExplosionBehavior BlastOn(SceneObject root, Options o, string sound, Action<ParticleEmitter, Options> look)
    {
        var obj = Child(root, "Explosion");
        // The push sits on the same object as the explosion behaviour and is added before it. No
        // field of the behaviour is set to it here, so the two should stay together on one object.
        var force = obj.Add<ExplosionPhysicsForceEffect>();
        force.Range = o.BlastRange;
        force.ExplosionForce = o.BlastForce;
        force.LayersHit = BlastLayers;
        var burstObj = Child(obj, "Burst");
        var burst = burstObj.Add<ParticleEmitter>();
        // The look is passed in as a method, so one blast builder serves both the peony and the
        // firecracker's crackle.
        look(burst, o);
        var e = new ExplosionBehavior { _explosionParticleEffect = burst, _explosionSound = sound };
        obj.Add(e);
        return e;
    }

    /// <summary>A peony: one round burst of coloured stars that sag and fade, each crackling as it dies.</summary>
    static void Peony(ParticleEmitter p, Options o)
    {
        // The one-shot settings go first, because they also set the emission rate, duration and
        // lifetime that a look may then change.
        Single(p, o.BurstLifetime);
        p.Emission.Bursts = new[] { new Burst(0f, 80) };
        p.Shape.Kind = EmitterShapeKind.Sphere;
        p.Shape.Radius = 0.1f;
        p.Basics.StartSpeed = FloatSource.Between(9f, 11f);
        p.Basics.StartColor = new Color(1f, 0.3f, 0.5f);
        p.Basics.GravityModifier = 0.3f;
        p.Motion.Drag = 1.5f;
        p.Motion.ColorOverLifetime = Gradient.Fade(new Color(1f, 0.3f, 0.5f));
        p.Look.TrailLength = 0.3f;

        var crackleObj = new SceneObject("Crackle", null);
        crackleObj.Transform.SetParent(p.Transform, keepWorldPose: false);
        var crackle = crackleObj.Add<ParticleEmitter>();
        // The crackle lives a quarter as long as the stars: 0.15 s after 0.6 s by default, so the
        // whole effect lasts about 0.75 s. Tests that wait for the end of a blast must allow for
        // both.
        Single(crackle, o.BurstLifetime * 0.25f);
        crackle.Emission.Bursts = new[] { new Burst(0f, 3) };
        crackle.Basics.StartSpeed = 1f;
        crackle.Basics.StartSize = 0.05f;
        // Each dying star sets off one crackle, so 80 stars with 3 sparks each give up to 240
        // further particles.
        p.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, crackle) };
    }

    /// <summary>A firecracker's bang: a quick white flash of short sparks.</summary>
    static void Crackle(ParticleEmitter p, Options o)
    {
        // There is no second emitter here, so the bang is over when these sparks are.
        Single(p, o.BurstLifetime * 0.5f);
        p.Emission.Bursts = new[] { new Burst(0f, 40) };
        p.Shape.Kind = EmitterShapeKind.Sphere;
        p.Shape.Radius = 0.05f;
        p.Basics.StartSpeed = FloatSource.Between(3f, 6f);
        p.Basics.StartSize = 0.08f;
        p.Basics.StartColor = Color.White;
    }

    /// <summary>A set of mortar shots, one after the other, each rising and fading.</summary>
    static ParticleEmitter[] Shots(SceneObject root, Options o, string name, int count)
    {
        var shots = new ParticleEmitter[count];
        for (int i = 0; i < count; i++)
        {
            var obj = Child(root, $"{name} {i}");
            // Neighbouring shots stand 0.05 apart. Dividing by 2f keeps the half: with three shots
            // the positions are -0.075, -0.025 and 0.025.
            obj.Transform.LocalPosition = new Vector3((i - count / 2f) * 0.05f, 0.25f, 0);
            var p = obj.Add<ParticleEmitter>();
            // The lifetime and the emission time below share EffectSeconds as 0.6 and 0.4, so a
            // spark fired at the last moment still fades within the full time.
            Single(p, o.EffectSeconds * 0.6f);
            p.Basics.Duration = o.EffectSeconds * 0.4f;
            // Two single shots, each delayed by 0.05 s per index. With the defaults, index 2 fires
            // at 0.1 and 0.3 s, inside the duration of 0.4. Raising Effects moves the second shot
            // later, so EffectSeconds must grow with it to keep that shot within the duration.
            p.Emission.Bursts = new[] { new Burst(i * 0.05f, 1), new Burst(o.EffectSeconds * 0.2f + i * 0.05f, 1) };
            p.Shape.Kind = EmitterShapeKind.Cone;
            p.Shape.Angle = 10f;
            p.Basics.StartSpeed = 20f;
            p.Basics.GravityModifier = 1f;
            p.Basics.StartColor = new Color(0.4f, 0.8f, 1f);
            p.Look.TrailLength = 0.5f;
            shots[i] = p;
        }
        return shots;
    }

    /// <summary>A fountain of gold sparks pouring upwards for a while.</summary>
    static ParticleEmitter Fountain(SceneObject obj, float seconds)
    {
        var p = obj.Add<ParticleEmitter>();
        Single(p, 0.4f);
        // The sparks' life of 0.4 s is taken off, so that pouring and fading together last the
        // given time: 1 s pours for 0.6. The floor keeps the duration positive for short times, so
        // 0.3 s still pours for 0.05.
        p.Basics.Duration = MathF.Max(0.05f, seconds - 0.4f);
        // This replaces the rate of zero set by Single, so it must stay below that call. With a
        // life of 0.4 s, about 60 sparks are in the air.
        p.Emission.RateOverTime = 150f;
        p.Shape.Kind = EmitterShapeKind.Cone;
        p.Shape.Angle = 15f;
        p.Basics.StartSpeed = FloatSource.Between(5f, 8f);
        p.Basics.GravityModifier = 1f;
        p.Basics.StartColor = new Color(1f, 0.8f, 0.3f);
        return p;
    }

    /// <summary>One comet shot with a glittering tail.</summary>
    static ParticleEmitter Comet(SceneObject obj, float seconds)
    {
        var p = obj.Add<ParticleEmitter>();
        // The one comet is fired at time 0 and lives for the whole span, so the effect ends when
        // it does.
        Single(p, seconds);
        p.Emission.Bursts = new[] { new Burst(0f, 1) };
        p.Shape.Kind = EmitterShapeKind.Cone;
        p.Shape.Angle = 2f;
        p.Basics.StartSpeed = 25f;
        p.Basics.GravityModifier = 1f;
        p.Look.TrailLength = 1f;
        return p;
    }

    /// <summary>A one-shot emitter: not looping, not playing by itself, particles living <paramref name="lifetime"/>.</summary>
    static void Single(ParticleEmitter p, float lifetime)
    {
        // Nothing plays until the owning behaviour asks for it, so a placed firework stays dark
        // until it is lit.
        p.Basics.PlayOnCreate = false;
        p.Basics.Looping = false;
        // Long enough for bursts at time 0. Looks that emit later or for longer set their own
        // duration after this call.
        p.Basics.Duration = 0.1f;
        p.Basics.StartLifetime = lifetime;
        p.Emission.RateOverTime = 0f;
        // Particles already in the air stay where they are in the world when the firework moves,
        // turns or tips over.
        p.Basics.Space = SimulationSpace.World;
    }
}
