using System.Numerics;
using Emberlane.Content.Fireworks;
using Emberlane.Engine;
using Emberlane.Engine.UI;

namespace Emberlane.Content.Player;

/// <summary>
/// The watch view: a second camera that steps back from the fireworks standing near the player to
/// where their bursts are seen whole, with the street at the bottom of the picture, the way a
/// crowd watches a show; pressed again it hands the view back to the player's own eyes. The ears
/// go with it, so the bangs arrive as late as they would there. While watching, the player still
/// walks and lights things: only the picture and the sound are taken from the viewpoint.
/// </summary>
public sealed class WatchView : Component
{
    /// <summary>The watch camera's object; inactive while the player looks through their own eyes.</summary>
    public ViewCamera? Camera;
    /// <summary>The player's own camera, whose field of view the framing uses.</summary>
    public ViewCamera? PlayerCamera;
    /// <summary>Fireworks farther than this from the player are not part of the show being watched.</summary>
    public float Reach = 80f;
    /// <summary>Most degrees the view looks up from level; less when the ground the show stands on would leave the picture.</summary>
    public float Pitch = 36f;
    /// <summary>Vertical field of view of the watch camera, degrees.</summary>
    public float FieldOfView = 45f;
    /// <summary>How bright the watch view shows the moon and its halo against the player's own view.</summary>
    public const float WatchMoonGlow = 0.45f;
    /// <summary>Metres above the ground the viewpoint stands (over parked cars and fences).</summary>
    public float EyeHeight = 3f;

    [RuntimeState] public bool IsWatching;
    /// <summary>What the last framing aimed at: the middle of the show and how high its bursts reach.</summary>
    [RuntimeState] public Vector3 Target;
    [RuntimeState] public float Top;

    readonly List<(Vector3 At, BreakFigures Figures)> _shows = new();

    /// <summary>Times the view has been switched either way (for tests).</summary>
    [RuntimeState] public int Switches;

    public void Toggle()
    {
        Switches++;
        if (IsWatching) Leave();
        else Enter();
    }

    public void Enter()
    {
        if (Camera is null) return;
        var pose = Frame();
        Camera.Transform.Position = pose.Position;
        Camera.Transform.Rotation = pose.Rotation;
        Camera.FieldOfView = FieldOfView;
        Camera.SceneObject.SetActive(true);
        IsWatching = true;
    }

    public void Leave()
    {
        if (Camera is not null) Camera.SceneObject.SetActive(false);
        IsWatching = false;
    }

    protected override void OnDisable()
    {
        if (IsWatching) Leave();
    }

    /// <summary>Where the watch camera stands and how it is turned for the fireworks near the player now.</summary>
    public (Vector3 Position, Quaternion Rotation) Frame()
    {
        var player = Transform.Position;
        Gather(player);
        Vector3 centre;
        float top, spread;
        if (_shows.Count == 0)
        {
            // nothing standing: frame the sky ahead, where a rocket of the usual size would break
            var ahead = Flat(Transform.Forward);
            if (ahead.LengthSquared() < 1e-4f) ahead = -Vector3.UnitZ;
            centre = player + Vector3.Normalize(ahead) * 10f;
            var standard = new Calibre(FireworkKit.StandardCalibre(FireworkKind.Rocket));
            top = standard.BreakHeight + standard.BreakRadius;
            spread = standard.BreakRadius;
        }
        else
        {
            centre = Vector3.Zero;
            for (int i = 0; i < _shows.Count; i++) centre += _shows[i].At;
            centre /= _shows.Count;
            top = 0f; spread = 0f;
            for (int i = 0; i < _shows.Count; i++)
            {
                var (at, f) = _shows[i];
                top = MathF.Max(top, at.Y - centre.Y + f.HighestBreak + f.BreakRadius);
                spread = MathF.Max(spread, Flat(at - centre).Length() + f.BreakRadius);
            }
        }
        centre.Y = MathF.Min(centre.Y, player.Y + 0.5f);
        Target = centre;
        Top = top;

        // back from the show towards where the player stands (or behind them, if they stand in it)
        var back = Flat(player - centre);
        if (back.LengthSquared() < 4f) back = -Flat(Transform.Forward);
        if (back.LengthSquared() < 1e-4f) back = Vector3.UnitZ;
        back = Vector3.Normalize(back);

        // a longer lens than the eyes': from farther back the street fills the bottom of the picture
        // and the bursts the rest, as a photograph of a show over a town does
        float fov = FieldOfView * MathX.Deg2Rad;
        float aspect = PlayerCamera?.Aspect ?? 16f / 9f;
        float margin = 3f * MathX.Deg2Rad, pitch = fov * 0.5f, distance = 15f;
        float halfWide = MathF.Atan(MathF.Tan(fov * 0.5f) * aspect) - margin;
        // the look up and the step back depend on each other: a few rounds settle them
        for (int round = 0; round < 6; round++)
        {
            // far enough back that the top of the highest burst sits under the top edge and the
            // widest one inside the sides
            distance = MathF.Max((top - EyeHeight) / MathF.Tan(pitch + fov * 0.5f - margin), spread / MathF.Tan(halfWide));
            distance = MathF.Max(distance, 15f);
            // looking up no more than keeps the ground the show stands on just above the bottom edge
            float down = MathF.Atan(EyeHeight / distance) + 2f * MathX.Deg2Rad;
            pitch = MathF.Min(Pitch * MathX.Deg2Rad, fov * 0.5f - down);
            // a show near the ground (fountains, wheels, candles) is looked at, not over
            pitch = MathF.Min(pitch, MathF.Max(0f, MathF.Atan((top * 0.5f - EyeHeight) / distance)) + 10f * MathX.Deg2Rad);
        }

        var position = centre + back * distance + new Vector3(0, EyeHeight, 0);
        var look = -back;
        float yaw = MathF.Atan2(-look.X, -look.Z) / MathX.Deg2Rad;
        var rotation = MathX.Euler(pitch / MathX.Deg2Rad, yaw, 0f);
        return (position, rotation);
    }

    // The fireworks that are going off (their fuse has caught) make the show; when none is, all
    // that stand near make it, so the view is ready for what the player lights next.
    void Gather(Vector3 player)
    {
        _shows.Clear();
        var registry = FireworksManager.Instance.Transform;
        for (int pass = 0; pass < 2 && _shows.Count == 0; pass++)
            for (int i = 0; i < registry.ChildCount; i++)
            {
                var o = registry.GetChild(i).SceneObject;
                if (!o.ActiveInHierarchy || o.Get<BreakFigures>() is not { } f) continue;
                if (pass == 0 && o.FindInChildren<Fuse>(includeInactive: true) is not { IsUsed: true } and not { IsIgnited: true }) continue;
                var at = o.Transform.Position;
                if (Flat(at - player).Length() > Reach) continue;
                _shows.Add((at, f));
            }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>Puts the watch view on a player: its camera, and the "观赏" button (B) that switches it.</summary>
public static class WatchViewKit
{
    public const Engine.Input.Key Key = Engine.Input.Key.B;
    public const string Label = "观赏";

    public static WatchView Add(Scene scene, PlayerParts parts, UICanvas hud, out UIButton button)
    {
        var camObj = new SceneObject("WatchCamera", scene);
        camObj.SetActive(false);
        var cam = camObj.Add<ViewCamera>();
        // ahead of the player's own camera while it is on
        cam.Priority = -10;
        cam.FieldOfView = parts.Camera.FieldOfView;
        cam.NearClip = 0.1f;
        cam.FarClip = 800f;
        // exposed for the bursts: at this view's brighter grading a moon as bright as the player's
        // own view shows it would be a blown-out white ball pulling the eye away from the show
        cam.MoonGlow = WatchView.WatchMoonGlow;
        var stack = camObj.Add<PostEffectStack>();
        stack.Effects.Add(new BloomEffect { Threshold = 0.75f, Intensity = 1.7f });
        stack.Effects.Add(new ColorGradeEffect { Exposure = 1.25f, Saturation = 1.12f, Tint = new Color(0.96f, 0.98f, 1.04f) });
        camObj.Add<SoundListener>();

        var watch = parts.Body.Add<WatchView>();
        watch.Camera = cam;
        watch.PlayerCamera = parts.Camera;

        // at the right edge under the show button, above the touch layout's column of buttons
        button = Screens.ScreenKit.Button(hud.Transform, "WatchButton", Label, new System.Numerics.Vector2(1, 0), new System.Numerics.Vector2(-30, 210),
            new System.Numerics.Vector2(170, 70), Key, Screens.PlayerHud.TileColor, fontSize: 34);
        button.Clicked.Add(watch.Toggle);
        return watch;
    }
}
