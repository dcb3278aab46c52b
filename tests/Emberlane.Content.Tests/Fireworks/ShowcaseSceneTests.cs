using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Showcase;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Engine.Input;
using Emberlane.TestKit;

namespace Emberlane.Content.Tests.Fireworks;

/// <summary>The showcase, headless: the whole row lit at once and watched for twenty seconds.</summary>
public sealed class ShowcaseSceneTests : IDisposable
{
    const float Fps = 60f;
    readonly TestWorld _w = new() { FrameTime = 1f / Fps };

    public void Dispose() => _w.Dispose();

    ShowcaseDirector Load(int igniteAtFrame = -1)
    {
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        ShowcaseScene.Register(_w.Loop.Scenes, igniteAtFrame);
        _w.Loop.Scenes.Load(ShowcaseScene.Name);
        _w.Step(2);
        return _w.Loop.Scenes.FindFirst<ShowcaseDirector>()!;
    }

    /// <summary>
    /// The emitters that make a firework's show: everything but its fuse sparks and its motor flame;
    /// a whistler bursts only when stepped on, so its show is the flame it whistles along on.
    /// </summary>
    static List<ParticleEmitter> ShowEmitters(FireworkKind kind, SceneObject firework)
    {
        var all = new List<ParticleEmitter>();
        firework.FindAllInChildren(all, includeInactive: true);
        all.RemoveAll(e => Under(e.Transform, "Fuse") || (kind == FireworkKind.Whistler ? Under(e.Transform, "Explosion") : Under(e.Transform, "Thruster")));
        return all;
    }

    static bool Under(Transform t, string name)
    {
        for (var p = t; p is not null; p = p.Parent) if (p.SceneObject.Name == name) return true;
        return false;
    }

    sealed class Watch
    {
        public FireworkKind Kind;
        public SceneObject Firework = null!;
        public List<ParticleEmitter> Show = null!;
        public int MostParticles;
        public BurstFlash? Flash;
    }

    [Fact]
    public void Lit_at_once_every_kind_goes_off_with_its_show_and_the_respawner_puts_a_new_rocket_up()
    {
        var director = Load();
        Assert.Empty(_w.Errors);

        // every kind stands on the road under the registry, some joined by fuse lines
        var kinds = director.Placed.Select(p => p.Kind).ToHashSet();
        Assert.Equal(Enum.GetValues<FireworkKind>().ToHashSet(), kinds);
        var registry = FireworksManager.Instance.Transform;
        Assert.All(director.Placed, p => Assert.Same(registry, p.Firework.Transform.Parent));
        Assert.True(director.Lines.Count >= 2);
        Assert.All(director.Lines, l => Assert.True(l.FuseA.IsAlive() && l.FuseB.IsAlive()));
        var firstRocket = director.Respawner!.CurrentlySpawned;
        Assert.NotNull(firstRocket);
        Assert.Same(director.RespawnedItem, firstRocket!.Metadata);

        var watches = director.Placed.Select(p => new Watch
        {
            Kind = p.Kind, Firework = p.Firework, Show = ShowEmitters(p.Kind, p.Firework), Flash = p.Firework.Get<BurstFlash>(),
        }).ToList();
        Assert.All(watches, w => Assert.NotEmpty(w.Show));
        Assert.All(watches, w => Assert.Equal(0, w.Show.Sum(e => e.ParticleCount)));

        var crates = _w.Loop.Scenes.FindAll<PhysicsBody>().Where(b => b.SceneObject.Name == "Crate").ToList();
        Assert.NotEmpty(crates);
        var cratesAt = crates.Select(c => c.Transform.Position).ToList();

        // one press lights each firework four times in five (it tries the firework and its fuse, and a
        // try can fail), so the player presses twice, as one would
        director.Igniter!.IgniteAll();
        int mostFlashes = 0;
        for (int frame = 0; frame < 20 * Fps; frame++)
        {
            if (frame == 10) director.Igniter.IgniteAll();
            _w.Step();
            foreach (var w in watches)
            {
                int n = 0;
                foreach (var e in w.Show) if (e.IsAlive()) n += e.ParticleCount;
                w.MostParticles = Math.Max(w.MostParticles, n);
            }
            mostFlashes = Math.Max(mostFlashes, RenderWorld.Current!.Flashes.Count);
        }

        Assert.Empty(_w.Errors);
        foreach (var w in watches)
        {
            Assert.False(w.Firework.IsAlive(), $"{w.Kind} is still standing");
            Assert.True(w.MostParticles > 0, $"{w.Kind} went without a show");
        }
        // the bursts in the sky make many stars, and every one of them lit the street
        var bursting = watches.Where(w => w.Kind != FireworkKind.Whistler).ToList();
        Assert.All(bursting.Where(w => w.Kind is FireworkKind.Rocket or FireworkKind.StrobeRocket),
            w => Assert.True(w.MostParticles >= 10, $"{w.Kind} burst into only {w.MostParticles} stars"));
        Assert.All(bursting.Where(w => w.Flash is not null), w => Assert.True(w.Flash!.Flashes > 0, $"{w.Kind} never lit the street"));
        Assert.Contains(bursting, w => w.Flash is not null);
        Assert.True(mostFlashes > 0);

        // the tank's blast threw the crate beside it about
        float furthest = crates.Select((c, i) => Vector3.Distance(c.Transform.Position, cratesAt[i])).Max();
        Assert.True(furthest > 0.3f, $"the crates moved {furthest} m at most");

        // the spare rocket went off with the rest and a new one stands in its place
        var now = director.Respawner.CurrentlySpawned;
        Assert.NotNull(now);
        Assert.NotSame(firstRocket, now);
        Assert.True(now!.IsAlive() && !now.IsBeingDestroyed);
        Assert.False(firstRocket.IsAlive());
        Assert.Same(registry, now.Transform.Parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_F_key_lights_the_row_and_nothing_goes_off_before(bool pressF)
    {
        var director = Load();
        var script = _w.Loop.Service<InputService>().Script!;
        var fuses = director.Placed.Select(p => p.Firework.FindInChildren<Fuse>()).Where(f => f is not null).ToList();
        Assert.NotEmpty(fuses);
        if (pressF) { script.Press(Key.F); _w.Step(); script.Release(Key.F); }
        _w.Step(3);
        if (pressF) Assert.All(fuses, f => Assert.True(!f.IsAlive() || f!.IsIgnited || f.IsUsed));
        else Assert.All(fuses, f => Assert.False(f!.IsIgnited || f.IsUsed));
        Assert.Empty(_w.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void Asked_to_light_itself_the_show_starts_at_that_frame(int frame)
    {
        var director = Load(igniteAtFrame: frame);
        var fuse = director.Placed.First(p => p.Kind == FireworkKind.Cake).Firework.FindInChildren<Fuse>()!;
        // two frames ran while loading
        _w.Step(frame - 3 > 0 ? frame - 3 : 0);
        if (frame > 3) Assert.False(fuse.IsIgnited || fuse.IsUsed);
        _w.Step(2);
        Assert.True(fuse.IsIgnited || fuse.IsUsed || !fuse.IsAlive());
    }

    [Fact]
    public void The_player_walks_with_the_keys_and_looks_with_the_mouse_once_a_click_took_it()
    {
        var director = Load();
        var script = _w.Loop.Service<InputService>().Script!;
        var body = director.View!.Root;
        var rig = body.SceneObject.Get<Emberlane.Engine.Characters.FirstPersonRig>()!;
        float yaw = rig.Yaw;

        // before the click the mouse only points
        script.MoveMouse(new Vector2(200, 0));
        _w.Step();
        Assert.Equal(yaw, rig.Yaw, 3);

        script.SetMousePosition(new Vector2(300, 300));
        _w.Step();
        script.Press(MouseButton.Left); _w.Step(); script.Release(MouseButton.Left); _w.Step();
        Assert.True(_w.Loop.Service<InputService>().PointerCaptured);
        script.MoveMouse(new Vector2(200, 0));
        _w.Step();
        Assert.True(rig.Yaw < yaw - 5f, $"yaw {rig.Yaw} from {yaw}");

        // W walks the way the body faces, on the road's ground
        var start = body.Position;
        script.Press(Key.W);
        _w.RunFor(1f);
        script.Release(Key.W);
        var moved = body.Position - start;
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 2f, $"moved {moved}");
        Assert.True(Vector3.Dot(Vector3.Normalize(moved with { Y = 0 }), body.Forward) > 0.9f);
        Assert.InRange(body.Position.Y, -0.05f, 0.2f);
    }

    [Fact]
    public void A_blast_near_the_player_shakes_the_view()
    {
        var director = Load();
        // the shake sits on the tagged walking body and moves the view
        var body = director.View!.Root.SceneObject;
        var shake = body.Get<ShakeableTransform>()!;
        Assert.Equal("Player", shake.SceneObject.Tag);
        Assert.Same(director.View, shake.TransformToShake);
        // the firecrackers and the tank stand close enough to the player's spot once the player walks up
        body.Get<CharacterMover>()!.Teleport(new Vector3(-3f, 0.05f, 6.5f));
        _w.Step();
        director.Igniter!.IgniteAll();
        float most = 0f;
        for (int i = 0; i < 6 * Fps; i++) { _w.Step(); most = MathF.Max(most, shake.trauma); }
        Assert.True(most > 0.1f, $"trauma reached only {most}");
    }
}
