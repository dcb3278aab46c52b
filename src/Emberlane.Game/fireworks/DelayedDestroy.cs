using Emberlane.Engine;

/// <summary>Removes its object a while after its first frame, at once or with the shake and shrink.</summary>
public class DelayedDestroy : Component
{
    /// <summary>Seconds from the first frame to removal.</summary>
    public float Delay = 3f;

    /// <summary>Remove with the shake-and-shrink instead of at once.</summary>
    public bool Animate;

    Routine? _animating;

    // how the object goes is settled on its first frame; changing Animate later has no effect
    protected override void OnStart() => StartRoutine(WaitThenRemove(Animate));

    IEnumerator<Wait> WaitThenRemove(bool animate)
    {
        yield return Wait.Seconds(Delay);
        if (animate) StartDestroyAnimated();
        else SceneObject.Destroy(SceneObject);
    }

    /// <summary>Start the shake-and-shrink now and remove the object at its end.</summary>
    public void StartDestroyAnimated()
    {
        if (_animating is not null || !IsActiveAndEnabled) return;
        _animating = StartRoutine(Animated());
    }

    IEnumerator<Wait> Animated()
    {
        foreach (var wait in BaseFireworkBehavior.ShakeAndShrink(Transform)) yield return wait;
        SceneObject.Destroy(SceneObject);
    }
}
