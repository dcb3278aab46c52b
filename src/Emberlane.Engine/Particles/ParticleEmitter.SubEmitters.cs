/*
 * Links particles of one emitter to spawners held by another. A birth entry starts a following
 * spawner in the target and keeps its handle beside the particle; that handle is then used to move
 * the spawner and, at death, to end it. A death entry starts a spawner that stays where the
 * particle died and needs no handle. The target advances its spawners itself, emitting bursts,
 * timed births and distance births into its own particle store, and frees each slot when its
 * spawner is done.
 */
using System.Numerics;

namespace Emberlane.Engine;

// Particles setting off other emitters: spawners that burst where a particle dies or follow it through its life.
public sealed partial class ParticleEmitter
{
    // --- sub-emitters -----------------------------------------------------------------------

    // Per particle, one follower handle per sub-emitter entry; sized to the entries as they are now.
    void PrepareFollowers()
    {
        int want = HasSubEmitters(SubEmitterTrigger.Birth) ? SubEmitters.Length : 0;
        if (want == _p.FollowerStride) return;
        // Must come before the stride changes, because handles are found at i * stride + k and the
        // old layout is needed to reach them.
        EndAllFollowers();
        _p.SetFollowerStride(want);
    }

    /// <summary>
    /// Starts this particle's birth entries, in targets that are registered and are not this
    /// emitter itself.
    /// </summary>
    void OnParticleBirth(int i)
    {
        var subs = SubEmitters;
        int stride = _p.FollowerStride;
        Vector3 pos = default, vel = default;
        bool have = false;
        for (int k = 0; k < subs.Length && k < stride; k++)
        {
            // Cleared first, so an entry skipped below does not leave an earlier particle's handle
            // in this slot.
            _p.Followers[i * stride + k] = -1;
            var s = subs[k];
            if (s is null || s.Trigger != SubEmitterTrigger.Birth || s.Emitter is not { _registered: true } target || ReferenceEquals(target, this)) continue;
            // At probability 0.3 a draw of 0.3 or more skips the entry; at 1 or above no random
            // number is used up.
            if (s.Probability < 1f && _rng.Unit() >= s.Probability) continue;
            if (!have) { WorldState(i, out pos, out vel); have = true; }
            if (!target._isSubEmitter) _service?.Relink(this);
            // A target with no slot left returns -1, which reads here as having no follower.
            _p.Followers[i * stride + k] = target.StartSpawner(s, pos, vel, _p.Color[i], following: true);
        }
    }

    // i: the dying particle's slot, for its followers (-1 when it has none and has gone already);
    // the rest: how it was last seen
    void OnParticleDeath(int i, Vector3 lastPosition, Vector3 lastVelocity, Color lastColor)
    {
        var subs = SubEmitters;
        int stride = _p.FollowerStride;
        Vector3 pos = default, vel = default;
        bool have = false;
        Quaternion turn = Quaternion.Identity;
        bool turned = false;
        for (int k = 0; k < subs.Length; k++)
        {
            var s = subs[k];
            if (s is null || s.Emitter is not { } target) continue;
            // Handled ahead of the registration check, so a follower is ended even if its target
            // has since been unregistered.
            if (s.Trigger == SubEmitterTrigger.Birth)
            {
                if (k < stride && i >= 0)
                {
                    int h = _p.Followers[i * stride + k];
                    if (h >= 0) target.EndSpawner(h);
                    _p.Followers[i * stride + k] = -1;
                }
                continue;
            }
            if (!target._registered || ReferenceEquals(target, this)) continue;
            if (s.Probability < 1f && _rng.Unit() >= s.Probability) continue;
            if (!have) { WorldState(lastPosition, lastVelocity, out pos, out vel); have = true; }
            // One turn is drawn per death and shared by the entries that ask for it, so they stay
            // aligned; its tilt limit comes from the first such entry.
            if (s.TurnAtRandom > 0f && !turned) { turn = RandomTurn(s.TurnAtRandom); turned = true; }
            if (!target._isSubEmitter) _service?.Relink(this);
            target.StartSpawner(s, pos, vel, lastColor, following: false, s.TurnAtRandom > 0f ? turn : Quaternion.Identity);
        }
    }

    /// <summary>
    /// Passes each particle's present world position and velocity to its spawners, which emit along
    /// the path from their last position when they next run.
    /// </summary>
    void MoveFollowers()
    {
        var subs = SubEmitters;
        int stride = _p.FollowerStride, n = _p.Count;
        var f = _p.Followers;
        for (int k = 0; k < stride && k < subs.Length; k++)
        {
            if (subs[k]?.Emitter is not { } target) continue;
            for (int i = 0; i < n; i++)
            {
                int h = f[i * stride + k];
                if (h < 0) continue;
                WorldState(i, out var pos, out var vel);
                // False means the spawner has finished or its slot has been reused, so the handle
                // is dropped and not tried again.
                if (!target.MoveSpawner(h, pos, vel)) f[i * stride + k] = -1;
            }
        }
    }

    void EndAllFollowers()
    {
        int stride = _p.FollowerStride;
        if (stride == 0) return;
        var subs = SubEmitters;
        var f = _p.Followers;
        for (int i = 0; i < _p.Count; i++)
            for (int k = 0; k < stride; k++)
            {
                int h = f[i * stride + k];
                // The entries may have become fewer since the stride was set, so handles beyond
                // them are only cleared.
                if (h >= 0 && k < subs.Length && subs[k]?.Emitter is { } target) target.EndSpawner(h);
                f[i * stride + k] = -1;
            }
    }

    void WorldState(int i, out Vector3 pos, out Vector3 vel) => WorldState(_p.Position[i], _p.Velocity[i], out pos, out vel);

    /// <summary>
    /// World-space particles pass through unchanged. Local ones go through the emitter's matrix,
    /// with the velocity taken as a direction so that translation does not add to it.
    /// </summary>
    void WorldState(Vector3 simPosition, Vector3 simVelocity, out Vector3 pos, out Vector3 vel)
    {
        pos = simPosition;
        vel = simVelocity;
        if (Basics.Space == SimulationSpace.Local)
        {
            var m = Transform.LocalToWorld;
            pos = Vector3.Transform(pos, m);
            vel = Vector3.TransformNormal(vel, m);
        }
    }

    // Handles pack a slot index (low 20 bits) and a generation, so a handle outlives its slot safely.
    const int SlotBits = 20;
    /// <summary>
    /// Generation 3 in slot 5 packs to 3 * 1048576 + 5 = 3145733; the mask gives back 5 and the
    /// shift gives back 3.
    /// </summary>
    const int SlotMask = (1 << SlotBits) - 1;

    // tipped by up to maxTilt degrees about a level axis, then turned about the vertical anywhere round
    Quaternion RandomTurn(float maxTilt)
    {
        // Spreads the tilt evenly to both sides: with a limit of 30, a draw of 0.75 tips by +15
        // degrees.
        float tilt = (_rng.Unit() * 2f - 1f) * MathF.Min(maxTilt, 180f) * MathX.Deg2Rad;
        float heading = _rng.Unit() * MathF.Tau;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt);
    }

    int StartSpawner(SubEmitter link, Vector3 worldPos, Vector3 worldVel, Color parentColor, bool following) =>
        StartSpawner(link, worldPos, worldVel, parentColor, following, Quaternion.Identity);

    /// <summary>
    /// Runs on the target emitter and returns a handle to the new spawner, or -1 when the slot
    /// limit is reached. Nothing is emitted here; that waits for RunSpawners.
    /// </summary>
    int StartSpawner(SubEmitter link, Vector3 worldPos, Vector3 worldVel, Color parentColor, bool following, Quaternion turn)
    {
        EnsureSeeded();
        int slot = -1;
        // Reusing the lowest free slot keeps the scanned range short.
        for (int i = 0; i < _spawnerHigh; i++)
            if (!_spawners[i].Active) { slot = i; break; }
        if (slot < 0)
        {
            if (_spawnerHigh >= SlotMask) return -1;
            if (_spawnerHigh == _spawners.Length) GrowSpawners();
            slot = _spawnerHigh++;
        }
        // The reference is taken only after any growth, since growing replaces the array and an
        // earlier reference would write to the old one.
        ref var s = ref _spawners[slot];
        // Eleven bits above the twenty slot bits leave the sign bit clear, so a handle is never
        // negative and -1 can stand for none. After 2047 the count wraps to 0.
        int gen = (s.Generation + 1) & 0x7FF;
        var rotation = Transform.Rotation;
        if (link.AlignToDirection && worldVel.LengthSquared() > 1e-8f)
            rotation = FromUpTo(Vector3.Normalize(worldVel));
        // The extra turn acts in the spawner's own frame, before the base rotation, so the tilt is
        // measured from the aligned direction.
        rotation *= turn;
        // Replacing the whole struct also clears the time, the carries and the ended flag of the
        // slot's last user; only the generation carries on.
        s = new Spawner
        {
            Generation = gen,
            Active = true,
            Following = following,
            Fresh = true,
            AlignToDirection = link.AlignToDirection,
            Position = worldPos,
            LastPosition = worldPos,
            Velocity = worldVel,
            AddedVelocity = (link.Inherit & SubEmitterInherit.Velocity) != 0 ? worldVel * link.InheritVelocityFactor : Vector3.Zero,
            Tint = (link.Inherit & SubEmitterInherit.Color) != 0 ? parentColor : Color.White,
            Rotation = rotation,
        };
        _spawnerLive++;
        _service?.Wake(this);
        return (gen << SlotBits) | slot;
    }

    void GrowSpawners()
    {
        // Starts at 8 and then doubles, so repeated starts rarely have to copy the array.
        int length = Math.Max(8, _spawners.Length * 2);
        if (_service is not { } service) { Array.Resize(ref _spawners, length); return; }
        // the whole old array comes along, not just the slots in use: each slot's generation must
        // go on counting, or a handle to an ended spawner could name the next one in its slot
        var next = service.Pool.Spawners.Take(length);
        _spawners.AsSpan().CopyTo(next);
        service.Pool.Spawners.Give(_spawners);
        _spawners = next;
    }

    /// <summary>
    /// Returns false for a handle whose spawner is gone. The last position is left alone, so the
    /// next run still sees the whole distance moved.
    /// </summary>
    bool MoveSpawner(int handle, Vector3 worldPos, Vector3 worldVel)
    {
        int slot = handle & SlotMask;
        if (slot >= _spawnerHigh) return false;
        ref var s = ref _spawners[slot];
        if (!s.Active || s.Generation != handle >> SlotBits) return false;
        s.Position = worldPos;
        s.Velocity = worldVel;
        // A particle almost at rest has no usable heading, so the spawner keeps the rotation it
        // had.
        if (s.AlignToDirection && worldVel.LengthSquared() > 1e-8f) s.Rotation = FromUpTo(Vector3.Normalize(worldVel));
        return true;
    }

    /// <summary>
    /// Only marks the spawner; RunSpawners lets it emit over its final stretch and then frees the
    /// slot. A stale handle does nothing.
    /// </summary>
    void EndSpawner(int handle)
    {
        int slot = handle & SlotMask;
        if (slot >= _spawnerHigh) return;
        ref var s = ref _spawners[slot];
        if (s.Active && s.Generation == handle >> SlotBits) s.Ended = true;
    }

    void FreeSpawner(int slot)
    {
        ref var s = ref _spawners[slot];
        // Keeps the live count right if a slot is freed twice. The generation stays in place for
        // the next start to count on from.
        if (!s.Active) return;
        s.Active = false;
        _spawnerLive--;
    }

    /// <summary>
    /// Advances each active spawner by dt and makes the births that fall in that window. Time and
    /// last position move on even when emission is off or the budget is spent.
    /// </summary>
    void RunSpawners(float dt)
    {
        // The floor keeps the divisions by duration finite.
        float duration = MathF.Max(Basics.Duration, 1e-4f);
        bool emitting = Emission.Enabled;
        // One birth budget serves all the spawners in this call, so earlier slots can use it up
        // before later ones.
        int budget = Math.Min(MaxBirthsPerFrame, Math.Max(0, Basics.MaxParticles));
        for (int i = 0; i < _spawnerHigh; i++)
        {
            ref var s = ref _spawners[i];
            if (!s.Active) continue;
            float t0 = s.Time;
            bool fresh = s.Fresh;
            // A new spawner's first window has zero length: a burst at time 0 fires straight away,
            // while timed and distance births wait for the next run.
            float t1 = fresh ? t0 : t0 + dt;
            s.Fresh = false;
            s.Time = t1;
            // a followed particle keeps a looping sub-emitter going for its whole life
            bool endless = s.Following && Basics.Looping;
            if (emitting && budget > 0)
            {
                var frame = new FrameSpan(t0, t1, s.LastPosition, s.Position);
                float windowEnd = endless ? t1 : MathF.Min(t1, duration);
                if (windowEnd >= t0)
                    EmitSpawnerBursts(ref s, ref budget, t0, fresh, windowEnd, frame, duration, endless);
                if (t1 > t0 && (endless || t0 < duration))
                {
                    float len = windowEnd - t0;
                    float rate = Emission.RateOverTime.Evaluate(CycleProgressOf(t0, duration, endless), _rng.Unit()) * ThinRate();
                    if (rate > 0f && len > 0f)
                    {
                        // With 0.4 carried, a rate of 30 and a window of 0.05 s, the sum is 1.9:
                        // one birth, (1 - 0.4) / 30 = 0.02 s into the window, and 0.9 carried on.
                        float before = s.RateCarry, after = before + rate * len;
                        int births = (int)MathF.Min(MathF.Floor(after), budget);
                        for (int k = 1; k <= births; k++)
                        {
                            float at = t0 + (k - before) / rate;
                            // A failed spawn means the particle store is full, so the budget is
                            // zeroed to stop the remaining births of this call too.
                            if (!SpawnFromSpawner(ref s, frame, frame.FractionOf(at), CycleProgressOf(at, duration, endless))) { budget = 0; break; }
                            budget--;
                        }
                        // Only the fraction is kept, so births cut off by the budget are lost and
                        // do not pile up for later frames.
                        s.RateCarry = after - MathF.Floor(after);
                    }
                    float dist = Vector3.Distance(s.LastPosition, s.Position);
                    float perMetre = dist > 0f ? Emission.RateOverDistance.Evaluate(CycleProgressOf(t1, duration, endless), _rng.Unit()) * ThinRate() : 0f;
                    if (perMetre > 0f)
                    {
                        float before = s.DistanceCarry, after = before + perMetre * dist;
                        int births = (int)MathF.Min(MathF.Floor(after), budget);
                        for (int k = 1; k <= births; k++)
                        {
                            // Spaces births evenly along the path: carrying 0.5 and ending at 2.5
                            // puts two of them at 0.25 and 0.75 of the way.
                            if (!SpawnFromSpawner(ref s, frame, (k - before) / (after - before), CycleProgressOf(t1, duration, endless))) { budget = 0; break; }
                            budget--;
                        }
                        s.DistanceCarry = after - MathF.Floor(after);
                    }
                }
            }
            s.LastPosition = s.Position;
            // Checked after emitting, so the last window still counts. A spawner that follows
            // nothing stops at the duration even if the emitter loops.
            bool done = s.Following ? s.Ended || (!endless && t1 >= duration) : t1 >= duration;
            if (done) FreeSpawner(i);
        }
        while (_spawnerHigh > 0 && !_spawners[_spawnerHigh - 1].Active) _spawnerHigh--;
    }

    /// <summary>
    /// With a duration of 2, time 5 gives 0.5 when endless, as it is halfway through the third
    /// cycle; otherwise it is held at 1.
    /// </summary>
    static float CycleProgressOf(float t, float duration, bool endless) =>
        endless ? (t % duration) / duration : MathF.Min(1f, t / duration);

    /// <summary>
    /// Fires the bursts that fall between from and to, cutting the window at cycle borders because
    /// burst times are counted from the start of a cycle.
    /// </summary>
    void EmitSpawnerBursts(ref Spawner s, ref int budget, float from, bool inclFrom, float to, in FrameSpan frame, float duration, bool endless)
    {
        var bursts = Emission.Bursts;
        if (bursts is null || bursts.Length == 0) return;
        // a followed, looping spawner repeats its bursts every cycle
        long c0 = endless ? (long)MathF.Floor(from / duration) : 0;
        long c1 = endless ? (long)MathF.Floor(to / duration) : 0;
        // Limits a very long window over a short duration to its latest 65 cycles, which bounds
        // the work of one call.
        if (c1 - c0 > 64) c0 = c1 - 64;
        for (long c = c0; c <= c1; c++)
        {
            float start = c * duration;
            // With a duration of 2, the window 1.5 to 4.2 becomes 1.5 to 2, then 0 to 2, then 0 to
            // 0.2.
            float wf = MathF.Max(from - start, 0f), wt = endless ? MathF.Min(to - start, duration) : to;
            // A border belongs to the cycle it starts, so a burst there fires once. The very first
            // edge counts only for a fresh spawner; otherwise the previous window has already
            // covered it.
            bool iF = c == c0 ? inclFrom : true, iT = c == c1 || !endless;
            for (int b = 0; b < bursts.Length && budget > 0; b++)
            {
                ref readonly var burst = ref bursts[b];
                if (!CycleRange(burst, wf, iF, wt, iT, out int k0, out int k1)) continue;
                for (int k = k0; k <= k1 && budget > 0; k++)
                {
                    float t = burst.Time + k * MathF.Max(burst.Interval, 0f);
                    if (burst.Probability < 1f && _rng.Unit() >= burst.Probability) continue;
                    int count = Math.Min(ThinBurst(burst.CountFor(_rng.Unit())), budget);
                    _p.ReserveFor(count, Basics.MaxParticles);
                    // The whole burst shares one moment, so its particles start from the same
                    // point on the path and at the same age.
                    float f = frame.FractionOf(start + t);
                    for (int n = 0; n < count; n++)
                    {
                        budget--;
                        if (!SpawnFromSpawner(ref s, frame, f, t / duration)) { budget = 0; break; }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Places the birth on the spawner's path at the given fraction of the frame, adds a shape
    /// sample turned by the spawner's rotation, and passes the result to Spawn.
    /// </summary>
    bool SpawnFromSpawner(ref Spawner s, in FrameSpan frame, float fraction, float progress)
    {
        SampleShape(out var lp, out var ld);
        var rot = s.Rotation;
        var world = Vector3.Lerp(frame.O0, frame.O1, fraction) + Vector3.Transform(lp * StepScale, rot);
        var dir = Vector3.Transform(ld, rot);
        var added = s.AddedVelocity;
        if (Basics.Space == SimulationSpace.Local)
        {
            // Spawn expects simulation space, so the world result is brought back into the
            // emitter's frame.
            var inv = StepWorldToLocal;
            world = Vector3.Transform(world, inv);
            dir = Vector3.TransformNormal(dir, inv);
            // A scaled emitter changes the heading's length, which would change the start speed,
            // so it is made unit length again. The added velocity keeps its length because that is
            // its speed.
            if (dir.LengthSquared() > 1e-12f) dir = Vector3.Normalize(dir);
            added = Vector3.TransformNormal(added, inv);
        }
        // The age is what remains of the frame after the birth: a frame of 0.1 s at fraction 0.25
        // gives 0.075 s.
        float age = (frame.A1 - frame.A0) * (1f - fraction);
        return Spawn(world, dir, progress, age, added, s.Tint, s.Tint != Color.White);
    }

    /// <summary>
    /// Finds the shortest turn from up to dir, which must have unit length.
    /// </summary>
    static Quaternion FromUpTo(Vector3 dir)
    {
        float d = Vector3.Dot(Vector3.UnitY, dir);
        // Close to straight up or down the cross product nearly vanishes and gives no reliable
        // axis, so these cases are answered directly: no turn for up, a half turn about X for
        // down.
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
