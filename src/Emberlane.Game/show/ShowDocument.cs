using System.Numerics;

namespace Emberlane.Show;

/// <summary>One firework or prop standing in a show, as placed in the world.</summary>
public sealed class ShowObject
{
    /// <summary>Unique within the show, at least 1; cues and fuse lines refer to it.</summary>
    public int Id;
    /// <summary>The inventory item, as "Category/FileName" ("Rockets/RedPeony").</summary>
    public string Item = "";
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>Held in place: it does not fall or get pushed until it is lit.</summary>
    public bool Frozen;
}

/// <summary>A fuse line between two objects of the show.</summary>
public sealed class ShowFuseLine
{
    public int From, To;
    /// <summary>The line type's name; the first type is used when it is not known.</summary>
    public string Type = "";
}

/// <summary>A moment of the show: everything in it bursts at <see cref="TimeMs"/>.</summary>
public sealed class ShowCue
{
    public string Name = "";
    /// <summary>When the effects happen (not when they are lit), in milliseconds from the start.</summary>
    public int TimeMs;
    public List<int> Fireworks = new();
}

/// <summary>The music a show was cued to: its file name and the SHA-256 of its bytes.</summary>
public sealed class ShowMusic
{
    public string Name = "";
    public string Hash = "";
}

/// <summary>A whole show: the map, what stands in it, the fuse lines, the cues and the music.</summary>
public sealed class ShowDocument
{
    public const int CurrentVersion = 2;
    public const int MaxObjects = 2000;
    public const int MaxCues = 1000;
    public const int MaxFuseLines = 2000;
    public const int MaxNameLength = 64;
    /// <summary>An hour: longer than any display, short enough that every time fits the timeline.</summary>
    public const int MaxTimeMs = 3_600_000;
    /// <summary>Anything placed farther from the map's middle than this is not in the map.</summary>
    public const float MaxCoordinate = 10_000f;

    public string Name = "";
    public string Map = "";
    /// <summary>Seeds the game's random source when playback starts, so runs repeat.</summary>
    public int Seed = 1;
    public ShowMusic? Music;
    public List<ShowObject> Objects = new();
    public List<ShowFuseLine> FuseLines = new();
    public List<ShowCue> Cues = new();

    public ShowObject? Find(int id)
    {
        foreach (var o in Objects)
            if (o.Id == id) return o;
        return null;
    }

    /// <summary>The cue a firework is in, or null.</summary>
    public ShowCue? CueOf(int id)
    {
        foreach (var c in Cues)
            if (c.Fireworks.Contains(id)) return c;
        return null;
    }

    /// <summary>The next free object id.</summary>
    public int NextId()
    {
        int max = 0;
        foreach (var o in Objects) max = Math.Max(max, o.Id);
        return max + 1;
    }

    /// <summary>Put a firework in a cue, taking it out of any other cue first (a firework is in one cue).</summary>
    public void Assign(int id, ShowCue cue)
    {
        foreach (var c in Cues) c.Fireworks.Remove(id);
        if (!cue.Fireworks.Contains(id)) cue.Fireworks.Add(id);
    }

    /// <summary>Cues in time order, the earlier-listed first among equal times.</summary>
    public List<ShowCue> CuesInOrder()
    {
        var list = new List<ShowCue>(Cues);
        var index = new Dictionary<ShowCue, int>();
        for (int i = 0; i < Cues.Count; i++) index[Cues[i]] = i;
        list.Sort((a, b) => a.TimeMs != b.TimeMs ? a.TimeMs.CompareTo(b.TimeMs) : index[a].CompareTo(index[b]));
        return list;
    }

    /// <summary>Milliseconds as the timeline shows them: "1:23.400".</summary>
    public static string FormatTime(int ms)
    {
        if (ms < 0) return "-" + FormatTime(-ms);
        return $"{ms / 60000}:{ms / 1000 % 60:00}.{ms % 1000:000}";
    }
}
