namespace Emberlane.Engine;

/// <summary>
/// Game time as the current frame of one loop sees it. The loop writes it; everything else reads it
/// through its loop (inside a component, <c>Clock</c> is the component's own loop's clock).
/// Inside a physics step <see cref="FrameTime"/> reads the fixed step, so code that integrates
/// "per call" gets the right amount whether it runs per frame or per step.
/// The running totals are doubles: a single-precision total drifts by seconds within an hour and,
/// after days of play, stops growing at all when a frame is smaller than its last digit.
/// </summary>
public sealed class Clock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float StepTime = 0.02f;

    float _frameTime;
    bool _inPhysicsStep;

    /// <summary>Seconds covered by this frame, scaled; the step time inside a physics step.</summary>
    public float FrameTime => _inPhysicsStep ? StepTime : _frameTime;

    /// <summary>Seconds covered by this frame, not scaled and never the step time.</summary>
    public float UnscaledFrameTime { get; internal set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public double GameTime { get; internal set; }

    /// <summary>Real seconds since the loop started.</summary>
    public double UnscaledTime { get; internal set; }

    float _scale = 1f;

    /// <summary>Multiplier from real to game time; 0 pauses game time. Negative or non-finite values read as 0.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = value >= 0f && float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Frames completed since the loop started; the first frame is frame 1 while it runs.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps completed since the loop started.</summary>
    public long StepCount { get; internal set; }

    /// <summary>How far the render time is between the last physics step and the next, 0 to 1.</summary>
    public float StepBlend { get; internal set; }

    /// <summary>True while physics-step hooks and the world step run.</summary>
    public bool InPhysicsStep => _inPhysicsStep;

    /// <summary>
    /// Game seconds since an earlier reading of <see cref="GameTime"/>, as a float: the difference is
    /// taken in double precision, so it stays exact however long the game has run.
    /// </summary>
    public float Since(double earlierGameTime) => (float)(GameTime - earlierGameTime);

    /// <summary>
    /// <see cref="GameTime"/> folded into [0, period): for waves, flicker and scrolling that only need
    /// a phase, keeping the float small enough to hold its fractions after days of play.
    /// </summary>
    public float Phase(float period)
    {
        if (!(period > 0f)) return 0f;
        double p = GameTime % period;
        return (float)p;
    }

    internal void SetFrameTime(float scaled) => _frameTime = scaled;
    internal void SetInPhysicsStep(bool value) => _inPhysicsStep = value;

    /// <summary>Move the totals forward by whole frames' worth without running them (tests of long play).</summary>
    public void AdvanceTotals(double gameSeconds)
    {
        if (!(gameSeconds >= 0) || double.IsInfinity(gameSeconds)) throw new ArgumentOutOfRangeException(nameof(gameSeconds));
        GameTime += gameSeconds;
        UnscaledTime += gameSeconds;
    }
}
