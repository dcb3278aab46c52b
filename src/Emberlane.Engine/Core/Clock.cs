namespace Emberlane.Engine;

/// <summary>
/// Game time as the current frame sees it. The loop writes it; everything else reads it.
/// Inside a physics step <see cref="FrameTime"/> reads the fixed step, so code that integrates
/// "per call" gets the right amount whether it runs per frame or per step.
/// </summary>
public static class Clock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float StepTime = 0.02f;

    static float _frameTime;
    static bool _inPhysicsStep;

    /// <summary>Seconds covered by this frame, scaled; the step time inside a physics step.</summary>
    public static float FrameTime => _inPhysicsStep ? StepTime : _frameTime;

    /// <summary>Seconds covered by this frame, not scaled and never the step time.</summary>
    public static float UnscaledFrameTime { get; internal set; }

    /// <summary>Scaled seconds since the loop started.</summary>
    public static float GameTime { get; internal set; }

    /// <summary>Real seconds since the loop started.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Multiplier from real to game time; 0 pauses game time.</summary>
    public static float Scale { get; set; } = 1f;

    /// <summary>Frames completed since the loop started; the first frame is frame 1 while it runs.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Physics steps completed since the loop started.</summary>
    public static long StepCount { get; internal set; }

    /// <summary>How far the render time is between the last physics step and the next, 0 to 1.</summary>
    public static float StepBlend { get; internal set; }

    /// <summary>True while physics-step hooks and the world step run.</summary>
    public static bool InPhysicsStep => _inPhysicsStep;

    internal static void SetFrameTime(float scaled) => _frameTime = scaled;
    internal static void SetInPhysicsStep(bool value) => _inPhysicsStep = value;

    internal static void Reset()
    {
        _frameTime = 0; _inPhysicsStep = false; UnscaledFrameTime = 0; GameTime = 0; UnscaledTime = 0;
        Scale = 1f; FrameCount = 0; StepCount = 0; StepBlend = 0;
    }
}
