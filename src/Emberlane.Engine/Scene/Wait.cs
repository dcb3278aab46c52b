namespace Emberlane.Engine;

/// <summary>Something a routine can wait for: another routine, a tween, a scene load.</summary>
public interface IAwaitable
{
    bool IsFinished { get; }
}

public enum WaitKind : byte { NextFrame, Seconds, UnscaledSeconds, Until, PhysicsStep, For }

/// <summary>
/// What a timed routine waits for between steps. Routines are iterators of <see cref="Wait"/>:
/// <c>yield return Wait.Seconds(2);</c>. A struct, so waiting allocates nothing.
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Func<bool>? Condition;
    public readonly IAwaitable? Target;

    Wait(WaitKind kind, float duration = 0, Func<bool>? condition = null, IAwaitable? target = null)
    {
        Kind = kind; Duration = duration; Condition = condition; Target = target;
    }

    /// <summary>Resume in the routine phase of the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume once this many seconds of game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait UnscaledSeconds(float seconds) => new(WaitKind.UnscaledSeconds, seconds);

    /// <summary>Resume in the first routine phase in which the condition holds (checked from the next frame on).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);

    /// <summary>Resume in the next physics step, before the world moves.</summary>
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep);

    /// <summary>Resume once another routine, a tween or a load has finished.</summary>
    public static Wait For(IAwaitable target) => new(WaitKind.For, target: target);
}
