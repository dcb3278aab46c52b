/*
 * Tests the camera's motion blur switch and the slow turn of the camera holder. The blur tests
 * build a camera with a stack of effects through the Camera helper, change GlobalSettings and read
 * the effect's Active flag, which the manager sets at its start and from the setting's change
 * event. The turn tests step a holder through a shortened rotation and compare its heading with
 * the easing curve.
 */
using System.Numerics;
using Emberlane.Engine;
using Emberlane.TestKit;

namespace Emberlane.Game.Tests.Shell;

public sealed class CameraEffectTests : IDisposable
{
    readonly TestWorld _w = new();
    public void Dispose() => _w.Dispose();

    (CameraEffectSettingsManager manager, MotionBlurEffect? blur) Camera(bool withBlur, bool stackOnChild = false)
    {
        // The stack and its entries are in place before the manager's first frame, in which it
        // picks the entry to follow. Without blur the extra motion blur entry is taken out again
        // and just the bloom is left.
        var cam = _w.Object("MainCamera");
        var holder = stackOnChild ? _w.Object("Post", parent: cam.Transform) : cam;
        var stack = holder.Add<PostEffectStack>();
        stack.Effects.Add(new BloomEffect());
        MotionBlurEffect? blur = null;
        if (withBlur) stack.Effects.Add(blur = new MotionBlurEffect());
        stack.Effects.Add(new MotionBlurEffect());   // only the first entry is followed
        if (!withBlur) stack.Effects.RemoveAt(stack.Effects.Count - 1);
        var m = cam.Add<CameraEffectSettingsManager>();
        _w.Step();
        return (m, blur);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Motion_blur_follows_the_stored_setting_at_start_and_every_change_at_once(bool stackOnChild)
    {
        GlobalSettings.MotionBlurEnabled = false;
        var (_, blur) = Camera(withBlur: true, stackOnChild);
        Assert.False(blur!.Active);
        // No frame is run between setting and checking, so the effect has to change inside the
        // setter.
        GlobalSettings.MotionBlurEnabled = true;
        Assert.True(blur.Active);
        GlobalSettings.MotionBlurEnabled = false;
        Assert.False(blur.Active);
    }

    [Fact]
    public void A_camera_without_a_motion_blur_entry_ignores_the_setting()
    {
        var (m, _) = Camera(withBlur: false);
        var stack = m.Get<PostEffectStack>()!;
        GlobalSettings.MotionBlurEnabled = false;
        m.SetMotionBlurEnabled(true);
        // Neither the stored false nor the direct call may fall back on another entry, so the
        // bloom stays active.
        Assert.All(stack.Effects, e => Assert.True(e.Active));
        Assert.Null(m._motionBlurEffectSettings);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void A_removed_camera_hears_no_more_changes()
    {
        var (m, blur) = Camera(withBlur: true);
        SceneObject.Destroy(m.SceneObject);
        _w.Step();
        GlobalSettings.MotionBlurEnabled = false;
        // The test still holds the effect after its camera is gone. It was active when the camera
        // was destroyed, and a listener left behind would have switched it off.
        Assert.True(blur!.Active);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_holder_turns_once_about_the_vertical_axis_with_the_default_easing_and_stops()
    {
        var holder = _w.Make<CameraHolderRotator>("CameraHolder");
        // The duration must be set before the first frame, which creates the turn with it.
        holder.FullRotationDuration = 4f;
        _w.Step();
        var turn = holder._turn!;
        float lastYaw = 0f;
        for (int i = 0; i < 7; i++)
        {
            _w.RunFor(0.5f);
            // the heading the eased turn should have reached: past 180 degrees too, since it counts whole turns
            float yaw = 360f * Easing.Evaluate(Easing.Default, turn.Elapsed / turn.Duration);
            Assert.True(yaw > lastYaw);
            lastYaw = yaw;
            // Headings are compared as directions because an angle read back from a rotation wraps
            // round, and the turn goes past 180 degrees.
            var expected = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            var forward = Vector3.Transform(-Vector3.UnitZ, holder.Transform.Rotation);
            Assert.True(Vector3.Distance(expected, forward) < 1e-3f, $"at {turn.Elapsed:0.00} s forward is {forward}, expected {expected}");
        }
        _w.RunFor(1f);
        Assert.True(turn.IsFinished);
        var rest = holder.Transform.Rotation;
        // A quaternion and its negative are the same rotation, and a full 360 degree turn can end
        // on either, so the sign of the dot product is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(rest, Quaternion.Identity)) > 0.9999f);
        _w.RunFor(2f);
        Assert.Equal(rest, holder.Transform.Rotation);
    }

    [Fact]
    public void The_holder_takes_twenty_minutes_unless_told_otherwise()
    {
        Assert.Equal(1200f, new CameraHolderRotator().FullRotationDuration);
    }
}
