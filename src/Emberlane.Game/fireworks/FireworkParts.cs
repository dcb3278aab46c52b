using Emberlane.Engine;

/// <summary>Small steps the firework kinds share: freezing a body in place, showing and hiding parts.</summary>
internal static class FireworkParts
{
    /// <summary>Hold the body where it is: no gravity, no motion, no collisions with its own colliders.</summary>
    public static void Freeze(PhysicsBody? body, Collider[] colliders)
    {
        if (body.IsAlive())
        {
            body!.Detection = CollisionDetection.ContinuousSpeculative;
            body.Kinematic = true;
            body.AffectedByGravity = false;
        }
        for (int i = 0; i < colliders.Length; i++)
            if (colliders[i].IsAlive()) colliders[i].Enabled = false;
    }

    /// <summary>Let the body fly: moved by forces and falling.</summary>
    public static void Release(PhysicsBody? body)
    {
        if (!body.IsAlive()) return;
        body!.Kinematic = false;
        body.AffectedByGravity = true;
    }

    /// <summary>
    /// Hide a part of a firework. A part that is the firework's own object (or holds it) is left
    /// shown: hiding it would stop the very routine that is running the show.
    /// </summary>
    public static void Hide(SceneObject? part, Component owner)
    {
        if (!part.IsAlive()) return;
        if (owner.Transform.IsChildOf(part!.Transform)) return;
        part.SetActive(false);
    }

    public static void Hide(Component? part, Component owner)
    {
        if (part.IsAlive()) Hide(part!.SceneObject, owner);
    }

    /// <summary>Every collider on the body's own object.</summary>
    public static Collider[] CollidersOf(PhysicsBody? body)
    {
        if (!body.IsAlive()) return Array.Empty<Collider>();
        var list = new List<Collider>();
        body!.SceneObject.GetAll(list);
        return list.ToArray();
    }

    /// <summary>Show an effect's object and start it with its children.</summary>
    public static void StartEffect(ParticleEmitter? effect)
    {
        if (!effect.IsAlive()) return;
        effect!.SceneObject.SetActive(true);
        effect.Play(withChildren: true);
    }

    /// <summary>Stop an effect and hide its object (unless that object holds the owner, see <see cref="Hide(SceneObject?, Component)"/>).</summary>
    public static void StopEffect(ParticleEmitter? effect, Component owner)
    {
        if (!effect.IsAlive()) return;
        effect!.Stop(withChildren: true);
        Hide(effect.SceneObject, owner);
    }

    /// <summary>Still has particles out (its children included) or still plays.</summary>
    public static bool IsRunning(ParticleEmitter? effect) =>
        effect.IsAlive() && (effect!.IsEffectAlive(withChildren: true) || effect.IsPlaying);

    public static bool AnyRunning(ParticleEmitter[]? effects)
    {
        if (effects is null) return false;
        for (int i = 0; i < effects.Length; i++)
            if (IsRunning(effects[i])) return true;
        return false;
    }

    public static void PlayAt(string? sound, Transform where)
    {
        if (!string.IsNullOrEmpty(sound)) AudioManager.Instance.PlaySound(sound, where.Position);
    }

    /// <summary>Play the sound on <paramref name="who"/> as it moves, until <see cref="EndSoundsOn"/> or its removal.</summary>
    public static void PlayOn(string? sound, Transform who)
    {
        if (!string.IsNullOrEmpty(sound)) AudioManager.Instance.PlaySoundFollowing(sound, who);
    }

    /// <summary>The sounds riding on <paramref name="who"/> end, heard as late as the distance makes it.</summary>
    public static void EndSoundsOn(Transform who) => AudioManager.Instance.EndSoundsOn(who);
}
