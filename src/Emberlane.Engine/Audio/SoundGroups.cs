using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// A named set of clip variations with ranges for volume and pitch, registered as an asset at
/// "SoundGroup/&lt;name&gt;". Each play picks a variation and draws a volume and a pitch.
/// </summary>
public sealed class SoundGroup
{
    public const string AssetFolder = "SoundGroup/";

    public SoundGroup(string name, params SoundClip[] variations)
    {
        Name = name;
        Variations = new List<SoundClip>(variations);
    }

    public string Name { get; }
    public List<SoundClip> Variations { get; }
    public float VolumeMin = 1f, VolumeMax = 1f;
    public float PitchMin = 1f, PitchMax = 1f;
    public float NearDistance = 5f;
    public float FarDistance = 800f;
    public bool Loop;
    public string? LevelParameter;

    public static string AssetPath(string name) => AssetFolder + name;

    public static void Register(Assets assets, SoundGroup group) => assets.Register(AssetPath(group.Name), group);
}

/// <summary>
/// Plays sound groups once at a point, at a transform's current position, or following a transform,
/// each optionally after a delay, and stops a group on a transform. Plays are started and forgotten;
/// voices come from a pool of sources that grows as needed and is reused.
/// </summary>
public sealed class SoundGroupPlayer
{
    readonly AudioService _service;
    readonly List<SoundSource> _voices = new();
    readonly List<Transform?> _owners = new();
    readonly List<string?> _groupOf = new();
    SceneObject? _root;

    internal SoundGroupPlayer(AudioService service) { _service = service; }

    Assets Assets => _service.Loop.Assets;
    Rand Rand => _service.Loop.Rand;

    /// <summary>Voices made so far (busy or idle).</summary>
    public int VoiceCount => _voices.Count;

    public SoundSource GetVoice(int index) => _voices[index];

    /// <summary>Play once, placed at a fixed world point.</summary>
    public SoundSource? PlayAt(string groupName, Vector3 point, float volume = 1f, float? pitch = null, float delaySeconds = 0f, int variation = -1)
    {
        var v = Start(groupName, null, volume, pitch, variation);
        if (v is null) return null;
        v.Transform.Position = point;
        v.PlayAfter(delaySeconds);
        return v;
    }

    /// <summary>Play once where the transform is now; the sound stays there if the transform moves.</summary>
    public SoundSource? PlayOn(string groupName, Transform target, float volume = 1f, float? pitch = null, float delaySeconds = 0f, int variation = -1)
    {
        ArgumentNullException.ThrowIfNull(target);
        var v = Start(groupName, target, volume, pitch, variation);
        if (v is null) return null;
        v.Transform.Position = target.Position;
        v.PlayAfter(delaySeconds);
        return v;
    }

    /// <summary>Play once, moving with the transform for as long as the sound lasts.</summary>
    public SoundSource? PlayFollowing(string groupName, Transform target, float volume = 1f, float? pitch = null, float delaySeconds = 0f, int variation = -1)
    {
        ArgumentNullException.ThrowIfNull(target);
        var v = Start(groupName, target, volume, pitch, variation);
        if (v is null) return null;
        v.Transform.Position = target.Position;
        v.Follow = target;
        v.PlayAfter(delaySeconds);
        return v;
    }

    /// <summary>Stop every voice of the group that was started on the transform (delayed ones included).</summary>
    public int StopOn(string groupName, Transform target)
    {
        int stopped = 0;
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_owners[i] != target || _groupOf[i] != groupName) continue;
            var v = _voices[i];
            if (v.State != PlaybackState.Stopped) stopped++;
            Release(i);
        }
        return stopped;
    }

    /// <summary>The group registered under the name, or null (with an error line naming it).</summary>
    public SoundGroup? Find(string groupName)
    {
        var g = string.IsNullOrEmpty(groupName) ? null : Assets.Load<SoundGroup>(SoundGroup.AssetPath(groupName));
        if (g is null) Log.Error($"Sound group \"{groupName}\" is not defined");
        return g;
    }

    /// <summary>Pick a variation: a given index when in range, else a random one.</summary>
    public static SoundClip? PickVariation(SoundGroup g, int variation, Rand rand)
    {
        if (g.Variations.Count == 0) return null;
        if (g.Variations.Count == 1) return g.Variations[0];
        if (variation >= 0 && variation < g.Variations.Count) return g.Variations[variation];
        return g.Variations[rand.Range(0, g.Variations.Count)];
    }

    SoundSource? Start(string groupName, Transform? owner, float volume, float? pitch, int variation)
    {
        var g = Find(groupName);
        if (g is null) return null;
        var clip = PickVariation(g, variation, Rand);
        if (clip is null)
        {
            Log.Error($"Sound group \"{groupName}\" has no clips");
            return null;
        }
        int slot = IdleVoice();
        var v = _voices[slot];
        _owners[slot] = owner;
        _groupOf[slot] = groupName;
        v.Clip = clip;
        v.Volume = Rand.Range(g.VolumeMin, g.VolumeMax) * volume;
        v.Pitch = pitch ?? Rand.Range(g.PitchMin, g.PitchMax);
        v.Loop = g.Loop;
        v.SpatialBlend = 1f;
        v.NearDistance = g.NearDistance;
        v.FarDistance = g.FarDistance;
        v.LevelParameter = g.LevelParameter;
        v.Follow = null;
        return v;
    }

    int IdleVoice()
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].IsAlive && _voices[i].State == PlaybackState.Stopped) return i;
        if (!_root.IsAlive())
        {
            _root = new SceneObject("SoundGroupVoices", _service.Loop.Scenes.PersistentScene);
            _root.KeepAcrossLoads();
            // voices of a lost root are gone with it
            _voices.Clear(); _owners.Clear(); _groupOf.Clear();
        }
        var o = new SceneObject("GroupVoice_" + _voices.Count);
        o.Transform.SetParent(_root!.Transform, keepWorldPose: false);
        _voices.Add(o.Add<SoundSource>());
        _owners.Add(null);
        _groupOf.Add(null);
        return _voices.Count - 1;
    }

    void Release(int i)
    {
        _voices[i].Stop();
        _voices[i].Follow = null;
        _owners[i] = null;
        _groupOf[i] = null;
    }

    /// <summary>Forget owners of voices that have finished, so their transforms can be collected.</summary>
    internal void Bookkeep()
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_owners[i] is not null && _voices[i].State == PlaybackState.Stopped) { _owners[i] = null; _groupOf[i] = null; }
    }
}

/// <summary>
/// A looping sound that plays on its object while the component is enabled and is silent while it
/// is disabled (fires, engines, the night). <see cref="soundName"/> names a sound group, or failing
/// that a clip at "AudioClip/&lt;name&gt;".
/// </summary>
public sealed class AmbientLoop : Component
{
    public string soundName = "";
    public float volume = 1f;
    /// <summary>0 heard everywhere alike (the night), 1 placed at the object (a fire).</summary>
    public float spatialBlend = 1f;
    public float nearDistance = 2f;
    public float farDistance = 200f;

    SoundSource? _source;

    public SoundSource? Source => _source;
    public bool IsSounding => _source is { IsPlaying: true };

    protected internal override void OnEnable()
    {
        var clip = ResolveClip(out var group);
        if (clip is null) return;
        if (!_source.IsAlive())
        {
            _source = SceneObject.Get<SoundSource>() ?? SceneObject.Add<SoundSource>();
        }
        var s = _source!;
        s.Clip = clip;
        s.Loop = true;
        // the middle of the group's ranges: a steady loop gains nothing from a random level, and
        // lighting a fire must not use up the game's random draws
        s.Volume = volume * (group is null ? 1f : 0.5f * (group.VolumeMin + group.VolumeMax));
        s.Pitch = group is null ? 1f : 0.5f * (group.PitchMin + group.PitchMax);
        s.SpatialBlend = spatialBlend;
        s.NearDistance = nearDistance;
        s.FarDistance = farDistance;
        s.LevelParameter = group?.LevelParameter;
        s.Play();
        // a different start point for each loop so that several fires lit together do not sound as one
        if (clip.Length > 0f) s.Time = clip.Length * 0.999f * NextOffset();
    }

    float NextOffset() => GameLoop.Service<LookSeeds>().Next();

    protected internal override void OnDisable()
    {
        if (_source.IsAlive()) _source!.Stop();
    }

    SoundClip? ResolveClip(out SoundGroup? group)
    {
        group = string.IsNullOrEmpty(soundName) ? null : Assets.Load<SoundGroup>(SoundGroup.AssetPath(soundName));
        if (group is not null)
            return SoundGroupPlayer.PickVariation(group, (int)(NextOffset() * group.Variations.Count), Rand);
        var clip = string.IsNullOrEmpty(soundName) ? null : Assets.Load<SoundClip>("AudioClip/" + soundName);
        if (clip is null) Log.Error($"Ambient sound \"{soundName}\" not found", this);
        return clip;
    }
}
