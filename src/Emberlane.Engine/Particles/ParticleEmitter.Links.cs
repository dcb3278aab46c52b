namespace Emberlane.Engine;

// What the service keeps on each emitter to order and run it without walking every emitter it
// knows: where it stands in the run order, who it feeds and who feeds it, and whether it is due.
public sealed partial class ParticleEmitter
{
    internal bool _registered;
    // the order it registered in: within one depth, emitters run in this order, so runs repeat
    internal long _seq;
    internal int _depth;
    internal bool _isSubEmitter;
    // set off by the game's own emitters (directly or further down), so never thinned
    internal bool _keptForGame;
    // feeds at least one registered emitter: what it makes is a star, not what a star sheds
    internal bool _sheds;

    // the sub-emitter list and its emitters as last linked; a change in either is a relink
    SubEmitter[]? _linkedSubs;
    ParticleEmitter?[] _linkedTo = Array.Empty<ParticleEmitter?>();
    // the distinct other emitters this one feeds (empty while it is not registered), and those feeding it
    internal readonly List<ParticleEmitter> _links = new(0);
    internal List<ParticleEmitter>? _feeders;

    // the list of registered emitters of one depth it stands in, and where (-1: none yet)
    internal int _rowDepth = -1;
    internal int _rowSlot;

    // in the service's list of emitters to run; a new generation makes an older entry void
    internal bool _inRun;
    internal int _runGeneration;

    // marks of the service's current batch of changes and of the group of linked emitters being worked out
    internal int _changeMark, _groupMark;
    internal bool _relink;

    /// <summary>Its sub-emitter list, or an emitter in it, differs from what the service last linked.</summary>
    internal bool LinksOutOfDate
    {
        get
        {
            var subs = SubEmitters;
            if (!ReferenceEquals(subs, _linkedSubs)) return true;
            var to = _linkedTo;
            for (int k = 0; k < subs.Length; k++)
                if (!ReferenceEquals(subs[k]?.Emitter, to[k])) return true;
            return false;
        }
    }

    /// <summary>Take the sub-emitter list as it is now: what it is compared with from here on.</summary>
    internal void TakeLinks()
    {
        var subs = SubEmitters ?? Array.Empty<SubEmitter>();
        _linkedSubs = subs;
        if (_linkedTo.Length != subs.Length) _linkedTo = subs.Length == 0 ? Array.Empty<ParticleEmitter?>() : new ParticleEmitter?[subs.Length];
        for (int k = 0; k < subs.Length; k++) _linkedTo[k] = subs[k]?.Emitter;
    }

    /// <summary>Forget the links taken, so the next look finds them out of date.</summary>
    internal void DropLinks()
    {
        _linkedSubs = null;
    }

    /// <summary>
    /// Nothing to do in a run: not playing, nothing out, nothing set off through it, no storage to
    /// give back and no stream rate still falling off. Such an emitter leaves the run until woken.
    /// </summary>
    internal bool RestsFromRun =>
        !_playing && _p.Count == 0 && _spawnerLive == 0 && _p.Capacity == 0 && _streamRate == 0f && _streamAsked == 0f;

    /// <summary>No particles and no stream of births being smoothed: it adds nothing to the level of detail's sums.</summary>
    internal bool AsksNoDetail => _p.Count == 0 && _streamRate == 0f && _streamAsked == 0f;

    /// <summary>What the level of detail may do with it, from its links and its look as they are now.</summary>
    internal DetailRole CurrentDetailRole =>
        _keptForGame || Look.Blend != ParticleBlend.Additive ? DetailRole.Fixed
        : _isSubEmitter && !_sheds ? DetailRole.Sparks
        : DetailRole.Stars;
}
