using System.Numerics;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Screens;

/// <summary>
/// A ring of dots round the crosshair with "按住点火" over it, shown while the igniter's flame is on
/// a fuse: the dots fill as the fuse takes heat, so a player who lets go too soon sees that it was
/// not yet lit. It follows the torch, not the button, so the mouse and the touch button show it alike.
/// </summary>
public sealed class HoldToLightRing : Component, IUIDrawable
{
    public const string ObjectName = "HoldToLight";
    public const string HoldText = "按住点火";
    public const string LitText = "已点燃";
    public const int Dots = 24;

    /// <summary>How long the full ring stays once the fuse has caught.</summary>
    public const float LitShowSeconds = 0.6f;

    const float Radius = 46f, DotSize = 9f;

    public TorchTool? Torch;
    public UIText? Label;

    /// <summary>The share of the ring filled now (0 to 1).</summary>
    public float Progress { get; private set; }

    /// <summary>True while the ring is on screen.</summary>
    public bool Showing { get; private set; }

    float _litFor;

    public static HoldToLightRing Build(UICanvas hud, TorchTool? torch)
    {
        var r = UIBuild.Element(hud.Transform, ObjectName);
        var o = r.SceneObject;
        r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(2 * Radius + DotSize, 2 * Radius + DotSize));
        r.BlocksPointer = false;
        r.Alpha = 0f;
        var ring = o.Add<HoldToLightRing>();
        ring.Torch = torch;
        var label = UIBuild.Text(o.Transform, "Label", HoldText, 28);
        var lr = label.SceneObject.Get<UIRect>()!;
        // above the ring: the looked-at thing's name sits under the crosshair
        lr.Place(new Vector2(0.5f, 0f), new Vector2(0, -10), new Vector2(420, 40), new Vector2(0.5f, 1f));
        lr.BlocksPointer = false;
        label.Color = new Color(1f, 0.85f, 0.55f, 1f);
        ring.Label = label;
        return ring;
    }

    protected override void OnUpdate()
    {
        var torch = Torch;
        if (torch.IsAlive() && torch!.IsTurnedOn && torch.IsFeedingTarget && torch.CurrentTarget is ILightingProgress heat)
        {
            Progress = heat.LightingProgress;
            Showing = true;
            _litFor = Progress >= 1f ? LitShowSeconds : 0f;
        }
        else if (_litFor > 0f)
        {
            // the flame left a fuse that just caught: the full ring says so for a moment
            _litFor -= Clock.FrameTime;
            Showing = _litFor > 0f;
        }
        else
        {
            Showing = false;
            Progress = 0f;
        }
        if (Get<UIRect>() is { } r) r.Alpha = Showing ? 1f : 0f;
        if (Label.IsAlive()) Label!.Text = Progress >= 1f ? LitText : HoldText;
    }

    public void Draw(UIDrawList list, UIRect rect, float alpha)
    {
        if (alpha <= 0f) return;
        var centre = rect.ScreenRect.Center;
        float scale = rect.PixelScale.X, radius = Radius * scale, size = DotSize * scale;
        int filled = (int)MathF.Floor(Progress * Dots + 1e-4f);
        var lit = new Color(1f, 0.62f, 0.18f, alpha);
        var dim = new Color(1f, 1f, 1f, 0.28f * alpha);
        for (int i = 0; i < Dots; i++)
        {
            // clockwise from the top, like a clock's hand
            float a = i / (float)Dots * MathF.Tau;
            var at = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius;
            list.AddRect(new RectF(at.X - size * 0.5f, at.Y - size * 0.5f, size, size), i < filled ? lit : dim);
        }
    }
}
