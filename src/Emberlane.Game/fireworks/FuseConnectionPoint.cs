using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Where fuse lines attach to a fuse. Its marker shows while the fuse connector tool is in hand
/// (unless the fuse has burnt down) and hides again when the tool is put away or the fuse catches;
/// it pulses when the player picks it as the start of a new line.
/// </summary>
public class FuseConnectionPoint : Component
{
    internal const float PulseDuration = 0.2f;
    internal const int PulseVibrato = 10;
    internal const float PulseElasticity = 1f;

    [Authored] internal SceneObject? _activeIndicator;
    public SceneObject? ActiveIndicator { get => _activeIndicator; set => _activeIndicator = value; }
    [Authored] internal Fuse? _fuse;
    public Fuse? Fuse { get => _fuse; set => _fuse = value; }
    [Authored] internal Vector3 _punchScaleFactor = new(3f, 3f, 3f);
    public Vector3 PunchScaleFactor { get => _punchScaleFactor; set => _punchScaleFactor = value; }

    Action? _show, _hide;
    Fuse? _subscribedFuse;


    protected override void OnCreate()
    {
        _show = ShowActiveIndicator;
        _hide = HideActiveIndicator;
        FuseConnectorTool.OnFuseConnectorToolEnabled += _show;
        FuseConnectorTool.OnFuseConnectorToolDisabled += _hide;
        if (_fuse is not null)
        {
            _fuse.OnFuseIgnited.Add(_hide);
            _subscribedFuse = _fuse;
        }
    }

    protected override void OnStart()
    {
        if (_activeIndicator is null) Log.Error("Missing active indicator", this);
        if (_fuse is null) Log.Error("Missing Fuse", this);
    }

    protected override void OnDestroy()
    {
        if (_show is not null) FuseConnectorTool.OnFuseConnectorToolEnabled -= _show;
        if (_hide is not null)
        {
            FuseConnectorTool.OnFuseConnectorToolDisabled -= _hide;
            if (_subscribedFuse.IsAlive()) _subscribedFuse!.OnFuseIgnited.Remove(_hide);
        }
        _subscribedFuse = null;
    }

    /// <summary>Show the marker, unless the fuse has already burnt down.</summary>
    public void ShowActiveIndicator()
    {
        if (_fuse is not null && _fuse.IsUsed) return;
        if (_activeIndicator.IsAlive()) _activeIndicator!.SetActive(true);
    }

    public void HideActiveIndicator()
    {
        if (_activeIndicator.IsAlive()) _activeIndicator!.SetActive(false);
    }

    /// <summary>Pulse when picked as the start of a new line; settle back to normal size when not.</summary>
    public void SetAsActiveSource(bool active)
    {
        if (!IsAlive) return;
        // a pulse still running would be read as the new pulse's resting size and leave it too big
        Transform.KillTweens(complete: true);
        if (active) Transform.PunchScale(_punchScaleFactor, PulseDuration, PulseVibrato, PulseElasticity);
        else Transform.ScaleTo(Vector3.One, PulseDuration);
    }
}
