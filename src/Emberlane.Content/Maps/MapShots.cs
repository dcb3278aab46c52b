using System.Numerics;
using Emberlane.Engine;

namespace Emberlane.Content.Maps;

/// <summary>
/// Two maps played for a picture: in the ranch the player walks over the whistler, steps back and
/// lights it, and watches it burst; in the town by day the player lights the propane tank and
/// watches it climb on its jet. The body walks through its own character mover, so the whistler
/// really is stepped on. With <c>--screenshot</c> and a frame count they make the pictures in
/// docs/screenshots/.
/// </summary>
public static class MapShots
{
    public const string Whistler = "ranch-whistler-shot";
    public const string Tank = "town-tank-shot";

    public static void Register(Scenes scenes)
    {
        scenes.RegisterStepped(Whistler, s => Then(MapScenes.RanchAtNight(s), s, ShotDirector.Subject.Whistler));
        scenes.RegisterStepped(Tank, s => Then(MapScenes.Town(s, MapScenes.TownDay, night: false), s, ShotDirector.Subject.Tank));
    }

    static IEnumerable<float> Then(IEnumerable<float> map, Scene scene, ShotDirector.Subject subject)
    {
        foreach (var p in map) yield return p;
        new SceneObject("ShotDirector", scene).Add<ShotDirector>().What = subject;
    }
}

/// <summary>Walks and turns the map's player by script and sets off the subject of the picture.</summary>
public sealed class ShotDirector : Component
{
    public enum Subject { Whistler, Tank }

    public Subject What;
    public float WalkSpeed = 4f;

    readonly Queue<Vector3> _route = new();
    SceneObject? _subject;
    float _time, _legTime;
    bool _lit;

    MapInfo? Map => GameLoop.Current?.Scenes.FindFirst<MapInfo>();

    protected override void OnUpdate()
    {
        _time += Clock.FrameTime;
        var map = Map;
        if (map?.Player is not { } player || _time < 0.8f) return;
        if (_subject is null)
        {
            _subject = What == Subject.Whistler
                ? map.Placed.FirstOrDefault(o => o.IsAlive() && o.Get<WhistlerBehavior>() is not null)
                : map.Placed.FirstOrDefault(o => o.IsAlive() && o.Get<PropaneTankBehavior>() is not null);
            if (_subject is null) { Enabled = false; return; }
            var at = _subject.Transform.Position;
            if (What == Subject.Whistler)
            {
                // up to it, over it, and back off to watch
                var aside = at + new Vector3(3.2f, 0, 3.4f);
                _route.Enqueue(aside);
                _route.Enqueue(at);
                // then well back, so the burst high over the field and the ground are both in view
                _route.Enqueue(new Vector3(3f, 0, 8f));
                _route.Enqueue(new Vector3(1f, 0, 30f));
            }
            else _route.Enqueue(at + new Vector3(-7f, 0, 4.5f));
        }

        var body = player.Body.Transform;
        if (_route.Count > 0)
        {
            var goal = _route.Peek();
            var flat = new Vector3(goal.X - body.Position.X, 0, goal.Z - body.Position.Z);
            float step = WalkSpeed * Clock.FrameTime;
            _legTime += Clock.FrameTime;
            // a leg ends on arrival, or where something in the way (the whistler itself) stops the feet
            if (flat.Length() <= step || (_legTime > 0.5f && flat.Length() < 0.6f) || _legTime > 8f)
            {
                if (flat.Length() <= step) player.Mover.Move(flat);
                _route.Dequeue();
                _legTime = 0f;
            }
            else
            {
                var dir = Vector3.Normalize(flat);
                player.Mover.Move(dir * step);
                player.Rig.SetLook(MathF.Atan2(-dir.X, -dir.Z) * MathX.Rad2Deg, -8f);
            }
            return;
        }

        if (!_subject.IsAlive()) return;
        var eye = player.Camera.Transform.Position;
        // look a little above the subject, so its flight and burst are in the picture
        var target = _subject.Transform.Position + new Vector3(0, What == Subject.Tank ? 1.5f : 0.8f, 0);
        var look = Vector3.Normalize(target - eye);
        var current = player.Rig;
        float yaw = MathF.Atan2(-look.X, -look.Z) * MathX.Rad2Deg, pitch = MathF.Asin(Math.Clamp(look.Y, -1f, 1f)) * MathX.Rad2Deg;
        // keep the ground in the lower part of the picture
        pitch = MathF.Min(pitch, 30f);
        current.SetLook(Lerp(current.Yaw, yaw, 0.15f), current.Pitch + (pitch - current.Pitch) * 0.15f);
        if (_lit) return;
        _lit = true;
        if (What == Subject.Tank) _subject.Get<PropaneTankBehavior>()!.Ignite(Fireworks.FireworkKit.TankWarmth + 1f);
        else _subject.Get<IIgniteable>()!.Ignite(Fuse.InstantForce);
    }

    static float Lerp(float from, float to, float t)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return from + d * t;
    }
}
