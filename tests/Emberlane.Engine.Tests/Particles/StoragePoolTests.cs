/*
 * Checks how emitters borrow particle arrays from the loop's pool and give them back, and when the
 * pool drops what it keeps. Some tests play emitters in a stepped world and read the pool's
 * counters before and after. Others make a bare shelf or pool and move its clock by hand, so that
 * a window ends at a known call. Since the counters run on, tests compare them with an earlier
 * reading or start from a new pool. Both ways rest on the same rule: lengths are rounded up to a
 * power of two, and arrays of that length are interchangeable.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Engine.Tests.Particles;

/// <summary>Particle storage borrowed from the loop's pool: reuse, growth, exclusive use and trimming.</summary>
[Collection(Emberlane.Engine.Tests.SteadyFrameRuns.Name)]
public sealed class StoragePoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so worlds, and the settings a
    /// test changes on the pool, are not shared between cases.
    /// </summary>
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    ParticleArrayPool Pool => _w.Loop.Service<ParticleService>().Pool;

    // --- reuse ------------------------------------------------------------------------------

    [Fact]
    public void A_second_identical_show_after_the_first_is_removed_makes_no_arrays_and_allocates_next_to_nothing()
    {
        Pool.KeepSeconds = 60f;   // this test is about reuse; trimming has its own
        // Building the emitters and fixing their seeds happens before the counters are read, so
        // the figures cover playing, running out and removal, not the setup.
        long FireShow(out long arraysMade)
        {
            var shells = new List<ShellPreset>();
            for (int i = 0; i < 8; i++) shells.Add(ShellPreset.Build(_w, new Vector3(i * 20f, 0f, 0f)));
            var cake = CakePreset.Build(_w, new Vector3(0f, 0f, 30f));
            // the same draws in both shows, so both need the very same storage
            uint seed = 1;
            // The seeds restart at 1 on each call: eight shells of four emitters take 1 to 32 and
            // the cake takes 33 and 34. Without this the two shows would draw different counts,
            // and the second might need a longer array than the first left behind.
            foreach (var s in shells)
                foreach (var e in new[] { s.Shell, s.Trail, s.Peony, s.Glitter }) FixSeed(e, seed++);
            FixSeed(cake.Shots, seed++);
            FixSeed(cake.Peony, seed++);
            long made = Pool.ArraysMade;
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var s in shells) s.Shell.Play();
            cake.Shots.Play();
            Assert.True(_w.RunUntil(() => shells.TrueForAll(s => !s.Shell.IsEffectAlive()) && !cake.Shots.IsEffectAlive()));
            foreach (var s in shells) SceneObject.Destroy(s.Shell.SceneObject);
            SceneObject.Destroy(cake.Shots.SceneObject);
            // One more frame before the readings, so that whatever the removal sets going is
            // counted in this show and its arrays are on the shelves for the next.
            _w.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            arraysMade = Pool.ArraysMade - made;
            return bytes;
        }

        long first = FireShow(out long firstMade);
        Assert.True(Pool.KeptArrays > 0, "a removed show gives its arrays back");
        long second = FireShow(out long secondMade);

        Assert.True(firstMade > 0);
        Assert.Equal(0, secondMade);
        // Less than a twentieth rather than zero, because the measured stretch also holds the
        // test's own small allocations, such as the delegate passed to RunUntil. If the first show
        // took 1,000,000 B, the second must stay under 50,000 B.
        Assert.True(second * 20 < first, $"second show allocated {second} B against {first} B");
    }

    [Fact]
    public void What_a_burst_buys_is_made_where_collections_never_copy_it()
    {
        var e = _w.Emitter(x => x.BurstAtStart(300, lifetime: 5f));
        e.Play();
        _w.Step();
        Assert.Equal(300, e.ParticleCount);
        Assert.True(Pool.ArraysMade > 0);
        // a show's storage is kept for its next bursts: a collection that moved it from generation
        // to generation would copy every array a big show had just bought
        var storage = new object[] { Pool.Floats.Take(300), Pool.Vectors.Take(300), Pool.Colors.Take(300), Pool.Uints.Take(300), Pool.Ints.Take(300) };
        // A generation 0 collection moves a surviving ordinary array up to generation 1 at most.
        // Arrays of this size are far too small for the large object heap, so finding them in the
        // highest generation right afterwards shows they were not allocated in the usual way.
        GC.Collect(0);
        foreach (var a in storage) Assert.Equal(GC.MaxGeneration, GC.GetGeneration(a));
    }

    [Fact]
    public void Hiding_an_emitter_gives_its_arrays_back_and_showing_it_again_plays_the_same()
    {
        var e = _w.Emitter(x => x.BurstAtStart(100, lifetime: 2f));
        e.Play();
        _w.Step();
        Assert.Equal(100, e.ParticleCount);
        // Read while the emitter still holds its arrays, so the rise after hiding it is what the
        // emitter gave back.
        int kept = Pool.KeptArrays;

        e.SceneObject.SetActive(false);
        Assert.True(Pool.KeptArrays >= kept + 13, "every particle array is back on a shelf");

        e.SceneObject.SetActive(true);
        e.Play();
        _w.Step();
        Assert.Equal(100, e.ParticleCount);
        // A seed repeated here would mean that entries of the reused array were left unwritten or
        // written twice.
        Assert.Equal(100, e.Seeds.ToArray().Distinct().Count());
    }

    [Fact]
    public void A_spent_emitter_left_standing_gives_its_arrays_back_after_a_while_but_a_paused_one_keeps_its_particles()
    {
        var spent = _w.Emitter(x => x.BurstAtStart(50, lifetime: 0.2f, duration: 0.1f), "spent");
        var paused = _w.Emitter(x => x.BurstAtStart(50, lifetime: 0.2f, duration: 0.1f), "paused");
        spent.Play();
        paused.Play();
        _w.Step();
        // Paused after a single frame, so its 50 particles are still alive. They must outlast the
        // idle release that empties the other emitter.
        paused.Pause();
        Assert.True(_w.RunUntil(() => !spent.IsEffectAlive()));
        int kept = Pool.KeptArrays;

        // Half the idle time, then a whole one below: the release has to fall between 0.5 and 1.5
        // times IdleReleaseSeconds after the last particle is gone.
        _w.RunFor(Pool.IdleReleaseSeconds * 0.5f);
        Assert.Equal(kept, Pool.KeptArrays);          // not yet
        _w.RunFor(Pool.IdleReleaseSeconds);
        Assert.True(Pool.KeptArrays >= kept + 13);    // now it has
        Assert.Equal(50, paused.ParticleCount);

        // and it plays again from borrowed storage
        spent.Play();
        _w.Step();
        Assert.Equal(50, spent.ParticleCount);
    }

    // --- growth -----------------------------------------------------------------------------

    [Theory]
    [InlineData(new[] { 10, 10, 50, 200 }, 10_000)]
    [InlineData(new[] { 1, 15, 1, 16, 1, 31, 1 }, 10_000)]
    [InlineData(new[] { 60, 60, 60 }, 100)]          // a limit that is not a power of two
    [InlineData(new[] { 3000 }, 2048)]
    public void Growing_keeps_every_live_particle_and_its_seed_and_stops_at_the_limit(int[] chunks, int limit)
    {
        // stock the shelves with dirty arrays, so growth lands in storage that held something else
        foreach (int len in new[] { 16, 32, 64, 128, 256, 512, 1024, 2048, 4096 })
        {
            // Each filler is a value that the checks below reject: NaN fails the finite position
            // and the size range, a negative size fails the range, and one repeated seed lowers
            // the distinct count. A stale element therefore can't pass for a particle.
            Pool.Vectors.Give(Filled(len, new Vector3(float.NaN))); Pool.Vectors.Give(Filled(len, new Vector3(-7f)));
            Pool.Colors.Give(Filled(len, new Color(9f, 9f, 9f, 9f))); Pool.Colors.Give(Filled(len, new Color(-1f, -1f, -1f, -1f)));
            for (int k = 0; k < 8; k++) Pool.Floats.Give(Filled(len, k % 2 == 0 ? float.NaN : -3f));
            Pool.Uints.Give(Filled(len, 0xDEADBEEFu));
        }
        var e = _w.Emitter(x =>
        {
            x.Basics.StartLifetime = FloatSource.Between(1f, 3f);
            x.Basics.StartSpeed = FloatSource.Between(1f, 5f);
            x.Basics.StartSize = FloatSource.Between(0.1f, 0.5f);
            x.Basics.StartRotation = FloatSource.Between(0f, 360f);
            x.Basics.StartColor = ColorSource.Between(Color.Red, Color.Blue);
            x.Basics.MaxParticles = limit;
            x.Shape.Kind = EmitterShapeKind.Sphere;
        });

        // The running total decides what is expected after each chunk. The second case goes 1, 16,
        // 17, 33, 34, 65, 66, stepping just past 16, 32 and 64; the third goes 60, 120, 180
        // against a limit of 100, so it must read 60, 100, 100.
        int total = 0;
        var before = Array.Empty<Particle>();
        foreach (int n in chunks)
        {
            e.Emit(n);
            total += n;
            var now = e.Read();
            Assert.Equal(Math.Min(total, limit), now.Length);
            // Compared index by index, so growth must keep the order as well as the values, and
            // emitting at the limit must not replace particles already there.
            for (int i = 0; i < before.Length; i++) Assert.Equal(before[i], now[i]);
            before = now;
        }
        Assert.Equal(before.Length, before.Select(p => p.Seed).Distinct().Count());
        // The age is still exactly zero because no frame has run since the first Emit.
        Assert.All(before, p => Assert.True(float.IsFinite(p.Position.X) && p.Size is >= 0.1f and <= 0.5f && p.Age == 0f));

        // and the particles live on normally after the growth
        _w.Step();
        // The shortest lifetime is 1 second, so a single frame can't kill any of them and the
        // count must hold.
        Assert.Equal(before.Length, e.ParticleCount);
        Assert.Equal(before.Select(p => p.Seed).ToHashSet(), e.SeedSet());
    }

    [Fact]
    public void When_most_particles_die_the_storage_shrinks_and_the_survivors_keep_their_values_and_seeds()
    {
        var e = _w.Emitter(x =>
        {
            x.Basics.StartSpeed = 0f;
            x.Basics.StartLifetime = 10f;
            x.Basics.StartSize = FloatSource.Between(0.1f, 0.5f);
            x.Basics.StartRotation = FloatSource.Between(0f, 360f);
            x.Basics.StartColor = ColorSource.Between(Color.Red, Color.Blue);
            x.Shape.Kind = EmitterShapeKind.Box;
            x.Shape.BoxSize = new Vector3(10f);
        });
        e.Emit(20);
        // Keyed by seed, as a particle's index may change when others die. ToDictionary throws on
        // a duplicate key, so this also proves that the 20 seeds differ.
        var survivors = e.Read().ToDictionary(p => p.Seed);
        // Changes the lifetime for particles born from here on; the 20 already alive keep their 10
        // seconds, which the comparison at the end confirms.
        e.Basics.StartLifetime = FloatSource.Between(0.05f, 0.2f);
        e.Emit(980);
        long full = e.StorageBytes;

        // Longer than the 0.2 seconds the 980 can live at most, and far short of the survivors'
        // 10.
        _w.RunFor(0.5f);

        Assert.Equal(20, e.ParticleCount);
        // 1000 particles need arrays of 1024 and 20 fit in 32, a ratio of 32. Asking for a factor
        // of 8 leaves room for an emitter that shrinks less tightly, while still failing one that
        // doesn't shrink.
        Assert.True(e.StorageBytes * 8 <= full, $"{e.StorageBytes} B held of {full} B");
        foreach (var p in e.Read())
        {
            var was = survivors[p.Seed];
            // Exact equality works because the start speed is zero, so positions do not drift. Age
            // is left out, as it has moved on.
            Assert.Equal((was.Position, was.Velocity, was.Color, was.Size, was.Rotation, was.Lifetime),
                         (p.Position, p.Velocity, p.Color, p.Size, p.Rotation, p.Lifetime));
        }
    }

    [Fact]
    public void Trails_keep_following_their_particles_across_growth_into_borrowed_storage()
    {
        var trail = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.StartLifetime = 0.5f;
            x.Emission.RateOverTime = 10f;
        }, "trail");
        var head = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.StartLifetime = 10f;
            x.Basics.StartSpeed = 5f;
            x.Shape.Kind = EmitterShapeKind.Sphere;
            x.Emission.RateOverTime = 60f;   // one a frame: grows through 16, 32 and 64
            x.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Birth, trail) };
        }, "head");
        head.Play();
        // About 90 particles at 60 a second, and with 10 second lifetimes none has died, so the
        // count is past 64 and the storage has grown beyond that length too.
        _w.RunFor(1.5f);

        Assert.True(head.ParticleCount > 64);
        // One spawner for each living head particle: growth must neither lose nor double the link
        // between them.
        Assert.Equal(head.ParticleCount, trail.ActiveSpawnerCount);
        // every trail particle born in the last frame is next to a head particle
        var heads = head.Read();
        // Just under one frame of age picks the particles born in the last frame, with a little
        // room for rounding.
        var young = trail.Read().Where(p => p.Age < _w.FrameTime * 0.99f).ToArray();
        Assert.NotEmpty(young);
        // A head moves 5 units a second, about 0.08 in a frame, so 0.2 is a bit over two frames of
        // travel. A spawner still reading the storage from before a growth would fall behind its
        // particle and leave this range.
        Assert.All(young, t => Assert.Contains(heads, h => Vector3.Distance(h.Position, t.Position) < 0.2f));
    }

    // --- exclusive use ----------------------------------------------------------------------

    [Fact]
    public void A_pooled_array_never_serves_two_emitters_at_once()
    {
        Pool.KeepSeconds = 60f;
        var live = new List<ParticleEmitter>();
        // Limits and rates differ by tag so that emitters outgrow their arrays at different
        // moments: tag 1 stops at 47 particles with 41 a second, tag 12 at 124 with 162 a second.
        // The long lifetime keeps particles from dying during the test.
        ParticleEmitter Make(int tag)
        {
            var e = _w.Emitter(x =>
            {
                x.Basics.Looping = true;
                x.Basics.StartLifetime = 100f;
                x.Basics.StartSize = tag;   // each emitter's particles carry its own mark
                x.Basics.MaxParticles = 40 + tag * 7;
                x.Emission.RateOverTime = 30f + tag * 11f;
            }, $"fx{tag}");
            e.Play();
            return e;
        }
        for (int i = 0; i < 12; i++) live.Add(Make(i + 1));
        for (int round = 0; round < 6; round++)
        {
            _w.RunFor(0.5f);
            // remove a few mid-growth and make new ones that grow from what they gave back
            for (int k = 0; k < 3; k++)
            {
                // The list shrinks as this loop runs, so the modulus goes 12, 11, 10; round 0
                // removes the entries at 0, 3 and 6 of what is left each time.
                var gone = live[(round * 5 + k * 3) % live.Count];
                live.Remove(gone);
                SceneObject.Destroy(gone.SceneObject);
            }
            _w.Step();
            // Tags run from 20 to 37 over the six rounds and never meet the first twelve, so a
            // size found in the wrong emitter can be told apart.
            for (int k = 0; k < 3; k++) live.Add(Make(20 + round * 3 + k));
        }
        // Gives the emitters made in the last round time to spawn; the checks below need at least
        // one particle in each.
        _w.RunFor(0.5f);

        foreach (var e in live)
        {
            Assert.True(e.ParticleCount > 0);
            float tag = e.Sizes[0];
            // Tags are small whole numbers, which a float holds exactly, so plain equality is
            // enough. Another emitter writing into the same array would leave its own tag here.
            Assert.All(e.Sizes.ToArray(), s => Assert.Equal(tag, s));
            Assert.Equal(e.ParticleCount, e.Seeds.ToArray().Distinct().Count());
        }
        // no two emitters' spans start at the same element, for any of the arrays
        for (int a = 0; a < live.Count; a++)
            for (int b = a + 1; b < live.Count; b++)
            {
                Assert.False(Same(live[a].Positions, live[b].Positions));
                Assert.False(Same(live[a].Velocities, live[b].Velocities));
                Assert.False(Same(live[a].Colors, live[b].Colors));
                Assert.False(Same(live[a].Sizes, live[b].Sizes));
                Assert.False(Same(live[a].Ages, live[b].Ages));
                Assert.False(Same(live[a].Seeds, live[b].Seeds));
            }
    }

    [Fact]
    public void The_shelf_lends_what_was_given_back_and_never_the_same_array_twice()
    {
        // Both requests for 20 are rounded up to 32. Once the first array is back, a request for
        // 17 needs 32 as well and gets that same array; the next finds the shelf empty, since the
        // second is still out, and makes a third. Made counts what the shelf itself allocated, not
        // loans or arrays handed in.
        var shelf = new ArrayShelf<float>();
        var a = shelf.Take(20);
        var b = shelf.Take(20);
        Assert.Equal(32, a.Length);
        Assert.NotSame(a, b);
        shelf.Give(a);
        shelf.Give(new float[24]);   // not a pooled length: dropped
        shelf.Give(Array.Empty<float>());
        Assert.Equal(1, shelf.KeptCount);
        Assert.Same(a, shelf.Take(17));
        var c = shelf.Take(32);
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        Assert.Equal(3, shelf.Made);
    }

    // --- trimming ---------------------------------------------------------------------------

    [Theory]
    // given at the start, taken during the first window: what lay unused through a quiet window
    // goes; a window in which anything was borrowed keeps everything
    [InlineData(5, 0, 5)]
    [InlineData(5, 2, 0)]
    [InlineData(5, 5, 0)]
    public void Trimming_lets_go_of_what_lay_unused_through_a_whole_quiet_window(int given, int takenInFirstWindow, int droppedAtFirstEnd)
    {
        var pool = new ParticleArrayPool { KeepSeconds = 2f };
        pool.Advance(2f);   // the first window begins
        // Arrays the pool did not make are accepted as long as their length is a pooled one, which
        // lets the test stock the shelf directly.
        for (int i = 0; i < given; i++) pool.Floats.Give(new float[64]);
        pool.Advance(2f);   // arrays given during a window survive its end
        Assert.Equal(given, pool.KeptArrays);

        var taken = new List<float[]>();
        for (int i = 0; i < takenInFirstWindow; i++) { pool.Advance(0.25f); taken.Add(pool.Floats.Take(64)); }
        foreach (var t in taken) pool.Floats.Give(t);   // back before the window ends: asked for, so kept
        // Completes the window whatever the case used up: with two taken, 0.5 seconds have passed
        // and 1.5 remain. Quarters of a second are exact in a float, so the window ends on this
        // very call.
        pool.Advance(2f - 0.25f * takenInFirstWindow);
        Assert.Equal(given - droppedAtFirstEnd, pool.KeptArrays);
        // A float is 4 bytes, so five kept arrays of 64 come to 1280 bytes.
        Assert.Equal((given - droppedAtFirstEnd) * 64L * sizeof(float), pool.KeptBytes);

        pool.Advance(2f);   // nobody asked any more
        Assert.Equal(0, pool.KeptArrays);
        Assert.Equal(0, pool.KeptBytes);
    }

    /// <summary>
    /// Here activity on one shelf protects the others: the floats and colors are not touched during
    /// the loop, yet stay while vectors are being borrowed.
    /// </summary>
    [Fact]
    public void While_a_show_keeps_borrowing_the_lengths_it_outgrew_stay_and_the_first_quiet_window_lets_them_go()
    {
        var pool = new ParticleArrayPool { KeepSeconds = 1f };
        pool.Advance(1f);
        for (int i = 0; i < 4; i++) pool.Floats.Give(new float[64]);
        pool.Colors.Give(new Color[256]);
        for (int w = 0; w < 5; w++)
        {
            // each window something else is borrowed (another type, another length) and given back
            var big = pool.Vectors.Take(1024);
            pool.Advance(0.5f);
            pool.Vectors.Give(big);
            pool.Advance(0.5f);
            // Four float arrays, one color array and the vector array, which is made in the first
            // pass and reused in the later ones.
            Assert.Equal(6, pool.KeptArrays);
        }
        long before = pool.ArraysMade;
        var again = pool.Floats.Take(64);
        var vectors = pool.Vectors.Take(1024);
        Assert.Equal(before, pool.ArraysMade);   // came off the shelves
        pool.Floats.Give(again);
        pool.Vectors.Give(vectors);
        pool.Advance(1f);   // the window in which it was taken: kept
        Assert.Equal(6, pool.KeptArrays);
        pool.Advance(1f);   // a quiet one
        Assert.Equal(0, pool.KeptArrays);
        Assert.Equal(0, pool.KeptBytes);
    }

    /// <summary>
    /// Sets a bound on the rule that borrowing keeps the shelves stocked: a few short loans must
    /// not hold on to 160 KB of long arrays.
    /// </summary>
    [Fact]
    public void Emitters_holding_a_little_do_not_keep_a_big_show_on_the_shelves()
    {
        var pool = new ParticleArrayPool { KeepSeconds = 1f };
        pool.Advance(1f);
        for (int i = 0; i < 10; i++) pool.Floats.Give(new float[4096]);   // what a show left behind
        // Never given back, so it remains on loan through both windows and is not part of what the
        // pool keeps.
        var lamp = pool.Floats.Take(256);   // a lamp's glow that holds a little all along
        for (int w = 0; w < 2; w++)
        {
            // and a fuse's sparks growing again after lying idle: 64 floats a window
            var small = pool.Floats.Take(64);
            pool.Advance(0.5f);
            pool.Floats.Give(small);
            pool.Advance(0.5f);
        }
        Assert.Equal(256, lamp.Length);
        // Passes for exactly two outcomes: nothing kept, or one array of 64 floats, which is 256
        // bytes. A single 4096 array left over would make the difference 16,128.
        Assert.Equal(0, pool.KeptBytes - 64L * sizeof(float) * Math.Min(1, pool.KeptArrays));
        Assert.True(pool.KeptArrays <= 1, $"kept {pool.KeptArrays} arrays");
    }

    [Theory]
    [InlineData(SceneLoadMode.Single, true)]
    [InlineData(SceneLoadMode.Additive, false)]
    public void Loading_a_scene_in_place_of_the_last_lets_go_of_what_the_pool_kept(SceneLoadMode mode, bool drained)
    {
        var shells = new List<ShellPreset>();
        for (int i = 0; i < 3; i++) shells.Add(ShellPreset.Build(_w, new Vector3(i * 20f, 0f, 0f)));
        foreach (var s in shells) s.Shell.Play();
        _w.RunFor(2f);
        foreach (var s in shells) SceneObject.Destroy(s.Shell.SceneObject);
        _w.Step();
        int kept = Pool.KeptArrays;
        // Without something on the shelves, the case that expects zero would pass even if loading
        // dropped nothing.
        Assert.True(kept > 0);
        _w.Loop.Scenes.Register("Next", _ => { });
        _w.Loop.Scenes.Load("Next", mode);
        // No frame runs between the load and this check, so the shelves must be emptied within the
        // Load call itself. An additive load must leave the count untouched.
        Assert.Equal(drained ? 0 : kept, Pool.KeptArrays);
    }

    [Fact]
    public void After_a_show_is_removed_the_pool_falls_back_to_nothing_within_two_windows()
    {
        var shells = new List<ShellPreset>();
        for (int i = 0; i < 4; i++) shells.Add(ShellPreset.Build(_w, new Vector3(i * 20f, 0f, 0f)));
        foreach (var s in shells) s.Shell.Play();
        _w.RunFor(2f);   // shells burst, trails and stars out
        foreach (var s in shells) SceneObject.Destroy(s.Shell.SceneObject);
        _w.Step();
        // at least every particle array of the shell, trail and star emitter of each shell is back
        Assert.True(Pool.KeptArrays >= 4 * 3 * 13, $"kept {Pool.KeptArrays} arrays");

        // Arrays given back in the middle of a window survive its end and go at the end of the
        // next quiet one, so two windows are enough; the extra tenth covers frames that don't land
        // exactly on the boundary.
        _w.RunFor(Pool.KeepSeconds * 2f + 0.1f);
        Assert.Equal(0, Pool.KeptArrays);
        Assert.Equal(0, Pool.KeptBytes);
    }

    [Fact]
    public void Steady_frames_of_emitters_going_idle_and_growing_again_from_the_pool_allocate_nothing()
    {
        // a sub-emitter that bursts every 2.5 s and lies idle in between, past the idle release
        var stars = _w.Emitter(x =>
        {
            x.BurstAtStart(300, lifetime: 0.3f, duration: 0.05f);
            x.Basics.MaxParticles = 2000;
            x.Shape.Kind = EmitterShapeKind.Sphere;
        }, "stars");
        var shots = _w.Emitter(x =>
        {
            x.Basics.Looping = true;
            x.Basics.Duration = 2.5f;
            x.Basics.StartLifetime = 0.2f;
            x.Emission.Bursts = new[] { new Burst(0f, 2) };
            x.SubEmitters = new[] { new SubEmitter(SubEmitterTrigger.Death, stars) };
        }, "shots");
        shots.Play();
        // Warm-up: the shots fire at about 0, 2.5 and 5 seconds, so the stars have grown, gone
        // idle and grown again before anything is measured.
        _w.RunFor(6f);
        long made = Pool.ArraysMade;
        int peak = 0, keptLow = int.MaxValue, keptHigh = 0;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60 * 6; i++)
        {
            _w.Step();
            // The loop keeps its figures in plain integers and asserts nothing, so the test adds
            // no allocations of its own to the count.
            peak = Math.Max(peak, stars.ParticleCount);
            keptLow = Math.Min(keptLow, Pool.KeptArrays);
            keptHigh = Math.Max(keptHigh, Pool.KeptArrays);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Two shots die together and each sets off 300 stars, well under the limit of 2000. It
        // proves that a full burst took place while allocations were being measured.
        Assert.Equal(600, peak);
        // Shows that the arrays really left the emitter and came back; without that, zero
        // allocations would say nothing about borrowing.
        Assert.True(keptHigh - keptLow >= 13, "the stars' arrays went back to the pool between bursts");
        Assert.Equal(made, Pool.ArraysMade);
        Assert.Equal(0, allocated);
    }

    static void FixSeed(ParticleEmitter e, uint seed)
    {
        // Automatic seeding has to be off for the fixed seed to make the draws repeatable.
        e.Basics.AutoRandomSeed = false;
        e.Basics.RandomSeed = seed;
    }

    static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        a.AsSpan().Fill(value);
        return a;
    }

    /// <summary>
    /// Compares where the spans begin, not what they hold. Use it on spans with elements: two empty
    /// ones can both yield a null reference and count as the same.
    /// </summary>
    static bool Same<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b) =>
        Unsafe.AreSame(ref MemoryMarshal.GetReference(a), ref MemoryMarshal.GetReference(b));
}
