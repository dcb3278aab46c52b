using System.Numerics;
using System.Runtime.InteropServices;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>
/// The run order kept up as emitters come and go: by depth, then in the order they were shown,
/// through any mix of showing, hiding and relinking; emitters at rest stay out of the run without
/// changing the show; and they come back the moment they have something to do.
/// </summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class RunOrderTests
{
    // What the order must be, worked out from scratch: the shown emitters in the order they were
    // shown, each one level below the deepest shown emitter that feeds it.
    static (ParticleEmitter[] order, HashSet<ParticleEmitter> fed) Expected(List<ParticleEmitter> shown)
    {
        var depth = shown.ToDictionary(e => e, _ => 0);
        var fed = new HashSet<ParticleEmitter>();
        for (int pass = 0; pass < 20; pass++)
            foreach (var e in shown)
                foreach (var s in e.SubEmitters)
                {
                    if (s?.Emitter is not { } t || t == e) continue;
                    fed.Add(t);
                    if (depth.TryGetValue(t, out int d) && d < Math.Min(16, depth[e] + 1)) depth[t] = Math.Min(16, depth[e] + 1);
                }
        // OrderBy is stable: within a depth, the order they were shown in
        return (shown.OrderBy(e => depth[e]).ToArray(), fed);
    }

    static void Same(ParticleEmitter[] expected, ParticleEmitter[] actual, string when) =>
        Assert.True(expected.SequenceEqual(actual), $"{when}: expected {string.Join(" ", expected.Select(e => e.SceneObject.Name))}, got {string.Join(" ", actual.Select(e => e.SceneObject.Name))}");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Through_any_mix_of_showing_hiding_and_relinking_the_order_is_by_depth_then_by_when_shown(int seed)
    {
        using var w = new TestWorld(seed: seed);
        var service = w.Loop.Service<ParticleService>();
        var random = new Random(seed);
        const int N = 48;
        var all = new ParticleEmitter[N];
        var shown = new List<ParticleEmitter>();
        // shown last to first, so the order they were shown in is not the order they feed in
        for (int i = N - 1; i >= 0; i--)
            shown.Add(all[i] = w.Emitter(e => { e.Basics.Looping = true; e.Emission.RateOverTime = 20f; e.Basics.StartLifetime = 0.2f; }, $"e{i}"));
        for (int round = 0; round < 150; round++)
        {
            for (int op = 0; op < 4; op++)
            {
                var e = all[random.Next(N)];
                int at = Array.IndexOf(all, e);
                switch (random.Next(5))
                {
                    case 0 when e.IsActiveAndEnabled:
                        e.SceneObject.SetActive(false);
                        shown.Remove(e);
                        break;
                    case 1 when !e.IsActiveAndEnabled:
                        e.SceneObject.SetActive(true);
                        shown.Add(e);
                        break;
                    case 2 when at < N - 1:
                    {
                        // links only to later emitters: no loops, so the depths are the longest chains
                        var subs = new SubEmitter[random.Next(0, 3)];
                        for (int k = 0; k < subs.Length; k++)
                            subs[k] = new SubEmitter(k % 2 == 0 ? SubEmitterTrigger.Death : SubEmitterTrigger.Birth, all[random.Next(at + 1, N)]);
                        e.SubEmitters = subs;
                        e.Stop();
                        e.Play();
                        break;
                    }
                    case 3 when at < N - 1 && e.SubEmitters.Length > 0:
                        // an entry pointed elsewhere in the same array, then played
                        e.SubEmitters[0].Emitter = all[random.Next(at + 1, N)];
                        e.Stop();
                        e.Play();
                        break;
                    case 4:
                        if (e.IsPlaying) e.Stop(mode: StopMode.Clear); else e.Play();
                        break;
                }
            }
            // half the rounds read the order between frames, before the run has settled it
            if (round % 2 == 0) Same(Expected(shown).order, service.Emitters.ToArray(), $"round {round}, before its frame");
            w.Step();
            var (order, fed) = Expected(shown);
            Same(order, service.Emitters.ToArray(), $"round {round}");
            foreach (var e in shown) Assert.Equal(fed.Contains(e), e.IsSubEmitter);
            Assert.Equal(shown.Count, service.RegisteredCount);
        }
    }

    [Fact]
    public void Emitters_at_rest_stay_out_of_the_run_and_join_it_when_played_emitted_from_or_set_off()
    {
        using var w = new TestWorld();
        var service = w.Loop.Service<ParticleService>();
        service.Pool.IdleReleaseSeconds = 0.2f;
        var idle = new List<ParticleEmitter>();
        for (int i = 0; i < 300; i++) idle.Add(w.Emitter(e => e.BurstAtStart(5, lifetime: 0.3f), $"idle{i}"));
        var shell = ShellPreset.Build(w, Vector3.Zero);
        w.Step(3);
        Assert.Equal(0, service.RunningCount);
        Assert.Equal(304, service.RegisteredCount);

        // emitted from by name: in the run and counted at once
        idle[7].Emit(4);
        Assert.Equal(4, service.TotalParticleCount);
        w.Step();
        Assert.Equal(1, service.RunningCount);

        // a shell: its peony's stars are set off in the very frame the shell dies
        shell.Shell.Play();
        while (shell.Shell.ParticleCount > 0 || shell.Peony.ParticleCount == 0)
        {
            bool shellOut = shell.Shell.ParticleCount > 0;
            w.Step();
            if (shellOut && shell.Shell.ParticleCount == 0) Assert.Equal(ShellPreset.Stars, shell.Peony.ParticleCount);
            Assert.True(w.Clock.GameTime < 5, "the shell never burst");
        }
        Assert.True(service.RunningCount is >= 3 and < 10, $"{service.RunningCount} emitters in the run");

        // all spent, storage given back: only the looping trail, which still plays, is left in the run
        Assert.True(w.RunUntil(() => service.RunningCount == 1, 10f), $"{service.RunningCount} emitters still in the run");
        Assert.True(shell.Trail.IsPlaying);
        shell.Shell.Stop();
        w.Step();
        Assert.Equal(0, service.RunningCount);
        Assert.Equal(0, service.TotalParticleCount);
        Assert.Equal(304, service.RegisteredCount);
        Assert.Equal(304, service.Emitters.Length);

        // and played again, it runs as before
        idle[0].Play();
        w.Step();
        Assert.Equal(5, idle[0].ParticleCount);
    }

    // Two emitters feed one burst; their stars die in the same frame, so the burst's first star is
    // set off by whichever ran first.
    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, "b")]
    public void Emitters_of_one_depth_run_in_the_order_they_were_shown(bool showAAgain, string first)
    {
        using var w = new TestWorld();
        var burst = w.Emitter(e => { e.BurstAtStart(1, lifetime: 2f, duration: 0.05f); e.Basics.MaxParticles = 10; e.Basics.StartSpeed = 0f; }, "burst");
        ParticleEmitter Feeder(string name, float x) => w.Emitter(e =>
        {
            e.BurstAtStart(1, lifetime: 0.3f, duration: 0.05f);
            e.Basics.StartSpeed = 0f;
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, burst) };
        }, name, new Vector3(x, 0f, 0f));
        var a = Feeder("a", -5f);
        var b = Feeder("b", 5f);
        // many more of the same depth around them, at rest
        for (int i = 0; i < 50; i++) Feeder("rest", 100f);
        w.Step();
        if (showAAgain)
        {
            a.SceneObject.SetActive(false);
            a.SceneObject.SetActive(true);
        }
        // played b first: the order they play in is not the order they run in
        b.Play(); a.Play();
        Assert.True(w.RunUntil(() => burst.ParticleCount == 2, 2f));
        Assert.Equal(first == "a" ? -5f : 5f, burst.Positions[0].X, 2);
        Assert.Equal(first == "a" ? 5f : -5f, burst.Positions[1].X, 2);
    }

    // per frame, a fingerprint of every particle of the show's own emitters
    static List<ulong> ShowPrints(bool crowd)
    {
        using var w = new TestWorld(seed: 11);
        var service = w.Loop.Service<ParticleService>();
        var crowdOf = new List<ParticleEmitter>();
        void Crowd(int n)
        {
            if (!crowd) return;
            for (int i = 0; i < n; i++)
                crowdOf.Add(w.Emitter(e => { e.BurstAtStart(20, lifetime: 1f); e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, crowdOf.Count > 0 ? crowdOf[^1] : null!) }; }, "crowd"));
        }
        var show = new List<ParticleEmitter>();
        var shells = new List<ShellPreset>();
        Crowd(100);
        for (int i = 0; i < 6; i++)
        {
            var s = ShellPreset.Build(w, new Vector3(i * 20f, 0f, 0f));
            shells.Add(s);
            show.AddRange(new[] { s.Shell, s.Trail, s.Peony, s.Glitter });
            Crowd(50);
        }
        var cake = CakePreset.Build(w, new Vector3(0f, 0f, 30f));
        show.AddRange(new[] { cake.Shots, cake.Peony });
        Crowd(100);
        foreach (var s in shells) s.Shell.Play();
        cake.Shots.Play();
        var prints = new List<ulong>();
        for (int f = 0; f < 240; f++)
        {
            // the crowd comes and goes under the show: hidden, shown again, some of it relinked
            if (crowd && f % 7 == 3)
                for (int i = f % 5; i < crowdOf.Count; i += 9)
                    crowdOf[i].SceneObject.SetActive(!crowdOf[i].SceneObject.ActiveSelf);
            w.Step();
            ulong h = 1469598103934665603UL;
            foreach (var e in show)
            {
                h = (h ^ (ulong)e.ParticleCount) * 1099511628211UL;
                foreach (byte b in MemoryMarshal.AsBytes(e.Positions)) h = (h ^ b) * 1099511628211UL;
                foreach (byte b in MemoryMarshal.AsBytes(e.Colors)) h = (h ^ b) * 1099511628211UL;
                foreach (byte b in MemoryMarshal.AsBytes(e.Seeds)) h = (h ^ b) * 1099511628211UL;
            }
            prints.Add(h);
        }
        return prints;
    }

    [Fact]
    public void A_show_is_the_same_to_the_last_bit_among_hundreds_of_emitters_at_rest_shown_and_hidden_under_it()
    {
        var alone = ShowPrints(crowd: false);
        var crowded = ShowPrints(crowd: true);
        Assert.True(alone.Distinct().Count() > 100, "the show hardly changed from frame to frame");
        for (int f = 0; f < alone.Count; f++)
            Assert.True(alone[f] == crowded[f], $"frame {f}: the show's particles differ among the crowd");
        Assert.Equal(crowded, ShowPrints(crowd: true));
    }
}
