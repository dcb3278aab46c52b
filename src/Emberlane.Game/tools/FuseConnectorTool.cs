/*
 * Turns look changes and held buttons into fuse lines. A listener on the look tracker stores the
 * connection point under the crosshair; OnUpdate then picks the fuse type, lets ConnectStep start
 * or extend a chain, and handles cancel, while OnLateUpdate stretches a preview line from the
 * start point to the tool. The start point and the current type are the state these steps share.
 * Lines are instantiated under the fireworks registry, and the searches for duplicates, cuts and
 * hints read them back from there through one reused buffer. LineLaid and LinesCut report changes,
 * and Relay can put a cut line back.
 */
using System.Globalization;
using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;
using Emberlane.Input;

/// <summary>
/// Lays fuse lines between fireworks. Holding the on-screen button while sweeping the crosshair
/// across free connection points links each one to the one before, so a chain goes down point by
/// point; cancel lets go of the start point, or, with none chosen, cuts every line on the looked-at
/// fuse. The tool keeps no list of lines: they live under the fireworks registry and are found there.
/// </summary>
public partial class FuseConnectorTool : BaseTool
{
    internal const string LabelFormat = "{0} ({1} m/s)";
    internal const float LabelHeightMetres = 0.05f;
    internal const float SourceSettleSeconds = 0.2f;
    internal const string FuseTypeLogPrefix = "切换引线,当前引线索引：";

    [Authored] internal UIText? _fuseTypeText;
    public UIText? FuseTypeText { get => _fuseTypeText; set => _fuseTypeText = value; }
    [Authored] internal string? _fuseConnectionStripSound;
    public string? FuseConnectionStripSound { get => _fuseConnectionStripSound; set => _fuseConnectionStripSound = value; }
    [Authored] internal string? _fuseTypeSelectedSound;
    public string? FuseTypeSelectedSound { get => _fuseTypeSelectedSound; set => _fuseTypeSelectedSound = value; }
    [Authored] internal Transform? _fuseConnectionPointAtTool;
    public Transform? FuseConnectionPointAtTool { get => _fuseConnectionPointAtTool; set => _fuseConnectionPointAtTool = value; }
    [Authored] internal LookingAtGameObject? _lookingAtGameObject;
    public LookingAtGameObject? LookingAtGameObject { get => _lookingAtGameObject; set => _lookingAtGameObject = value; }
    [Authored] internal FuseConnection? _fuseConnectionPrefab;
    public FuseConnection? FuseConnectionPrefab { get => _fuseConnectionPrefab; set => _fuseConnectionPrefab = value; }
    [Authored] internal FuseConnectionMetadata[]? _fuseConnectionTypes;
    public FuseConnectionMetadata[]? FuseConnectionTypes { get => _fuseConnectionTypes; set => _fuseConnectionTypes = value; }
    [Authored] internal LineVisual? _fuseToToolLineRenderer;
    public LineVisual? FuseToToolLineRenderer { get => _fuseToToolLineRenderer; set => _fuseToToolLineRenderer = value; }
    [Authored] internal MeshVisual? _toolTipRenderer;
    public MeshVisual? ToolTipRenderer { get => _toolTipRenderer; set => _toolTipRenderer = value; }
    [Authored] public TooltipMetadata? BeginConnectFuseTooltip;
    [Authored] public TooltipMetadata? CancelConnectFuseTooltip;
    [Authored] public TooltipMetadata? DetachConnectedFusesToolTip;
    [Authored] public TooltipMetadata? SwitchFuseTypeToolTip;

    /// <summary>One line that a cut took away: its two fuses and its type, enough to lay it again.</summary>
    public readonly record struct CutLine(Fuse A, Fuse B, FuseConnectionMetadata? Type);

    /// <summary>Raised with a line just laid between two fuses.</summary>
    public readonly Signal<FuseConnection> LineLaid = new();

    /// <summary>Raised with the fuse whose lines were just cut and the lines it had (never empty).</summary>
    public readonly Signal<(Fuse Fuse, IReadOnlyList<CutLine> Lines)> LinesCut = new();

    /// <summary>
    /// May refer to a point that has since been destroyed, so readers test IsAlive first; OnUpdate
    /// resets such a reference to null.
    /// </summary>
    internal FuseConnectionPoint? _currentLookingAtFuseConnectionPoint;
    /// <summary>
    /// Start of the next line, null when none is chosen. It survives OnDisable on purpose of the
    /// check in OnEnable, which decides whether the chain can go on.
    /// </summary>
    internal FuseConnectionPoint? _currentSourceFuseConnectionPoint;
    internal FuseConnectionMetadata? _currentFuseConnectionType;
    /// <summary>
    /// Written only by UpdateFuseType; calling SetFuseConnection directly changes the type but not
    /// this index.
    /// </summary>
    internal int _currentFuseConnectionTypeIndex;

    /// <summary>
    /// Held in a field so that OnEnable and OnDisable pass the same delegate when adding and
    /// removing the listener.
    /// </summary>
    Action<SceneObject?>? _onLookChanged;
    // the per-frame index line, made once per index so a steady frame builds no strings
    string[] _indexLines = [];
    /// <summary>
    /// Shared by all the line searches and refilled by each CollectConnections call, so a result
    /// must not be used after another search has run.
    /// </summary>
    readonly List<FuseConnection> _searchBuffer = new();

    internal FuseConnectionPoint? CurrentSource => _currentSourceFuseConnectionPoint;
    internal FuseConnectionPoint? CurrentLookingAt => _currentLookingAtFuseConnectionPoint;
    internal FuseConnectionMetadata? CurrentFuseConnectionType => _currentFuseConnectionType;
    internal int CurrentFuseConnectionTypeIndex => _currentFuseConnectionTypeIndex;

    int TypeCount => _fuseConnectionTypes?.Length ?? 0;

    protected override void OnCreate()
    {
        _onLookChanged = OnLookingAtGameObjectChanged;
        // Type 0 matches the index field's starting value. UpdateFuseType applies a type only when
        // the index changes, so without this call the tool would have no type until the player
        // switched.
        if (TypeCount > 0) SetFuseConnection(0);
    }

    protected override void OnStart()
    {
        if (_fuseTypeText is null) Log.Error("Missing Fusetime text", this);
        if (_lookingAtGameObject is null) Log.Error("Missing 'LookingAtGameObject'", this);
        if (_fuseToToolLineRenderer is null) Log.Error("Missing LineRenderer", this);
        if (TypeCount == 0) Log.Error("Yo, we are missing some FuseConnectionMetadata here", this);

        HideSourceLine();
        if (_fuseTypeText is not null)
        {
            // the label is sized in metres; a world canvas counts its units in a fraction of a metre
            var canvas = _fuseTypeText.FindInParents<UICanvas>();
            // On a world canvas with 0.001 metres per unit this gives 0.05 / 0.001 = 50 units. Any
            // other canvas, or a scale of zero, takes 0.05 directly, which also avoids dividing by
            // zero.
            _fuseTypeText.FontSize = canvas is { Space: CanvasSpace.World, MetresPerUnit: > 0f }
                ? LabelHeightMetres / canvas.MetresPerUnit
                : LabelHeightMetres;
        }
        // world canvases are drawn through the main camera; nothing to hand over here
    }

    protected override void OnEnable()
    {
        if (_lookingAtGameObject.IsAlive()) _lookingAtGameObject!.OnLookingAtGameObjectChanged.AddListener(_onLookChanged!);
        RaiseFuseConnectorToolEnabled();
        PlayEquipAnimation();

        var source = _currentSourceFuseConnectionPoint;
        // The start point is kept only if its fuse can still take a line; one that was used,
        // ignited or destroyed while the tool was away is dropped below.
        if (source.IsAlive() && IsFree(source!.Fuse))
        {
            // a line begun before a tool switch can be carried on
            CancelConnectFuseTooltip?.Show();
            SwitchFuseTypeToolTip?.Show();
        }
        else
        {
            // Hidden here as well because ClearSelection hides this hint only when a start point
            // was set.
            CancelConnectFuseTooltip?.Hide();
            ClearSelection();
            SwitchFuseTypeToolTip?.Show();
        }
    }

    protected override void OnDisable()
    {
        // Stops look updates while the tool is away. The start point is deliberately not cleared
        // here, since OnEnable looks at it again.
        if (_lookingAtGameObject.IsAlive()) _lookingAtGameObject!.OnLookingAtGameObjectChanged.RemoveListener(_onLookChanged!);
        RaiseFuseConnectorToolDisabled();
        BeginConnectFuseTooltip?.Hide();
        CancelConnectFuseTooltip?.Hide();
        DetachConnectedFusesToolTip?.Hide();
        SwitchFuseTypeToolTip?.Hide();
    }

    // --- fuse types -------------------------------------------------------------------------------

    public void SetFuseConnection(int index)
    {
        // The cast to uint makes one comparison reject both ends: -1 becomes 4294967295, which is
        // beyond any array length.
        if (_fuseConnectionTypes is null || (uint)index >= (uint)_fuseConnectionTypes.Length) return;
        var type = _fuseConnectionTypes[index];
        // Stored before the null check, so an empty entry in the array leaves no current type and
        // ConnectStep lays no line, while the label and materials keep their previous look.
        _currentFuseConnectionType = type;
        if (type is null) return;
        if (_fuseTypeText is not null)
            _fuseTypeText.Text = string.Format(CultureInfo.InvariantCulture, LabelFormat, type.TypeName, type.BurnRateInMeterPerSecond);
        if (_fuseToToolLineRenderer is not null) _fuseToToolLineRenderer.Material = type.Material;
        if (_toolTipRenderer is not null) _toolTipRenderer.Material = type.Material;
    }

    public void UpdateFuseType()
    {
        var mobile = MobileInputManager.Instance;
        int count = TypeCount;
        if (mobile.IsAlive() && count > 0)
        {
            // the on-screen button counts 0..3 whatever the number of types; the last one repeats
            int wanted = Math.Clamp(mobile!.fuseConNum, 0, count - 1);
            // Label, materials and sound change once per switch instead of every frame. With two
            // types, button values 0, 1, 2 and 3 give 0, 1, 1 and 1, so going from 1 to 3 changes
            // nothing.
            if (wanted != _currentFuseConnectionTypeIndex)
            {
                _currentFuseConnectionTypeIndex = wanted;
                SetFuseConnection(wanted);
                PlayFuseTypeSelectionSound();
            }
        }
        Log.Debug(IndexLine(_currentFuseConnectionTypeIndex), this);
    }

    /// <summary>
    /// Builds the text for an index on first use and returns the stored string afterwards. The
    /// array grows to index + 1 when needed; a negative index cannot be a slot, so its text is
    /// built anew each time.
    /// </summary>
    string IndexLine(int index)
    {
        if (index < 0) return FuseTypeLogPrefix + index.ToString(CultureInfo.InvariantCulture);
        if (index >= _indexLines.Length) Array.Resize(ref _indexLines, index + 1);
        return _indexLines[index] ??= FuseTypeLogPrefix + index.ToString(CultureInfo.InvariantCulture);
    }

    // --- looking and hints ------------------------------------------------------------------------

    public void OnLookingAtGameObjectChanged(SceneObject? lookingAtObject)
    {
        // Looking at nothing, at a destroyed object or at one without a connection point all end
        // up as null.
        _currentLookingAtFuseConnectionPoint = lookingAtObject.IsAlive()
            ? lookingAtObject!.Get<IHaveFuseConnectionPoint>()?.ConnectionPoint
            : null;
        UpdateTooltips();
    }

    /// <summary>
    /// Runs when the look target changes and after each ConnectStep, because laying a line or
    /// moving the start point changes which hints apply without the player looking elsewhere.
    /// </summary>
    public void UpdateTooltips()
    {
        var looked = _currentLookingAtFuseConnectionPoint;
        if (!looked.IsAlive())
        {
            BeginConnectFuseTooltip?.Hide();
            DetachConnectedFusesToolTip?.Hide();
            return;
        }
        // The start point cannot be linked to itself, so the begin hint is not offered on it.
        if (looked != _currentSourceFuseConnectionPoint) BeginConnectFuseTooltip?.Show();
        else BeginConnectFuseTooltip?.Hide();
        if (looked!.Fuse is { } fuse && HasAnyConnection(fuse)) DetachConnectedFusesToolTip?.Show();
    }

    // --- each frame -------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        // Comes first so that a line laid in this frame already uses a type chosen in this frame.
        UpdateFuseType();
        var mobile = MobileInputManager.Instance;
        bool leftHeld = mobile.IsAlive() && mobile!.isPointLeftDown;
        bool rightHeld = mobile.IsAlive() && mobile!.isPointRightDown;

        var looked = _currentLookingAtFuseConnectionPoint;
        // Drops a destroyed point, so the plain null checks below are enough.
        if (!looked.IsAlive()) looked = _currentLookingAtFuseConnectionPoint = null;

        // Runs on every frame the button is held, not once per press; that is what lets a sweep
        // link point after point. IsFree also guarantees that the point has a live fuse, which
        // ConnectStep relies on.
        if (looked is not null && IsFree(looked.Fuse) && leftHeld) ConnectStep(looked);

        var input = InputManager.Instance;
        bool cancel = input.IsAlive() && input!.SecondaryActionTriggered;
        // Handled after connecting: if the left button has just made the looked-at point the
        // start, cancel only lets go of it in this frame and cuts nothing.
        if (cancel || rightHeld)
        {
            Log.Info("取消连线", this);
            if (looked is not null && !_currentSourceFuseConnectionPoint.IsAlive()) ClearAllFuseConnections(looked);
            ClearSelection();
        }
    }

    /// <summary>
    /// Needs a point with a live fuse. Sweeping over A, B and C makes A the start, then lays A-B
    /// and moves the start to B, then lays B-C and moves it to C. Staying on the start point
    /// matches neither branch, so holding the button there lays nothing more.
    /// </summary>
    void ConnectStep(FuseConnectionPoint looked)
    {
        Log.Info("开始连线", this);
        var source = _currentSourceFuseConnectionPoint;
        var lookedFuse = looked.Fuse!;
        // a start point whose firework has gone off since is no start point any more
        if (!source.IsAlive() || !source!.Fuse.IsAlive())
        {
            SetCurrentSourceFuseConnectionPoint(looked);
            PlayFuseConnectionSound(looked.Transform.Position);
            ShowSourceLine();
        }
        else if (source.Fuse != lookedFuse)
        {
            var sourceFuse = source.Fuse!;
            // without a fuse type a line could never burn: lay none
            var type = _currentFuseConnectionType;
            // A pair that is already linked, in either direction, gets no second line, but the
            // start point still moves on below.
            if (type is not null && _fuseConnectionPrefab is not null && !FuseConnectionExists(sourceFuse, lookedFuse))
            {
                // The registry must be the parent, because CollectConnections searches only there;
                // a line placed elsewhere would be missed by the duplicate check and by cuts.
                var registry = FireworksManager.Instance.Transform;
                var line = SceneObject.Instantiate(_fuseConnectionPrefab, Vector3.Zero, Quaternion.Identity, registry);
                line.SetupConnection(sourceFuse, lookedFuse, type);
                PlayFuseConnectionSound(looked.Transform.Position);
                // Raised after SetupConnection, so listeners receive a line that already has its
                // fuses and type.
                LineLaid.Invoke(line);
            }
            // Done even when no line was laid, so the sweep continues from the point just reached.
            SetCurrentSourceFuseConnectionPoint(looked);
        }
        UpdateTooltips();
    }

    protected override void OnLateUpdate()
    {
        var source = _currentSourceFuseConnectionPoint;
        // Null means no start point is chosen, whereas the IsAlive test below catches one that was
        // chosen and then destroyed.
        if (source is null || _fuseToToolLineRenderer is null) return;
        if (!source.IsAlive())
        {
            // its firework is gone: the line would hang from nothing
            ClearSelection();
            return;
        }
        _fuseToToolLineRenderer.SetPoint(0, source.Transform.Position);
        // Without a live attachment point the preview line ends at the tool's own position.
        var end = _fuseConnectionPointAtTool.IsAlive() ? _fuseConnectionPointAtTool!.Position : Transform.Position;
        _fuseToToolLineRenderer.SetPoint(1, end);
    }

    // --- source selection -------------------------------------------------------------------------

    public void SetCurrentSourceFuseConnectionPoint(FuseConnectionPoint point)
    {
        var previous = _currentSourceFuseConnectionPoint;
        // The former start eases back to scale one over 0.2 seconds; without this it would keep
        // whatever scale it had as the active source.
        if (previous.IsAlive()) previous!.Transform.ScaleTo(Vector3.One, SourceSettleSeconds);
        _currentSourceFuseConnectionPoint = point;
        point.SetAsActiveSource(true);
        CancelConnectFuseTooltip?.Show();
    }

    /// <summary>
    /// Can be called with nothing selected, in which case it just hides the preview line. For a
    /// destroyed start point the hint is still taken away, but the scaling is skipped.
    /// </summary>
    public void ClearSelection()
    {
        var source = _currentSourceFuseConnectionPoint;
        if (source is not null)
        {
            if (source.IsAlive()) source.Transform.ScaleTo(Vector3.One, SourceSettleSeconds);
            CancelConnectFuseTooltip?.Hide();
        }
        _currentSourceFuseConnectionPoint = null;
        HideSourceLine();
    }

    // --- finding lines ----------------------------------------------------------------------------

    public bool FuseConnectionExists(Fuse fuseA, Fuse fuseB)
    {
        var all = CollectConnections();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            // Lines have no direction, so a line stored as B-A also counts when A-B is asked for.
            if ((c.FuseA == fuseA && c.FuseB == fuseB) || (c.FuseA == fuseB && c.FuseB == fuseA)) return true;
        }
        return false;
    }

    /// <summary>The lines under the registry that end at this fuse, in hierarchy order.</summary>
    public IReadOnlyList<FuseConnection> GetFuseConnections(Fuse fuse)
    {
        // A fresh list, since the shared buffer is overwritten by the next search and the caller
        // may hold on to this result.
        var found = new List<FuseConnection>();
        var all = CollectConnections();
        for (int i = 0; i < all.Count; i++)
            if (all[i].FuseA == fuse || all[i].FuseB == fuse) found.Add(all[i]);
        return found;
    }

    /// <summary>
    /// Removes each line that ends at the point's fuse and gathers what is needed to lay it again.
    /// A line whose other fuse is already gone is destroyed too but not recorded, as it could not
    /// be restored; if no line was recorded, LinesCut stays silent.
    /// </summary>
    public void ClearAllFuseConnections(FuseConnectionPoint point)
    {
        if (!point.IsAlive() || point.Fuse is not { } fuse) return;
        var all = CollectConnections();
        List<CutLine>? cut = null;
        for (int i = 0; i < all.Count; i++)
        {
            var line = all[i];
            if (line.FuseA != fuse && line.FuseB != fuse) continue;
            if (line.FuseA.IsAlive() && line.FuseB.IsAlive()) (cut ??= new()).Add(new CutLine(line.FuseA!, line.FuseB!, line.ConnectionData));
            // The forward loop stays valid because destroying a line does not take it out of the
            // buffer being walked.
            SceneObject.Destroy(line.SceneObject);
        }
        // Raised once, after the loop, so a listener that searches for lines cannot refill the
        // shared buffer while it is being read.
        if (cut is not null) LinesCut.Invoke((fuse, cut));
    }

    /// <summary>Lay a line again between two fuses (undoing a cut); null when either cannot take one now.</summary>
    public FuseConnection? Relay(Fuse a, Fuse b, FuseConnectionMetadata? type)
    {
        // A cut line that had no type comes back with the currently selected one.
        type ??= _currentFuseConnectionType;
        // Both fuses must be free and different, with no line between them yet. Unlike
        // ConnectStep, a success here does not raise LineLaid; the caller gets the line as the
        // return value.
        if (type is null || _fuseConnectionPrefab is null || !IsFree(a) || !IsFree(b) || a == b || FuseConnectionExists(a, b)) return null;
        var line = SceneObject.Instantiate(_fuseConnectionPrefab, Vector3.Zero, Quaternion.Identity, FireworksManager.Instance.Transform);
        line.SetupConnection(a, b, type);
        return line;
    }

    /// <summary>
    /// Stops at the first match and builds no result list, which suits the hint check that runs
    /// with each ConnectStep.
    /// </summary>
    bool HasAnyConnection(Fuse fuse)
    {
        var all = CollectConnections();
        for (int i = 0; i < all.Count; i++)
            if (all[i].FuseA == fuse || all[i].FuseB == fuse) return true;
        return false;
    }

    /// <summary>
    /// Refills the shared buffer with the registry's lines and drops those awaiting removal, so a
    /// pair cut in this frame can be linked again at once. The removal loop runs backwards because
    /// RemoveAt shifts later entries down, and a forward loop would skip one.
    /// </summary>
    List<FuseConnection> CollectConnections()
    {
        _searchBuffer.Clear();
        FireworksManager.Instance.SceneObject.FindAllInChildren(_searchBuffer);
        // a line already cut this frame is still in the tree until the frame ends
        for (int i = _searchBuffer.Count - 1; i >= 0; i--)
            if (_searchBuffer[i].SceneObject.IsRemovalPending) _searchBuffer.RemoveAt(i);
        return _searchBuffer;
    }

    // --- sounds and the line to the tool ---------------------------------------------------------

    public void PlayFuseConnectionSound(Vector3 connectionPosition)
    {
        if (string.IsNullOrEmpty(_fuseConnectionStripSound)) return;
        AudioManager.Instance.PlaySound(_fuseConnectionStripSound, connectionPosition);
    }

    public void PlayFuseTypeSelectionSound()
    {
        if (string.IsNullOrEmpty(_fuseTypeSelectedSound)) return;
        AudioManager.Instance.PlaySound(_fuseTypeSelectedSound, Transform.Position);
    }

    /// <summary>
    /// A fuse can take a line only while it exists and is neither used nor ignited; null counts as
    /// not free, so callers need no check of their own.
    /// </summary>
    static bool IsFree(Fuse? fuse) => fuse.IsAlive() && !fuse!.IsUsed && !fuse.IsIgnited;

    /// <summary>
    /// Called only when a chain starts; later links leave the line visible, and OnLateUpdate keeps
    /// moving its two ends.
    /// </summary>
    void ShowSourceLine() { if (_fuseToToolLineRenderer is not null) _fuseToToolLineRenderer.Visible = true; }

    void HideSourceLine() { if (_fuseToToolLineRenderer is not null) _fuseToToolLineRenderer.Visible = false; }
}
