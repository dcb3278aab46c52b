using System.Numerics;
using Emberlane.Content.Maps;
using Emberlane.Show;

namespace Emberlane.Content.Show;

/// <summary>
/// The demo show of the night town, as shipped in content/shows/: racks of rockets, shells, cakes,
/// candles and zippers on the main street beyond the player's start, cued on the beats of the
/// built-in track through 72 seconds, ending in a finale of every rocket at once.
/// </summary>
public static class DemoShow
{
    public const string FileName = "night-town-demo";

    static readonly string[] Rockets = { "Rockets/RedPeony", "Rockets/BlueChrysanthemum", "Rockets/GoldenWillow", "Rockets/CyanRing", "Rockets/GreenPalm", "Rockets/Crossette", "Rockets/SilverGlitter", "Rockets/CrackleRocket", "Rockets/Strobe" };
    static readonly string[] Shells = { "Tubes/RingShell", "Tubes/ChrysanthemumShell", "Tubes/PalmShell", "Tubes/WillowShell", "Tubes/GlitterShell", "Tubes/CrackleShell" };
    static readonly string[] Cakes = { "Cakes/GoldenMums", "Cakes/HundredShots", "Cakes/WillowFalls", "Cakes/CrossetteBarrage" };
    static readonly string[] Ground = { "Novelties/RomanCandle", "Novelties/RainbowCandle", "Novelties/GoldZipper", "Novelties/SilverZipper", "Novelties/BlueComets" };

    public static ShowDocument Build()
    {
        var show = new ShowDocument { Name = FileName, Map = MapScenes.TownNight, Seed = 2027, Music = new ShowMusic { Name = BuiltInTrack.FileName, Hash = BuiltInTrack.Hash } };
        int beatMs = BuiltInTrack.BeatMs;
        // rockets and shells stand in rows across the road, cakes and ground pieces in front of them
        int row = 0, col = 0;
        ShowObject Put(string item)
        {
            var o = new ShowObject { Id = show.NextId(), Item = item, Frozen = true };
            float x = -4f + 1f * col, z = -13f - 2.2f * row;
            o.Position = new Vector3(x, StandHeight(item), z);
            show.Objects.Add(o);
            if (++col == 9) { col = 0; row++; }
            return o;
        }
        void Cue(string name, int beat, params ShowObject[] items)
        {
            var cue = new ShowCue { Name = name, TimeMs = beat * beatMs };
            foreach (var o in items) cue.Fireworks.Add(o.Id);
            show.Cues.Add(cue);
        }

        // the last ring stands in front, clear of the finale's racks at the back
        var last = new List<ShowObject>();
        foreach (var s in Shells) last.Add(Put(s));
        col = 0; row++;

        // the opening: one shell or rocket every three beats from 6 s in
        int n = 0;
        int b = 12;
        for (int i = 0; i < 16; i++, b += 3)
        {
            var item = i % 2 == 0 ? Shells[i / 2 % Shells.Length] : Rockets[i / 2 % Rockets.Length];
            Cue($"C{++n:00}", b, Put(item));
        }
        // a cake or a ground piece under the next stretch, every six beats
        for (int i = 0; i < 8; i++, b += 6)
        {
            var ground = i % 2 == 0 ? Cakes[i / 2 % Cakes.Length] : Ground[i / 2 % Ground.Length];
            Cue($"C{++n:00}", b, Put(ground), Put(Shells[i % Shells.Length]));
            Cue($"C{++n:00}", b + 3, Put(Rockets[(i + 3) % Rockets.Length]));
        }
        // quicker: a burst every two beats, pairs of rockets
        for (int i = 0; i < 12; i++, b += 2)
            Cue($"C{++n:00}", b, Put(Rockets[i % Rockets.Length]), Put(Shells[(i + 2) % Shells.Length]));
        b += 4;
        // the finale: every rocket and two more cakes at once, then a last ring of shells
        var finale = new List<ShowObject>();
        foreach (var r in Rockets) { finale.Add(Put(r)); finale.Add(Put(r)); }
        finale.Add(Put(Cakes[0]));
        finale.Add(Put(Cakes[3]));
        Cue("Finale", b, finale.ToArray());
        b += 8;
        Cue("Last", b, last.ToArray());
        return show;
    }

    /// <summary>How high an item's origin stands above the road.</summary>
    static float StandHeight(string item) => ShowStage.Item(item)?.PrefabGameObject is { } t ? MapBuild.Lift(t) : 0.3f;
}
