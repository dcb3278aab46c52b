using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// The game's one-shot sound player: plays a named clip at a point or for an owner, from a pool of
/// sources that only grows. One instance, made on first request, kept across scene loads.
/// </summary>
public class AudioManager : Component
{
    // one per loop: kept by the loop running on this thread, so two loops never share it
    static AudioManager? _instance
    {
        get => GameLoop.Current?.Instances.Get<AudioManager>();
        set => GameLoop.Current?.Instances.Set(value);
    }

    public const int PoolSize = 10;

    readonly Dictionary<string, SoundClip> _clipCache = new(StringComparer.Ordinal);
    readonly Queue<SoundSource> _audioSourcePool = new();
    readonly List<SoundSource> _activeAudioSources = new();
    readonly Dictionary<Transform, List<SoundSource>> _transformAudioSources = new();

    // Per source: which hand-out it is on, who it was handed out for, and whether it is idle. A
    // return timer or an owner's stop acts only on the hand-out it belongs to, so neither can end a
    // later playback on the same source, and no source is queued twice.
    sealed class Lease
    {
        public int Ticket;
        public bool Idle = true;
        public Transform? Owner;
        public int ActiveSlot = -1;  // where its source sits among the active ones
    }

    readonly Dictionary<SoundSource, Lease> _leases = new();

    public static AudioManager Instance
    {
        get
        {
            if (_instance.IsAlive()) return _instance!;
            _instance = null;
            var loop = GameLoop.Current ?? throw new InvalidOperationException("no game loop is running");
            var found = loop.Scenes.FindFirst<AudioManager>();
            if (found.IsAlive()) { _instance = found; return found!; }
            // straight into the kept scene: even asked for while a scene is being built, the
            // manager comes alive at once
            var obj = new SceneObject("AudioManager", loop.Scenes.PersistentScene);
            var made = obj.Add<AudioManager>();
            _instance = made;
            obj.KeepAcrossLoads();
            return made;
        }
    }

    // --- for tests and statistics -----------------------------------------------------------------

    internal int IdleCount => _audioSourcePool.Count;
    internal int ActiveCount => _activeAudioSources.Count;
    internal IReadOnlyCollection<SoundSource> Pool => _audioSourcePool;
    internal IReadOnlyList<SoundSource> Active => _activeAudioSources;
    internal int CachedClipCount => _clipCache.Count;
    internal int OwnerCount => _transformAudioSources.Count;

    protected override void OnCreate()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.KeepAcrossLoads();
        for (int i = 0; i < PoolSize; i++)
        {
            var src = MakeSource(string.Format("PooledAudioSource_{0}", i));
            src.SceneObject.SetActive(false);
            _leases[src].Idle = true;
            _audioSourcePool.Enqueue(src);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    SoundSource MakeSource(string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(Transform, keepWorldPose: false);
        var src = o.Add<SoundSource>();
        src.PlayOnCreate = false;
        _leases[src] = new Lease { Idle = false };
        return src;
    }

    SoundClip? GetAudioClip(string soundName)
    {
        if (soundName is not null && _clipCache.TryGetValue(soundName, out var cached)) return cached;
        var clip = soundName is null ? null : Assets.Load<SoundClip>("AudioClip/" + soundName);
        if (clip is null)
        {
            Log.Error("AudioManager: Sound '" + soundName + "' not found in Resources/Audio/", this);
            return null;
        }
        _clipCache[soundName!] = clip;
        return clip;
    }

    SoundSource GetPooledAudioSource()
    {
        // a source removed from under the pool (its object destroyed by hand) is skipped
        while (_audioSourcePool.Count > 0)
        {
            var src = _audioSourcePool.Dequeue();
            if (!src.IsAlive) { _leases.Remove(src); continue; }
            src.SceneObject.SetActive(true);
            return src;
        }
        return MakeSource("DynamicAudioSource");
    }

    /// <summary>Metres per second sound travels through air: a break 343 m off is heard a second after it is seen.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>Seconds a sound made at <paramref name="position"/> takes to reach the listener (0 without one).</summary>
    public static float TravelTime(Vector3 position)
    {
        var listener = GameLoop.Current?.ServiceIfPresent<AudioService>()?.Listener;
        if (listener is null || !listener.IsAlive) return 0f;
        return Vector3.Distance(listener.Transform.Position, position) / SpeedOfSound;
    }

    /// <summary>Play the sound once at a world position, fully placed in the world; it starts when it has travelled to the listener.</summary>
    public void PlaySound(string soundName, Vector3 position)
    {
        var clip = GetAudioClip(soundName);
        if (clip is null) return;
        var src = GetPooledAudioSource();
        src.Transform.Position = position;
        src.SpatialBlend = 1f;
        MarkActive(src);
        PlayClip(src, clip, null, TravelTime(position));
    }

    /// <summary>
    /// Play the sound placed in the world on <paramref name="target"/> as it moves (a rocket's whistle):
    /// it starts as late as sound takes to come from where the target is, rides along with it, and
    /// ends when the target is removed or <see cref="EndSoundsOn"/> is called, as late as its last
    /// sound takes to arrive. With <paramref name="loop"/> it sounds until then. Recorded as belonging
    /// to the target, so <see cref="StopAllSounds"/> for it stops it at once.
    /// </summary>
    public SoundSource? PlaySoundFollowing(string soundName, Transform target, bool loop = false)
    {
        if (target is null || !target.IsAlive()) return null;
        return PlayFollowing(soundName, target, null, 0, loop);
    }

    /// <summary>
    /// Play the sound placed in the world on one particle (a hummer's star): it follows the star for
    /// its life, late by the distance, and ends as late as the star's last moment takes to be heard.
    /// </summary>
    public SoundSource? PlaySoundOnParticle(string soundName, ParticleEmitter emitter, uint seed, bool loop = false)
    {
        if (emitter is null || !emitter.IsAlive()) return null;
        return PlayFollowing(soundName, null, emitter, seed, loop);
    }

    SoundSource? PlayFollowing(string soundName, Transform? target, ParticleEmitter? emitter, uint seed, bool loop)
    {
        var clip = GetAudioClip(soundName);
        if (clip is null) return null;
        var src = GetPooledAudioSource();
        src.SpatialBlend = 1f;
        src.Loop = loop;
        src.EndsWithFollowed = true;
        if (target is not null)
        {
            src.Follow = target;
            src.Transform.Position = target.Position;
            if (!_transformAudioSources.TryGetValue(target, out var list))
            {
                ForgetRemovedOwners();
                _transformAudioSources[target] = list = new List<SoundSource>();
            }
            AddOwned(list, src, target);
        }
        else src.FollowParticle(emitter, seed);
        MarkActive(src);
        var lease = _leases[src];
        lease.Ticket++;
        lease.Idle = false;
        lease.Owner = target;
        src.Clip = clip;
        src.NearDistance = clip.NearDistance;
        src.FarDistance = clip.FarDistance;
        src.PlayAfter(TravelTime(src.Transform.Position));
        // it lasts as long as what it follows, not as long as its clip: given back once it has fallen silent
        ReturnLater(src, lease, double.NaN);
        return src;
    }

    /// <summary>The sounds riding on <paramref name="target"/> fall silent as late as their last sound takes to reach the listener.</summary>
    public void EndSoundsOn(Transform target)
    {
        if (target is null || !_transformAudioSources.TryGetValue(target, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var src = list[i];
            if (!_leases.TryGetValue(src, out var lease) || lease.Idle || lease.Owner != target || !src.EndsWithFollowed) continue;
            src.EndAfter(TravelTime(src.Transform.Position));
        }
    }

    // A source waiting to be given back: at a time (a one-shot's clip has run out) or once it has
    // fallen silent (a sound that lasts as long as what it follows). Kept in one list the manager
    // walks after the frame's updates, instead of a routine per sound: a big show plays thousands,
    // and a routine each was most of what a show allocated.
    struct PendingReturn
    {
        public SoundSource Source;
        public Lease Lease;
        public int Ticket;
        public double Due;        // game time; NaN: when silent
        public long StartedFrame;
    }

    readonly List<PendingReturn> _pendingReturns = new();

    internal int PendingReturnCount => _pendingReturns.Count;

    void ReturnLater(SoundSource src, Lease lease, double due)
    {
        _pendingReturns.Add(new PendingReturn { Source = src, Lease = lease, Ticket = lease.Ticket, Due = due, StartedFrame = Clock.FrameCount });
    }

    protected override void OnLateUpdate()
    {
        var pending = _pendingReturns;
        double now = Clock.GameTime;
        long frame = Clock.FrameCount;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            // a hand-out that has already ended (stopped for its owner, or given to a later sound) needs nothing
            bool current = !p.Lease.Idle && p.Lease.Ticket == p.Ticket;
            if (current && p.Source.IsAlive)
            {
                // like a timed wait, a return is looked at from the frame after it was asked for
                if (p.StartedFrame == frame) continue;
                bool done = double.IsNaN(p.Due) ? !p.Source.IsPlaying && !p.Source.IsPaused : now >= p.Due;
                if (!done) continue;
            }
            // swap the last in: the order of returns due in the same frame does not matter
            int last = pending.Count - 1;
            pending[i] = pending[last];
            pending.RemoveAt(last);
            i--;
            if (current) GiveBack(p.Source, p.Lease);
        }
    }

    /// <summary>Play the sound once without position, recorded as belonging to <paramref name="owner"/>.</summary>
    public void PlaySound(string soundName, Transform owner)
    {
        var clip = GetAudioClip(soundName);
        if (clip is null) return;
        var src = GetPooledAudioSource();
        src.SpatialBlend = 0f;
        if (owner is not null)
        {
            if (!_transformAudioSources.TryGetValue(owner, out var list))
            {
                ForgetRemovedOwners();
                _transformAudioSources[owner] = list = new List<SoundSource>();
            }
            AddOwned(list, src, owner);
        }
        MarkActive(src);
        PlayClip(src, clip, owner);
    }

    /// <summary>Stop the sounds recorded for the owner and give their sources back.</summary>
    public void StopAllSounds(Transform owner)
    {
        if (owner is null || !_transformAudioSources.TryGetValue(owner, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            var src = list[i];
            if (!_leases.TryGetValue(src, out var lease) || lease.Idle || lease.Owner != owner) continue;
            // a paused sound of the owner is stopped too: resuming it later would bring back the
            // sound of something that has already ended
            if (!src.IsPlaying && !src.IsPaused) continue;
            src.Stop();
            GiveBack(src, lease);
        }
        _transformAudioSources.Remove(owner);
    }

    public void PauseAllSounds()
    {
        for (int i = 0; i < _activeAudioSources.Count; i++)
        {
            var src = _activeAudioSources[i];
            if (src.IsPlaying) src.Pause();
        }
    }

    public void ResumeAllSounds()
    {
        for (int i = 0; i < _activeAudioSources.Count; i++)
        {
            var src = _activeAudioSources[i];
            if (!src.IsPlaying && src.Clip is not null) src.Resume();
        }
    }

    void PlayClip(SoundSource audioSource, SoundClip clip, Transform? owner, float delay = 0f)
    {
        var lease = _leases[audioSource];
        lease.Ticket++;
        lease.Idle = false;
        lease.Owner = owner;
        audioSource.Clip = clip;
        // how far a sound carries belongs to the sound: a bang fills a field, a click does not
        audioSource.NearDistance = clip.NearDistance;
        audioSource.FarDistance = clip.FarDistance;
        audioSource.PlayAfter(delay);
        ReturnLater(audioSource, lease, Clock.GameTime + (delay + clip.Length));
    }

    void GiveBack(SoundSource src, Lease lease)
    {
        lease.Idle = true;
        lease.Owner = null;
        src.Clip = null;
        // what a following sound set must not carry over to the next sound on this source
        src.Loop = false;
        src.Follow = null;
        src.EndsWithFollowed = false;
        src.FollowParticle(null, 0);
        if (src.IsAlive) src.SceneObject.SetActive(false);
        MarkInactive(src, lease);
        if (src.IsAlive) _audioSourcePool.Enqueue(src);
        else _leases.Remove(src);
    }

    // An owner that goes on playing (a torch, a fountain) would otherwise grow its list by every
    // sound it ever made: before the list grows, the sources no longer sounding for it leave it
    void AddOwned(List<SoundSource> list, SoundSource src, Transform owner)
    {
        if (list.Count == list.Capacity && list.Count >= 4)
        {
            int kept = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var s = list[i];
                if (_leases.TryGetValue(s, out var l) && !l.Idle && l.Owner == owner) list[kept++] = s;
            }
            list.RemoveRange(kept, list.Count - kept);
        }
        list.Add(src);
    }

    // A show keeps thousands of sounds going: a source knows its slot, so giving one back costs no
    // search (the order of the active ones only matters for pausing them all, which takes every one)
    void MarkActive(SoundSource src)
    {
        var lease = _leases[src];
        if ((uint)lease.ActiveSlot < (uint)_activeAudioSources.Count && ReferenceEquals(_activeAudioSources[lease.ActiveSlot], src)) return;
        lease.ActiveSlot = _activeAudioSources.Count;
        _activeAudioSources.Add(src);
    }

    void MarkInactive(SoundSource src, Lease lease)
    {
        int i = lease.ActiveSlot;
        lease.ActiveSlot = -1;
        var active = _activeAudioSources;
        if ((uint)i >= (uint)active.Count || !ReferenceEquals(active[i], src)) return;
        int last = active.Count - 1;
        var moved = active[last];
        active[i] = moved;
        if (_leases.TryGetValue(moved, out var movedLease)) movedLease.ActiveSlot = i;
        active.RemoveAt(last);
    }

    // Owners that were removed without stopping their sounds would otherwise keep their lists for
    // the life of the program. A list is only dropped once nothing on it still sounds for its owner,
    // so a stop asked for a removed owner still reaches a sound it left playing.
    readonly List<Transform> _deadOwners = new();
    void ForgetRemovedOwners()
    {
        if (_transformAudioSources.Count < 32) return;
        foreach (var (t, list) in _transformAudioSources)
            if (!t.IsAlive() && !HasPlaybackFor(t, list)) _deadOwners.Add(t);
        for (int i = 0; i < _deadOwners.Count; i++) _transformAudioSources.Remove(_deadOwners[i]);
        _deadOwners.Clear();
    }

    bool HasPlaybackFor(Transform owner, List<SoundSource> list)
    {
        for (int i = 0; i < list.Count; i++)
            if (_leases.TryGetValue(list[i], out var lease) && !lease.Idle && lease.Owner == owner) return true;
        return false;
    }
}
