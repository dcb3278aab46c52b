/*
 * Builds each kind of tween and hands it to the tween service of a loop, which advances it from a
 * later frame's tween pass. A factory method checks its target, constructs the tween, and passes
 * it through Start, which finds the loop from the tween's target and adds it there. Because
 * nothing moves before that pass, settings chained onto the returned tween still take effect. The
 * start value is likewise read only once the tween begins. The extension methods hold no logic of
 * their own beyond widening a single number to a vector or choosing an axis. Starting without a
 * loop throws, while killing or counting then gives 0.
 */
using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// Making tweens on the loop of the transform they move (the running loop for a transform outside
/// every scene). The same operations exist as extension methods on
/// <see cref="Transform"/>: <c>transform.PunchScale(new Vector3(3), 0.2f, 10, 1)</c>.
/// </summary>
public static class Tweens
{
    /// <summary>The current loop's tween service.</summary>
    public static TweenService Service =>
        (GameLoop.Current ?? throw new InvalidOperationException("no game loop is running")).Service<TweenService>();

    /// <summary>
    /// Returns the concrete type, so callers of vector tweens keep the overload of Restart that
    /// takes a new target. Add throws for a tween that already has a service, so each one passes
    /// through here once.
    /// </summary>
    static T Start<T>(T tween) where T : Tween => ServiceOf(tween.Target).Add(tween);

    /// <summary>
    /// A null transform, an object in no scene and a scene without a loop all fall back to the
    /// current loop, which may itself be null; callers must handle that.
    /// </summary>
    static GameLoop? LoopOf(Transform? t) => t?.SceneObject.Scene?.Loop ?? GameLoop.Current;

    static TweenService ServiceOf(Transform? t) =>
        (LoopOf(t) ?? throw new InvalidOperationException("no game loop is running")).Service<TweenService>();

    /// <summary>
    /// With a duration of 0 the scale still changes only in the next frame's pass, not during this
    /// call.
    /// </summary>
    public static VectorTween ScaleTo(Transform target, Vector3 scale, float duration) =>
        Start(new VectorTween(Need(target), TweenChannel.LocalScale, scale, duration));

    /// <summary>
    /// Starting a move does not stop an earlier one. If two run on the same transform, both write
    /// the position each frame and the later in the service's list wins.
    /// </summary>
    public static VectorTween MoveTo(Transform target, Vector3 position, float duration) =>
        Start(new VectorTween(Need(target), TweenChannel.Position, position, duration));

    public static VectorTween LocalMoveTo(Transform target, Vector3 localPosition, float duration) =>
        Start(new VectorTween(Need(target), TweenChannel.LocalPosition, localPosition, duration));

    /// <summary>Move one local axis (0 x, 1 y, 2 z) and leave the others alone.</summary>
    public static VectorTween LocalMoveAxisTo(Transform target, int axis, float value, float duration)
    {
        // Without this check an axis of 3 would set Z below yet switch all three axis flags off,
        // giving a tween that runs but moves nothing.
        if (axis is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(axis));
        // The zeros left on the other axes are never moved to, because the tween replaces them
        // with the current values on each write. They do show in EndValue: axis 1 with value 5
        // gives (0, 5, 0).
        var to = Vector3.Zero;
        if (axis == 0) to.X = value; else if (axis == 1) to.Y = value; else to.Z = value;
        // Axis 1 passes false, true, false. Since the unflagged axes are read again each frame,
        // separate x, y and z moves can run together on one transform.
        return Start(new VectorTween(Need(target), TweenChannel.LocalPosition, to, duration, axis == 0, axis == 1, axis == 2));
    }

    /// <summary>
    /// From a yaw of 350 to 10, Shortest turns 20 degrees forward, while FullAngle interpolates the
    /// numbers and turns 340 degrees back.
    /// </summary>
    public static Tween RotateTo(Transform target, Vector3 eulerDegrees, float duration, RotationPath path = RotationPath.Shortest) =>
        Start(new RotateTween(Need(target), local: false, eulerDegrees, duration, path));

    public static Tween LocalRotateTo(Transform target, Vector3 eulerDegrees, float duration, RotationPath path = RotationPath.Shortest) =>
        Start(new RotateTween(Need(target), local: true, eulerDegrees, duration, path));

    /// <summary>Add a turn of these Euler degrees to the local rotation over the duration (any size, 560 included).</summary>
    public static Tween LocalRotateBy(Transform target, Vector3 eulerDegrees, float duration) =>
        Start(new RotateByTween(Need(target), eulerDegrees, duration));

    /// <summary>
    /// The punch ends on the scale it read when it began, so kill a running one with completion
    /// first if the rest scale matters. With vibrato 10 and 0.2 seconds, each swing lasts 0.02
    /// seconds and the first peaks at 0.01.
    /// </summary>
    public static Tween PunchScale(Transform target, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(new PunchTween(Need(target), TweenChannel.LocalScale, strength, duration, vibrato, elasticity));

    /// <summary>
    /// Writes start plus offset on all three axes every frame, so it competes with a local move
    /// running on the same transform instead of adding to it.
    /// </summary>
    public static Tween PunchPosition(Transform target, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(new PunchTween(Need(target), TweenChannel.LocalPosition, strength, duration, vibrato, elasticity));

    /// <summary>Punch the local rotation by Euler degrees.</summary>
    public static Tween PunchRotation(Transform target, Vector3 strengthDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Start(new PunchTween(Need(target), TweenChannel.LocalRotation, strengthDegrees, duration, vibrato, elasticity));

    /// <summary>
    /// Vibrato 10 makes 11 glides, the last one back to the start. With fading, the first swing
    /// point has full strength and the tenth 0.1 of it.
    /// </summary>
    public static Tween ShakeScale(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Start(new ShakeTween(Need(target), TweenChannel.LocalScale, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>
    /// Duration comes before strength here, the reverse of the punches. Randomness is clamped to 0
    /// to 180.
    /// </summary>
    public static Tween ShakePosition(Transform target, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Start(new ShakeTween(Need(target), TweenChannel.LocalPosition, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>Shake the local rotation by up to these Euler degrees.</summary>
    public static Tween ShakeRotation(Transform target, float duration, Vector3 strengthDegrees, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Start(new ShakeTween(Need(target), TweenChannel.LocalRotation, duration, strengthDegrees, vibrato, randomness, fadeOut));

    /// <summary>Tween any float; give <paramref name="target"/> to tie it to a transform's life and kills.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, Transform? target = null) =>
        Start(new FloatTween(getter, setter, endValue, duration, target));

    /// <summary>Run <paramref name="action"/> once after this many seconds of game time (or real time).</summary>
    public static Tween DelayedCall(float seconds, Action action, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The wait is the tween's duration, so a negative or non-finite value becomes 0 and the
        // action runs in the next frame's pass. There is no target, so killing a transform's
        // tweens does not cancel it; use the returned handle or LinkTo.
        var t = new DelayedCallTween(seconds);
        t.OnComplete(action).UseUnscaledTime(unscaled);
        return Start(t);
    }

    /// <summary>Kill every tween of a transform; with <paramref name="complete"/> each jumps to its end and runs its callbacks.</summary>
    public static int Kill(Transform target, bool complete = false) =>
        LoopOf(target)?.ServiceIfPresent<TweenService>()?.Kill(target, complete) ?? 0;

    /// <summary>
    /// Runs before the constructor, which accepts a null target; the tween would otherwise start on
    /// the current loop and fail only when it first reads its value.
    /// </summary>
    static Transform Need(Transform target) => target ?? throw new ArgumentNullException(nameof(target));
}

/// <summary>Tween shorthands on transforms.</summary>
public static class TransformTweenExtensions
{
    /// <summary>
    /// Called on a null transform, this still reaches the null check in Tweens and throws
    /// ArgumentNullException.
    /// </summary>
    public static VectorTween ScaleTo(this Transform t, Vector3 scale, float duration) => Tweens.ScaleTo(t, scale, duration);
    public static VectorTween ScaleTo(this Transform t, float uniformScale, float duration) => Tweens.ScaleTo(t, new Vector3(uniformScale), duration);
    public static VectorTween MoveTo(this Transform t, Vector3 position, float duration) => Tweens.MoveTo(t, position, duration);
    public static VectorTween LocalMoveTo(this Transform t, Vector3 localPosition, float duration) => Tweens.LocalMoveTo(t, localPosition, duration);
    public static VectorTween LocalMoveXTo(this Transform t, float x, float duration) => Tweens.LocalMoveAxisTo(t, 0, x, duration);
    public static VectorTween LocalMoveYTo(this Transform t, float y, float duration) => Tweens.LocalMoveAxisTo(t, 1, y, duration);
    public static VectorTween LocalMoveZTo(this Transform t, float z, float duration) => Tweens.LocalMoveAxisTo(t, 2, z, duration);
    public static Tween RotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotationPath path = RotationPath.Shortest) => Tweens.RotateTo(t, eulerDegrees, duration, path);
    public static Tween LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotationPath path = RotationPath.Shortest) => Tweens.LocalRotateTo(t, eulerDegrees, duration, path);
    /// <summary>
    /// Each frame's share multiplies the rotation of that moment, so several of these on one
    /// transform add up, unlike the tweens that write from a stored start.
    /// </summary>
    public static Tween LocalRotateBy(this Transform t, Vector3 eulerDegrees, float duration) => Tweens.LocalRotateBy(t, eulerDegrees, duration);
    /// <summary>
    /// The defaults are compiled in here and passed on explicitly, so a default changed in Tweens
    /// must be changed here too.
    /// </summary>
    public static Tween PunchScale(this Transform t, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) => Tweens.PunchScale(t, strength, duration, vibrato, elasticity);
    public static Tween PunchPosition(this Transform t, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) => Tweens.PunchPosition(t, strength, duration, vibrato, elasticity);
    public static Tween PunchRotation(this Transform t, Vector3 strengthDegrees, float duration, int vibrato = 10, float elasticity = 1f) => Tweens.PunchRotation(t, strengthDegrees, duration, vibrato, elasticity);
    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) => Tweens.ShakeScale(t, duration, strength, vibrato, randomness, fadeOut);
    /// <summary>
    /// A strength of 0.5 becomes (0.5, 0.5, 0.5), so swings in every direction reach the same
    /// distance.
    /// </summary>
    public static Tween ShakeScale(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) => Tweens.ShakeScale(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);
    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) => Tweens.ShakePosition(t, duration, strength, vibrato, randomness, fadeOut);
    /// <summary>
    /// Turns are applied to the rotation read at the start, and that rotation is written back at
    /// the end, overwriting changes others make meanwhile.
    /// </summary>
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strengthDegrees, int vibrato = 10, float randomness = 90f, bool fadeOut = true) => Tweens.ShakeRotation(t, duration, strengthDegrees, vibrato, randomness, fadeOut);

    /// <summary>Kill this transform's tweens; see <see cref="Tweens.Kill(Transform, bool)"/>.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);

    /// <summary>Running tweens on this transform.</summary>
    public static int TweenCount(this Transform t) => (t.SceneObject.Scene?.Loop ?? GameLoop.Current)?.ServiceIfPresent<TweenService>()?.CountOn(t) ?? 0;
}
