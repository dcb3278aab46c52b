/*
 * Plays whole fireworks through simulated mouse and keyboard input and checks how many star sounds
 * are heard, how far apart and where. A test places or finds a firework, takes hold of its star
 * emitter, makes a Plays recorder for each clip, lights the fuse and then steps the world frame by
 * frame. After each step the recorders look at the active audio sources while the loop keeps the
 * highest star count seen. That peak is then the upper limit on the number of sounds, so both must
 * be sampled in the same run.
 */
using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Content.Player;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Stars that make their own noise, on the night town: a star mine placed from the inventory fires
/// its stars from the road and they pop where they come down; the crossette rocket on its spot
/// splits its stars with reports high up; a crackle shell's stars crackle where they die. The
/// sounds come a few a second, from the stars' own places.
/// </summary>
public sealed class StarSoundsScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts on a freshly
    /// loaded map and Dispose closes it afterwards.
    /// </summary>
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    /// <summary>Every play of a clip: each source counts its plays, so a reused source is not missed.</summary>
    sealed class Plays(string clip)
    {
        /// <summary>
        /// A source stays in the active list for many frames, so the pair of source and play count
        /// is what makes one play. Adding a pair already seen returns false, and the play is not
        /// recorded again.
        /// </summary>
        readonly HashSet<(SoundSource, int)> _seen = new();
        /// <summary>
        /// Where and When grow together: the same index in both is the same play, with its place
        /// and game time at the first look that caught it.
        /// </summary>
        public readonly List<Vector3> Where = new();
        public readonly List<double> When = new();

        /// <summary>
        /// Has to run after each step of the world. A play that begins and ends between two looks
        /// is never recorded, and a late look gives a late time.
        /// </summary>
        public void Look()
        {
            foreach (var s in AudioManager.Instance.Active)
                if (s.Clip?.Name == clip && s.IsPlaying && _seen.Add((s, s.PlaybackCount)))
                {
                    Where.Add(s.Transform.Position);
                    When.Add(GameLoop.Running.Clock.GameTime);
                }
        }

        /// <summary>The sounds came one by one as the stars died, never two in the same moment, and kept coming while they died.</summary>
        public void AssertSpacedOver(int stars)
        {
            // With a peak of 25 stars, 3 to 25 sounds pass: fewer means the stars were nearly
            // mute, more means some star sounded twice.
            Assert.InRange(Where.Count, 3, stars);
            // Times are read once a step, so a true gap can look slightly short; the 0.03 s allows
            // for that. Two plays first caught in the same look have a gap of 0.
            for (int i = 1; i < When.Count; i++)
                Assert.True(When[i] - When[i - 1] >= ShellSounds.StarSoundSpacing - 0.03, $"two sounds {When[i] - When[i - 1]:0.000} s apart");
        }
    }

    /// <summary>
    /// Places a firework the way a player does and returns the new object. The aim is set before
    /// the inventory opens and not again, so the placing click lands where the view was left.
    /// </summary>
    SceneObject PlaceFromInventory(string shownName, Vector3 aimAt)
    {
        _p.AimAt(aimAt);
        _p.Tap(Key.Tab);
        var tiles = new List<InventoryItemSlotUI>();
        // Tiles on tab pages that are not showing must be found too, hence the inactive ones.
        _p.Kit.Inventory!.SceneObject.FindAllInChildren(tiles, includeInactive: true);
        var tile = tiles.Single(t => t.Item?.chineseItemName == shownName);
        var group = _p.Kit.Inventory.SceneObject.Get<TabGroup>()!;
        // Pages and tab buttons share an index, so the page that holds the tile tells which tab to
        // click before the tile itself. First throws if no page holds it.
        int page = Enumerable.Range(0, group.TabPages.Count).First(i => tile.Transform.IsChildOf(group.TabPages[i].Transform));
        _p.Click(group.TabButtons[page]);
        _p.Click(tile);
        _p.CaptureMouse();
        _p.World.RunFor(0.6f);
        // Taken before the click, because the map may already hold fireworks of the same name; the
        // placed one is whatever was not there before.
        var before = new HashSet<SceneObject>(_p.Map.Registry!.Transform.Children.Select(t => t.SceneObject));
        _p.Input.Press(MouseButton.Left); _p.Step();
        _p.Input.Release(MouseButton.Left); _p.Step();
        // Single fails the test when the click placed nothing or placed two.
        var placed = _p.Map.Registry!.Transform.Children.Select(t => t.SceneObject).Single(o => !before.Contains(o) && o.Get<IIgniteable>()?.beIgiteableObjName == shownName);
        _p.World.RunFor(1.5f);
        return placed;
    }

    /// <summary>
    /// Holds the torch on the fuse until it reports being lit, for up to 4 s, since one short click
    /// need not be enough. The torch is chosen before aiming.
    /// </summary>
    void Light(SceneObject firework)
    {
        var fuse = firework.FindInChildren<Fuse>()!;
        _p.ChooseTool(k => k.MenuIgniter);
        _p.AimAt(fuse.Transform.Position);
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the fuse");
        _p.Input.Release(MouseButton.Left);
        _p.Step();
        // put the torch away, so the next pick from the inventory brings the placing tool out
        _p.ChooseTool(k => k.MenuNone);
    }

    /// <summary>
    /// Steps for at most 1000 frames while the condition holds. The condition is called once before
    /// each step, so callers also use it to track a peak count.
    /// </summary>
    void RunWhile(Func<bool> going, params Plays[] plays)
    {
        for (int i = 0; i < 20 * 50 && going(); i++)
        {
            _p.Step();
            foreach (var p in plays) p.Look();
        }
        // Fifty more steps catch sounds that reach the audio sources after the firework itself is
        // gone.
        for (int i = 0; i < 50; i++) { _p.Step(); foreach (var p in plays) p.Look(); }
    }

    [Fact]
    public void A_star_mines_stars_pop_where_they_come_down_on_the_road()
    {
        var feet = _p.Player.Body.Transform.Position;
        var mine = PlaceFromInventory("地雷花", feet + new Vector3(0, PlayerRig.EyeHeight, -3f));
        // Looked up before the fuse is lit, when the emitter may still be inactive.
        var stars = mine.FindInChildren<ParticleSystemObserver>(includeInactive: true)!.Get<ParticleEmitter>()!;
        int most = 0;
        var pops = new Plays(SoundNames.BangSmall);
        var thump = new Plays(SoundNames.CakeShot);
        Light(mine);
        for (int i = 0; i < 20 * 50 && mine.IsAlive(); i++)
        {
            _p.Step();
            most = Math.Max(most, stars.ParticleCount);
            pops.Look(); thump.Look();
        }
        Assert.False(mine.IsAlive(), "the mine never finished");
        Assert.True(most >= 20, $"{most} stars");
        // All the stars leave in one shot, so the launch sound plays exactly once.
        Assert.Single(thump.Where);
        // pops as the stars come down, each by the road, not up where the stars burnt out
        pops.AssertSpacedOver(most);
        Assert.All(pops.Where, at => Assert.True(at.Y < 5f, $"a pop {at.Y} m up"));
        // At least one pop must be away from the mine, or sounds all played at the tube would pass
        // the height check too.
        Assert.Contains(pops.Where, at => Vector3.Distance(at, mine.Transform.Position) > 2f);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void In_a_sky_over_its_particle_budget_a_star_mine_still_fires_and_pops_every_star_and_only_its_sparks_thin()
    {
        // Fires the same kind of mine twice in one world and compares the runs. The budget is 1
        // both times, so only the level of detail switch differs.
        var particles = _p.World.Loop.Service<ParticleService>();
        (int stars, int sparks, int pops) Fire(bool crowded)
        {
            // a sky already full elsewhere: no room left for anything the eye alone sees
            particles.LevelOfDetail = crowded;
            particles.DetailBudget = 1;
            var feet = _p.Player.Body.Transform.Position;
            var mine = PlaceFromInventory("地雷花", feet + new Vector3(0, PlayerRig.EyeHeight, -3f));
            var stars = mine.FindInChildren<ParticleSystemObserver>(includeInactive: true)!.Get<ParticleEmitter>()!;
            // The first sub-emitter is taken as the trail of sparks behind the stars.
            var trail = stars.SubEmitters[0].Emitter!;
            var pops = new Plays(SoundNames.BangSmall);
            int most = 0, sparks = 0;
            Light(mine);
            for (int i = 0; i < 20 * 50 && mine.IsAlive(); i++)
            {
                _p.Step();
                most = Math.Max(most, stars.ParticleCount);
                sparks = Math.Max(sparks, trail.IsAlive() ? trail.ParticleCount : 0);
                pops.Look();
            }
            Assert.False(mine.IsAlive(), "the mine never finished");
            pops.AssertSpacedOver(most);
            return (most, sparks, pops.Where.Count);
        }
        var open = Fire(crowded: false);
        var crowded = Fire(crowded: true);
        // The uncrowded run is the baseline; without enough stars and sparks in it the comparisons
        // below would prove little.
        Assert.True(open.stars >= 20 && open.sparks > 100, $"{open.stars} stars, {open.sparks} sparks");
        Assert.Equal(open.stars, crowded.stars);
        // Pops may vary a little between runs: 10 in the open allow 8 to 13 in the crowded sky.
        Assert.InRange(crowded.pops, open.pops * 0.8, open.pops * 1.25 + 1);
        // Sparks must thin to a quarter or less but not vanish: 120 in the open allow 1 to 30.
        Assert.InRange(crowded.sparks, 1, open.sparks / 4);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void The_crossette_rockets_splits_report_and_a_crackle_shells_stars_crackle_where_they_die()
    {
        // the one standing on its spot
        var rocket = _p.Map.Registry!.Transform.Children.Select(t => t.SceneObject)
            .First(o => o.IsAlive() && o.Get<BaseFireworkBehavior>()?.Metadata?.chineseItemName == "十字火箭");
        _p.WalkTowards(rocket.Transform.Position, 2.2f);
        var burst = rocket.FindInChildren<ExplosionBehavior>()!._explosionParticleEffect!;
        var reports = new Plays(SoundNames.BangSmall);
        Light(rocket);
        _p.WalkTowards(rocket.Transform.Position + new Vector3(0, 0, 12f), 1f);
        int stars = 0;
        RunWhile(() =>
        {
            // The emitter can be gone before the rocket is, so its count is read only while it
            // lives.
            stars = Math.Max(stars, burst.IsAlive() ? burst.ParticleCount : 0);
            return rocket.IsAlive();
        }, reports);
        Assert.True(stars >= 12);
        reports.AssertSpacedOver(stars);
        // The expected height follows from the rocket's own calibre, or 1.25 inches when it
        // carries no figures. Reports must come from above 60% of that break height.
        var c = new Calibre(rocket.Get<BreakFigures>() is { } f ? f.Inches : 1.25f);
        Assert.All(reports.Where, at => Assert.True(at.Y > c.BreakHeight * 0.6f, $"a report {at.Y} m up"));

        var feet = _p.Player.Body.Transform.Position;
        var shell = PlaceFromInventory("噼啪弹筒", feet + new Vector3(0, PlayerRig.EyeHeight, -3f));
        var sounds = new List<ParticleSystemSound>();
        shell.FindAllInChildren(sounds, includeInactive: true);
        // A shell can hold several emitters with sounds; the one whose particles crackle when
        // destroyed is the one to count.
        var crackling = sounds.Single(s => s._particleDestroyedSound == SoundNames.Crackle).Get<ParticleEmitter>()!;
        var crackles = new Plays(SoundNames.Crackle);
        Light(shell);
        _p.WalkTowards(feet + new Vector3(0, 0, 12f), 1f);
        int most = 0;
        RunWhile(() =>
        {
            most = Math.Max(most, crackling.IsAlive() ? crackling.ParticleCount : 0);
            return shell.IsAlive();
        }, crackles);
        Assert.True(most >= 40, $"{most} crackling stars");
        crackles.AssertSpacedOver(most);
        Assert.All(crackles.Where, at => Assert.True(at.Y > 30f, $"a crackle {at.Y} m up"));
        Assert.Empty(_p.Errors);
    }
}
