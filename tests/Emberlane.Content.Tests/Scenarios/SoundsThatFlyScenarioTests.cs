using System.Numerics;
using Emberlane.Content.Player;
using Emberlane.Content.Sounds;
using Emberlane.Engine;
using Emberlane.Engine.Input;

namespace Emberlane.Content.Tests.Scenarios;

/// <summary>
/// Sounds that fly with what makes them, on the night town: the hummer rocket placed from the
/// inventory and lit with the torch breaks into stars whose hum rides on a star as it whirls off,
/// and the strobe rocket's whistle climbs with it. Measured from the audio service: where the
/// source is each frame against where its star or rocket is, when it starts and when it falls
/// silent, both late by the distance to the ears over the speed of sound.
/// </summary>
public sealed class SoundsThatFlyScenarioTests : IDisposable
{
    readonly MapPlayer _p = new("TheTown-Night");

    public void Dispose() => _p.Dispose();

    AudioService Audio => _p.World.Loop.Service<AudioService>();
    Vector3 Ears => Audio.Listener!.Transform.Position;

    SoundSource? Sounding(string clip)
    {
        for (int i = 0; i < Audio.SoundingCount; i++)
        {
            var s = Audio.GetSounding(i);
            if (s.Clip?.Name == clip && s.State == PlaybackState.Playing) return s;
        }
        return null;
    }

    SceneObject PlaceAndLight(string shownName)
    {
        var feet = _p.Player.Body.Transform.Position;
        var rocket = _p.PlaceFromInventory(shownName, feet + new Vector3(0, PlayerRig.EyeHeight - 1.2f, -4f));
        _p.World.RunFor(1f);
        var fuse = rocket.FindInChildren<Fuse>()!;
        _p.ChooseTool(k => k.MenuIgniter);
        _p.AimAt(fuse.Transform.Position);
        _p.Input.Press(MouseButton.Left);
        Assert.True(_p.World.RunUntil(() => fuse.IsIgnited, 4f), "the torch did not light the fuse");
        _p.Input.Release(MouseButton.Left);
        _p.Step();
        return rocket;
    }

    const float Frame = 1f / 50f;

    [Fact]
    public void A_hummers_hum_rides_on_its_star_and_falls_silent_as_late_as_its_end_is_heard()
    {
        var rocket = PlaceAndLight("蜂鸣火箭");
        SoundSource? hum = null;
        ParticleEmitter? stars = null;
        uint seed = 0;
        float t = 0f, heardAt = -1f, diedAt = -1f, silentAt = -1f, diedFar = 0f, born = -1f, bornFar = 0f, path = 0f;
        int followed = 0, hint = 0;
        Vector3 start = default, last = default;
        for (int i = 0; i < 20 * 50 && silentAt < 0f; i++)
        {
            _p.Step();
            t += Frame;
            if (hum is null && Sounding(SoundNames.Hum) is { FollowedEmitter: { } e } s)
            {
                hum = s; stars = e; seed = s.FollowedSeed;
                heardAt = t;
            }
            if (stars is null) continue;
            if (born < 0f)
            {
                Assert.True(stars.TryFindParticle(seed, ref hint, out var at0), "the hum's star is not out");
                int k = stars.Seeds.IndexOf(seed);
                born = t - stars.Ages[k];
                bornFar = Vector3.Distance(at0, Ears);
                start = at0;
            }
            if (diedAt < 0f)
            {
                if (stars.TryFindParticle(seed, ref hint, out var at))
                {
                    // the source is where its star is, frame by frame
                    Assert.True(Vector3.Distance(hum!.Transform.Position, at) < 0.01f, $"the hum is {Vector3.Distance(hum.Transform.Position, at):F2} m from its star");
                    if (followed++ > 0) path += Vector3.Distance(last, at);
                    last = at;
                }
                else { diedAt = t - Frame; diedFar = Vector3.Distance(last, Ears); }
            }
            else if (!hum!.IsPlaying) silentAt = t;
        }
        Assert.NotNull(hum);
        Assert.True(followed > 40, $"followed its star for only {followed} frames");
        // a hummer's star whirls round and round: it covers metres while its hum rides on it
        Assert.True(path > 2f, $"the star flew only {path:F1} m under its hum");
        Assert.True(bornFar > 30f, $"the star was only {bornFar} m from the ears");
        // heard as late as the star's birth place is far; silent as late as its last place is
        Assert.InRange(heardAt - born, bornFar / AudioManager.SpeedOfSound - 2 * Frame, bornFar / AudioManager.SpeedOfSound + 2 * Frame);
        Assert.True(silentAt > 0f, "the hum never stopped");
        Assert.InRange(silentAt - diedAt, diedFar / AudioManager.SpeedOfSound - 2 * Frame, diedFar / AudioManager.SpeedOfSound + 2 * Frame);
        // the source goes back to the pool once silent
        _p.Step(2);
        Assert.DoesNotContain(hum!, AudioManager.Instance.Active);
        Assert.Empty(_p.Errors);
    }

    [Fact]
    public void A_strobe_rockets_whistle_climbs_with_it_and_ends_where_it_bursts()
    {
        var rocket = PlaceAndLight("闪光火箭");
        var ground = rocket.Transform.Position;
        SoundSource? whistle = null;
        float t = 0f, burstAt = -1f, burstFar = 0f, silentAt = -1f, highest = 0f;
        int followed = 0;
        var model = rocket.Get<RocketStrobeBehavior>()!.Model!;
        for (int i = 0; i < 20 * 50 && silentAt < 0f && rocket.IsAlive(); i++)
        {
            _p.Step();
            t += Frame;
            if (burstAt < 0f)
            {
                var s = Sounding(SoundNames.WhistleFall) ?? Sounding(SoundNames.WhistleRise);
                if (s is not null && s.Follow is { } f)
                {
                    Assert.Same(rocket.Transform, f);
                    Assert.True(Vector3.Distance(s.Transform.Position, rocket.Transform.Position) < 0.01f, "the whistle is not on the rocket");
                    whistle = s;
                    followed++;
                    highest = MathF.Max(highest, s.Transform.Position.Y - ground.Y);
                }
                if (!model.ActiveSelf)
                {
                    burstAt = t;
                    burstFar = Vector3.Distance(rocket.Transform.Position, Ears);
                }
            }
            else if (whistle is not null && !whistle.IsPlaying) silentAt = t;
        }
        Assert.True(followed > 40, $"the whistle rode on the rocket for {followed} frames");
        Assert.True(highest > 20f, $"it climbed with the rocket to only {highest:F1} m");
        Assert.True(burstAt > 0f, "the rocket never burst");
        Assert.True(silentAt > 0f, "the whistle went on after the burst");
        Assert.InRange(silentAt - burstAt, burstFar / AudioManager.SpeedOfSound - 2 * Frame, burstFar / AudioManager.SpeedOfSound + 2 * Frame);
        Assert.Empty(_p.Errors);
    }
}
