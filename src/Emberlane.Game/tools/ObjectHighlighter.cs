using Emberlane.Engine;

/// <summary>
/// Puts the outline on one object (all its renderers, children included) and takes it off again.
/// Markers are added to a renderer's object the first time it is outlined and then kept and
/// reused, so looking at the same thing again costs no new components.
/// </summary>
public class ObjectHighlighter : Component
{
    internal const string MissingOutlineError = "ObjectHighlighter: the outline effect is missing, nothing will be outlined!";

    [Authored] internal OutlinePass? _outlineEffect;
    public OutlinePass? OutlineEffect { get => _outlineEffect; set => _outlineEffect = value; }
    [Authored] internal int _outlineEffectColour = 1;
    public int OutlineEffectColour { get => _outlineEffectColour; set => _outlineEffectColour = value; }

    SceneObject? _objectToHightlight;
    readonly List<Visual> _renderers = new();

    /// <summary>The object outlined now, or null.</summary>
    public SceneObject? HighlightedObject => _objectToHightlight;

    protected override void OnCreate()
    {
        if (_outlineEffect is null) Log.Error(MissingOutlineError, this);
    }

    /// <summary>
    /// Outline this object (and only this one). Asked again for the object already outlined, it
    /// re-walks its renderers, so parts added since are outlined too, without switching the markers
    /// that stay off and on again: that would make the engine re-sort its update lists every frame.
    /// </summary>
    public void StartHighlight(SceneObject? objectToHighlight)
    {
        if (objectToHighlight is not null && ReferenceEquals(objectToHighlight, _objectToHightlight) && objectToHighlight.IsAlive())
        {
            StartHighlightRender(objectToHighlight);
            return;
        }
        StopHighlightRender();
        if (objectToHighlight.IsAlive()) StartHighlightRender(objectToHighlight!);
    }

    public void StopHighlight() => StopHighlightRender();

    public void StartHighlightRender(SceneObject target)
    {
        _objectToHightlight = target;
        CollectRenderers(target);
        bool register = _outlineEffect.IsAlive();
        for (int i = 0; i < _renderers.Count; i++)
        {
            var owner = _renderers[i].SceneObject;
            var marker = owner.Get<OutlineMarker>() ?? owner.Add<OutlineMarker>();
            marker.ColorIndex = _outlineEffectColour;
            marker.Enabled = true;
            if (register) _outlineEffect!.Register(marker);
        }
        _renderers.Clear();
    }

    public void StopHighlightRender()
    {
        var target = _objectToHightlight;
        if (target is null) return;
        if (target.IsAlive())
        {
            CollectRenderers(target);
            bool unregister = _outlineEffect.IsAlive();
            for (int i = 0; i < _renderers.Count; i++)
            {
                var marker = _renderers[i].SceneObject.Get<OutlineMarker>();
                if (marker is null) continue;
                marker.Enabled = false;
                if (unregister) _outlineEffect!.Unregister(marker);
            }
            _renderers.Clear();
        }
        _objectToHightlight = null;
    }

    // Sparks are never outlined: a particle emitter's own drawing is skipped wherever it sits.
    void CollectRenderers(SceneObject target)
    {
        _renderers.Clear();
        target.FindAllInChildren(_renderers);
        for (int i = _renderers.Count - 1; i >= 0; i--)
        {
            var r = _renderers[i];
            if (r is SpriteCloud || r.SceneObject.Get<ParticleEmitter>() is not null) _renderers.RemoveAt(i);
        }
    }
}
