using System.Numerics;
using System.Runtime.InteropServices;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>
/// The level of detail: a sky over its live budget makes fewer of what its stars shed, then fewer
/// stars, and keeps its light; under the budget nothing changes; what the game watches is whole;
/// the result does not depend on the workers, and a steady thinned frame allocates nothing.
/// </summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class LevelOfDetailTests
{
    const int Shells = 10, StarsPerShell = 200;

    // a break of stars, each shedding a trail of sparks for its whole life: the sparks are the bulk
    // (about 30 live per star), as in a real show
    static (ParticleEmitter stars, ParticleEmitter trail) Break(TestWorld w, Vector3 at, bool looping = false)
    {
        var trail = w.Emitter(e =>
        {
            e.Basics.Looping = true;
            e.Basics.Duration = 1f;
            e.Basics.StartLifetime = 0.5f;
            e.Basics.StartSpeed = FloatSource.Between(0f, 0.5f);
            e.Basics.StartSize = 0.1f;
            e.Basics.StartColor = new Color(1f, 0.8f, 0.5f);
            e.Basics.MaxParticles = 100_000;
            e.Emission.RateOverTime = 60f;
            e.Shape.Kind = EmitterShapeKind.Sphere;
            e.Motion.ColorOverLifetime = Gradient.Fade(Color.White);
        }, "trail", at);
        var stars = w.Emitter(e =>
        {
            if (looping)
            {
                e.Basics.Looping = true;
                e.Basics.StartLifetime = 1f;
                e.Emission.RateOverTime = 300f;
            }
            else e.BurstAtStart(StarsPerShell, lifetime: 2f, duration: 0.05f);
            e.Basics.StartSpeed = 10f;
            e.Basics.StartSize = 0.3f;
            e.Basics.StartColor = new Color(2f, 1f, 0.5f);
            e.Basics.MaxParticles = 10_000;
            e.Shape.Kind = EmitterShapeKind.Sphere;
            e.Motion.Drag = 1f;
            e.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail, SubEmitterInherit.Color) };
        }, "stars", at);
        trail.Transform.SetParent(stars.Transform);
        return (stars, trail);
    }

    sealed record Sky(int Stars, int Sparks, double Light, float StarsDetail, float SparksDetail, int Peak);

    // the light an additive sprite adds to the picture: its colour over the area it covers
    static double LightOf(ParticleEmitter e)
    {
        double sum = 0;
        var c = e.Colors; var s = e.Sizes;
        for (int i = 0; i < e.ParticleCount; i++) sum += (c[i].R + c[i].G + c[i].B) * c[i].A * s[i] * s[i];
        return sum;
    }

    static Sky Show(bool detail, int budget, float seconds = 1.5f)
    {
        using var w = new TestWorld(seed: 5);
        var service = w.Loop.Service<ParticleService>();
        service.LevelOfDetail = detail;
        service.DetailBudget = budget;
        var breaks = new List<(ParticleEmitter stars, ParticleEmitter trail)>();
        for (int i = 0; i < Shells; i++) breaks.Add(Break(w, new Vector3(i * 30f, 50f, 0f)));
        int peak = 0;
        for (int f = 0; f < (int)(seconds * 60); f++)
        {
            // one shell after another, as a show goes up: the later ones meet the sky the earlier made
            if (f % 4 == 0 && f / 4 < breaks.Count) breaks[f / 4].stars.Play();
            w.Step();
            peak = Math.Max(peak, service.TotalParticleCount);
        }
        return new Sky(breaks.Sum(b => b.stars.ParticleCount), breaks.Sum(b => b.trail.ParticleCount),
            breaks.Sum(b => LightOf(b.stars) + LightOf(b.trail)), service.StarsDetail, service.SparksDetail, peak);
    }

    [Theory]
    // room for the stars and a third of their sparks: the sparks thin, the stars stay whole
    [InlineData(22_000, true)]
    // not even room for the sparks at their thinnest: the stars thin too
    [InlineData(2_500, false)]
    public void Over_its_budget_the_sky_makes_fewer_sparks_first_then_fewer_stars_and_keeps_its_light(int budget, bool starsWhole)
    {
        var full = Show(detail: false, budget);
        var thin = Show(detail: true, budget);
        Assert.True(full.Stars + full.Sparks > 2.5 * budget, $"the fixture holds {full.Stars + full.Sparks} at full detail");
        Assert.True(thin.Sparks < full.Sparks / 2, $"sparks {thin.Sparks} of {full.Sparks}");
        if (starsWhole)
        {
            Assert.Equal(full.Stars, thin.Stars);
            Assert.Equal(1f, thin.StarsDetail);
            Assert.InRange(thin.SparksDetail, ParticleService.SparksFloor * 1.01f, 0.5f);
            // each spark made stands for the ones left out: the picture's light holds
            Assert.InRange(thin.Light / full.Light, 0.85, 1.15);
            // the budget holds after the first frames' guess, within what one frame's births add
            Assert.InRange(thin.Stars + thin.Sparks, budget * 0.7, budget * 1.15);
        }
        else
        {
            Assert.Equal(ParticleService.SparksFloor, thin.SparksDetail);
            Assert.True(thin.StarsDetail < 1f);
            Assert.True(thin.Stars < full.Stars, $"stars {thin.Stars} of {full.Stars}");
            Assert.True(thin.Stars >= full.Stars * ParticleService.StarsFloor * 0.9, $"stars {thin.Stars} below their floor");
        }
        // the first breaks go up into an empty sky at full detail: the peak overshoots, but not to the full show's
        Assert.True(thin.Peak < full.Peak * 0.7, $"peak {thin.Peak} against {full.Peak}");
    }

    // per frame: every emitter's live particles and a fingerprint of their values
    static List<ulong> Prints(Action<ParticleService> set, Action<TestWorld>? build = null)
    {
        using var w = new TestWorld(seed: 9);
        var service = w.Loop.Service<ParticleService>();
        set(service);
        if (build is not null) build(w);
        else for (int i = 0; i < Shells; i++) Break(w, new Vector3(i * 30f, 50f, 0f)).stars.Play();
        var prints = new List<ulong>();
        for (int f = 0; f < 90; f++)
        {
            w.Step();
            ulong h = 1469598103934665603UL;
            foreach (var e in service.Emitters)
            {
                h = Mix(h, (ulong)e.ParticleCount);
                h = Mix(h, MemoryMarshal.AsBytes(e.Positions));
                h = Mix(h, MemoryMarshal.AsBytes(e.Colors));
                h = Mix(h, MemoryMarshal.AsBytes(e.Sizes));
                h = Mix(h, MemoryMarshal.AsBytes(e.Seeds));
            }
            prints.Add(h);
        }
        return prints;
    }

    static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;

    static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    [Fact]
    public void Under_its_budget_the_sky_is_the_same_to_the_last_bit_as_without_the_level_of_detail()
    {
        var without = Prints(s => s.LevelOfDetail = false);
        var within = Prints(s => s.DetailBudget = 1_000_000);
        Assert.Equal(without, within);
        // and the fixture is one the level of detail changes when the budget is short
        Assert.NotEqual(without, Prints(s => s.DetailBudget = 5_000));
    }

    [Fact]
    public void A_thinned_sky_is_the_same_with_the_workers_as_on_the_loops_thread_alone()
    {
        var serial = Prints(s => { s.DetailBudget = 5_000; s.Parallel = false; });
        var parallel = Prints(s => { s.DetailBudget = 5_000; s.ParallelFrom = 0; });
        Assert.Equal(serial, parallel);
    }

    [Fact]
    public void Emitters_the_game_keeps_what_sets_them_off_and_see_through_smoke_make_every_particle()
    {
        (int stars, int pops, int smoke, int sparks) Run(bool detail)
        {
            using var w = new TestWorld(seed: 3);
            var service = w.Loop.Service<ParticleService>();
            service.LevelOfDetail = detail;
            service.DetailBudget = 100;
            var breaks = new List<(ParticleEmitter stars, ParticleEmitter trail, ParticleEmitter pops)>();
            for (int i = 0; i < Shells; i++)
            {
                var (stars, trail) = Break(w, new Vector3(i * 30f, 50f, 0f));
                // a pop where each star dies, one particle each, that the game listens to
                var pops = w.Emitter(e =>
                {
                    e.BurstAtStart(1, lifetime: 0.5f, duration: 0.05f);
                    e.Basics.MaxParticles = 1000;
                }, "pops", parent: stars.Transform);
                pops.KeepEveryParticle = true;
                stars.Basics.StartLifetime = FloatSource.Between(0.5f, 1f);
                stars.SubEmitters = new[] { stars.SubEmitters[0], new SubEmitter(SubEmitterTrigger.Death, pops) };
                breaks.Add((stars, trail, pops));
            }
            var smoke = w.Emitter(e =>
            {
                e.Basics.Looping = true;
                e.Basics.StartLifetime = 3f;
                e.Basics.MaxParticles = 5000;
                e.Emission.RateOverTime = 400f;
                e.Look.Blend = ParticleBlend.Alpha;
            }, "smoke");
            smoke.Play();
            foreach (var b in breaks) b.stars.Play();
            int mostStars = 0, mostPops = 0, mostSparks = 0;
            for (int f = 0; f < 60; f++)
            {
                w.Step();
                mostStars = Math.Max(mostStars, breaks.Sum(b => b.stars.ParticleCount));
                mostPops = Math.Max(mostPops, breaks.Sum(b => b.pops.ParticleCount));
                mostSparks = Math.Max(mostSparks, breaks.Sum(b => b.trail.ParticleCount));
            }
            return (mostStars, mostPops, smoke.ParticleCount, mostSparks);
        }
        var full = Run(false);
        var thin = Run(true);
        Assert.Equal(Shells * StarsPerShell, thin.stars);
        Assert.Equal(full.pops, thin.pops);
        Assert.True(thin.pops > Shells * StarsPerShell / 4, $"{thin.pops} pops");
        Assert.Equal(full.smoke, thin.smoke);
        // what is only seen still thins, to its floor
        Assert.True(thin.sparks < full.sparks / 8, $"sparks {thin.sparks} of {full.sparks}");
    }

    [Fact]
    public void Steady_thinned_frames_allocate_nothing_on_the_loops_thread_or_the_workers()
    {
        using var w = new TestWorld(seed: 11);
        var service = w.Loop.Service<ParticleService>();
        service.ParallelFrom = 0;
        service.DetailBudget = 6_000;
        var breaks = new List<(ParticleEmitter stars, ParticleEmitter trail)>();
        for (int i = 0; i < 8; i++) breaks.Add(Break(w, new Vector3(i * 30f, 50f, 0f), looping: true));
        foreach (var b in breaks) b.stars.Play();
        w.RunFor(3f);   // storage grown to the steady size
        long allocated = SteadyBytes.FewestOfThree(() => w.Step(40));
        Assert.True(service.SparksDetail < 0.5f, $"sparks at {service.SparksDetail}");
        Assert.InRange(service.TotalParticleCount, 3_000, 7_000);
        Assert.Equal(0, allocated);
    }

    [Theory]
    // a sky of many small groups and a few big ones, over the draw cap and under it
    [InlineData(40_000, new[] { 60_000, 3, 1, 1, 1, 25_000, 7, 90_000, 1, 12 })]
    [InlineData(500, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 2_000, 1 })]
    [InlineData(1_000_000, new[] { 60_000, 3, 1, 25_000 })]
    public void Over_the_cap_every_group_draws_an_even_share_that_keeps_its_light(int cap, int[] groups)
    {
        long asked = groups.Sum(g => (long)g);
        double share = asked > cap ? cap / (double)asked : 1.0, carry = 0;
        int total = 0, groupsOfOne = 0, groupsOfOneTaken = 0;
        foreach (int n in groups)
        {
            int take = DetailShare.Take(n, share, ref carry);
            total += take;
            Assert.InRange(take, 1, n);
            if (share >= 1.0) Assert.Equal(n, take);
            // a big group gives back what the groups of one before it took over their share
            else if (n > 100) Assert.InRange(take, n * share - groups.Length, n * share + 1);
            if (n == 1) { groupsOfOne++; groupsOfOneTaken += take; }
            // the picks are distinct, in order, and spread over the whole group
            var picks = Enumerable.Range(0, take).Select(k => DetailShare.Pick(k, take, n)).ToArray();
            Assert.Equal(picks.Distinct().Count(), take);
            Assert.True(picks.SequenceEqual(picks.Order()));
            if (take > 1) Assert.True(picks[^1] - picks[0] >= n - 2 * n / take - 1, $"picks {picks[0]}..{picks[^1]} of {n}");
            // what is drawn adds the light of the whole group, as far as the growth allows
            var (grow, glow) = DetailShare.Gains(n / (float)take);
            double light = take * grow * grow * glow;
            if (n / (float)take <= DetailShare.MaxGrow * DetailShare.MaxGrow * DetailShare.MaxGlow) Assert.Equal(n, light, n * 1e-3);
            else Assert.True(light < n);
        }
        Assert.InRange(total, 1, Math.Max(cap, groups.Length) + 1);
        Assert.Equal(groupsOfOne, groupsOfOneTaken);
        // see-through ones only grow
        Assert.Equal(1f, DetailShare.Gains(3f, additive: false).glow);
        Assert.True(DetailShare.Gains(3f, additive: false).grow > 1f);
    }
}
