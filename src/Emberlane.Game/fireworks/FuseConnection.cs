using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// A fuse line between the connection points of two fuses. When either fuse catches, a spark
/// appears at that end and runs along the line at its type's burn rate; when the sparks meet, or
/// one reaches the far end, both fuses are lit at once and the line is gone. The drawn line always
/// spans the part that has not burnt yet and follows both fireworks when they are moved.
/// </summary>
public class FuseConnection : Component
{
    /// <summary>Sparks closer than this have met.</summary>
    internal const float MeetDistance = 0.002f;

    [Authored] internal SceneObject? _fuseASparklingEffect;
    public SceneObject? FuseASparklingEffect { get => _fuseASparklingEffect; set => _fuseASparklingEffect = value; }
    [Authored] internal SceneObject? _fuseBSparklingEffect;
    public SceneObject? FuseBSparklingEffect { get => _fuseBSparklingEffect; set => _fuseBSparklingEffect = value; }

    LineVisual? _line;
    Fuse? _fuseA;
    Fuse? _fuseB;
    FuseConnectionMetadata? _connectionData;

    // Where each spark is and whether it burns. The spark objects show this state; keeping it here
    // lets a line whose spark effects are missing still burn through.
    Vector3 _sparkA, _sparkB;
    bool _burningA, _burningB;
    bool _burntThrough;
    Action? _onAIgnited, _onBIgnited;

    public Fuse? FuseA => _fuseA;
    public Fuse? FuseB => _fuseB;
    public FuseConnectionMetadata? ConnectionData => _connectionData;

    internal LineVisual? Line => _line;
    /// <summary>A spark runs along the line from either end.</summary>
    public bool IsBurning => _burningA || _burningB;

    internal bool IsBurningA => _burningA;
    internal bool IsBurningB => _burningB;
    internal Vector3 SparkAPosition => _sparkA;
    internal Vector3 SparkBPosition => _sparkB;

    protected override void OnCreate()
    {
        _line = Get<LineVisual>();
        if (_line is null) Log.Error("Missing LineRenderer", this);
        else
        {
            _line.PointCount = 2;
            _line.WorldSpace = true;
            _line.Visible = false;
        }
        if (_fuseASparklingEffect is null || _fuseBSparklingEffect is null) Log.Error("Missing Sparkling effect", this);
    }

    /// <summary>Link two fuses with a line of the given type; called once, right after the line is made.</summary>
    public void SetupConnection(Fuse fuseA, Fuse fuseB, FuseConnectionMetadata fuseType)
    {
        Unsubscribe();
        _fuseA = fuseA;
        _fuseB = fuseB;
        _onAIgnited ??= FuseAIgnited;
        _onBIgnited ??= FuseBIgnited;
        if (fuseA is not null) fuseA.OnFuseIgnited.Add(_onAIgnited);
        if (fuseB is not null) fuseB.OnFuseIgnited.Add(_onBIgnited);
        _burningA = _burningB = false;
        // resting sparks sit on their own ends, so the first frame already measures the right gap
        if (_fuseA.IsAlive()) _sparkA = EndOf(_fuseA!);
        if (_fuseB.IsAlive()) _sparkB = EndOf(_fuseB!);
        ShowSpark(_fuseASparklingEffect, false, _sparkA);
        ShowSpark(_fuseBSparklingEffect, false, _sparkB);

        _connectionData = fuseType;
        if (_line is not null)
        {
            _line.Material = fuseType?.Material;
            _line.Visible = true;
            DrawLine();
        }
    }

    void FuseAIgnited()
    {
        if (!_fuseA.IsAlive()) return;
        _sparkA = EndOf(_fuseA!);
        _burningA = true;
        ShowSpark(_fuseASparklingEffect, true, _sparkA);
    }

    void FuseBIgnited()
    {
        if (!_fuseB.IsAlive()) return;
        _sparkB = EndOf(_fuseB!);
        _burningB = true;
        ShowSpark(_fuseBSparklingEffect, true, _sparkB);
    }

    protected override void OnUpdate()
    {
        if (_connectionData is not null && !_burntThrough) MoveSparks(MathF.Max(0f, _connectionData.BurnRateInMeterPerSecond) * Clock.FrameTime);
        if (_line is not null && _line.Visible) DrawLine();
    }

    void MoveSparks(float step)
    {
        if (_burningA) _sparkA = MoveTowards(_sparkA, _sparkB, step);
        else if (_fuseA.IsAlive()) _sparkA = EndOf(_fuseA!);

        if (_burningB) _sparkB = MoveTowards(_sparkB, _sparkA, step);
        else if (_fuseB.IsAlive()) _sparkB = EndOf(_fuseB!);

        PlaceSpark(_fuseASparklingEffect, _sparkA);
        PlaceSpark(_fuseBSparklingEffect, _sparkB);

        if ((_burningA || _burningB) && Vector3.Distance(_sparkA, _sparkB) < MeetDistance)
        {
            _burntThrough = true;
            // lighting one end may light other lines, or remove things; this line is done either way
            if (_fuseA.IsAlive()) _fuseA!.IgniteInstant();
            if (_fuseB.IsAlive()) _fuseB!.IgniteInstant();
            SceneObject.Destroy(SceneObject);
        }
    }

    void DrawLine()
    {
        var line = _line!;
        if (_fuseA.IsAlive()) line.SetPoint(0, EndOf(_fuseA!));
        if (_fuseB.IsAlive()) line.SetPoint(1, EndOf(_fuseB!));
        if (_burningA) line.SetPoint(0, _sparkA);
        if (_burningB) line.SetPoint(1, _sparkB);
    }

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (_fuseA.IsAlive() && _onAIgnited is not null) _fuseA!.OnFuseIgnited.Remove(_onAIgnited);
        if (_fuseB.IsAlive() && _onBIgnited is not null) _fuseB!.OnFuseIgnited.Remove(_onBIgnited);
    }

    /// <summary>Where a line meets a fuse: its connection point, or the fuse itself when it has none.</summary>
    static Vector3 EndOf(Fuse fuse)
    {
        var point = fuse.ConnectionPoint;
        return point.IsAlive() ? point!.Transform.Position : fuse.Transform.Position;
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float dist = d.Length();
        if (dist <= maxStep || dist == 0f) return to;
        return from + d * (maxStep / dist);
    }

    static void ShowSpark(SceneObject? spark, bool shown, Vector3 at)
    {
        if (!spark.IsAlive()) return;
        spark!.Transform.Position = at;
        spark.SetActive(shown);
    }

    static void PlaceSpark(SceneObject? spark, Vector3 at)
    {
        if (spark.IsAlive()) spark!.Transform.Position = at;
    }
}
