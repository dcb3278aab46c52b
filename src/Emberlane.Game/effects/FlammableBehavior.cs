using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// A prop that burns. Blasts pour fire force into it; it cools by a steady amount per second. From
/// the threshold up it burns with fires at its chosen points, more of them the hotter it is, and
/// puts them out again, the last lit first, as it cools. Fires come from and go back to the shared
/// pool. While it is cold it does no work at all: its per-frame update is off.
/// </summary>
public class FlammableBehavior : Component, IFlammable
{
    /// <summary>The hottest a prop gets, in thresholds.</summary>
    public const float MaxAmountInThresholds = 2.5f;

    /// <summary>The cooling never leaves the amount above this.</summary>
    const float CoolingCeiling = 100000f;

    // --- flammable settings ---------------------------------------------------------------------
    [Authored] internal float _flammableThreshold = 1000f;
    public float FlammableThreshold { get => _flammableThreshold; set => _flammableThreshold = value; }
    [Authored] internal float _maxFlammableAmount;
    public float MaxFlammableAmount { get => _maxFlammableAmount; set => _maxFlammableAmount = value; }
    [Authored] internal float _flammableCooldownPerSecond = 50f;
    public float FlammableCooldownPerSecond { get => _flammableCooldownPerSecond; set => _flammableCooldownPerSecond = value; }
    [Authored] internal List<Transform>? _potentialFirePositions = new();
    public List<Transform>? PotentialFirePositions { get => _potentialFirePositions; set => _potentialFirePositions = value; }
    [Authored] internal FireBehavior? _firePrefab;
    public FireBehavior? FirePrefab { get => _firePrefab; set => _firePrefab = value; }
    [Authored] internal FireBehavior? _largeFirePrefab;
    public FireBehavior? LargeFirePrefab { get => _largeFirePrefab; set => _largeFirePrefab = value; }

    [Authored] internal float _currentFlammableAmount;
    public float CurrentFlammableAmount { get => _currentFlammableAmount; set => _currentFlammableAmount = value; }
    internal readonly List<FireBehavior> _currentActiveFires = new();

    // fires whose stop has begun but that are not back in the pool yet
    readonly List<FireBehavior> _goingOut = new();

    public IReadOnlyList<FireBehavior> CurrentActiveFires => _currentActiveFires;

    /// <summary>Hot enough to burn: the amount has reached the threshold.</summary>
    public bool IsBurning => _currentFlammableAmount >= _flammableThreshold && _currentFlammableAmount > 0f;

    protected override void OnCreate()
    {
        if (_firePrefab is null) Log.Error("Missing Fire prefab", this);
        if (_potentialFirePositions is null || _potentialFirePositions.Count == 0)
            _potentialFirePositions = new List<Transform> { Transform };
        _maxFlammableAmount = MaxAmountInThresholds * _flammableThreshold;
        // cold: nothing to do until a blast warms it
        if (_currentFlammableAmount <= 0f) Enabled = false;
    }

    public void ApplyFireForce(float fireForce)
    {
        Enabled = true;
        _currentFlammableAmount = Math.Clamp(_currentFlammableAmount + fireForce, 0f, MathF.Max(0f, _maxFlammableAmount));
    }

    protected override void OnUpdate()
    {
        UpdateCurrentFlammableAmount();
        UpdateNumberOfActiveFires();
    }

    void UpdateCurrentFlammableAmount()
    {
        if (!(_currentFlammableAmount > 0f))
        {
            // idle from the next frame on; this frame still puts out what is left
            Enabled = false;
            return;
        }
        _currentFlammableAmount = Math.Clamp(_currentFlammableAmount - _flammableCooldownPerSecond * Clock.FrameTime, 0f, CoolingCeiling);
    }

    void UpdateNumberOfActiveFires()
    {
        // a fire removed by something else, or taken back by the pool from under it (the object
        // its point sat on broke), no longer counts, so the prop can light another
        for (int i = _currentActiveFires.Count - 1; i >= 0; i--)
        {
            var fire = _currentActiveFires[i];
            if (!fire.IsAlive() || !AtOneOfMyPoints(fire)) _currentActiveFires.RemoveAt(i);
        }

        int target = CalculateTargetNumberOfFires();
        int active = _currentActiveFires.Count;
        if (active < target) StartActiveFires(target - active);
        else if (active > target) StartRoutine(StopActiveFires(active - target));
    }

    internal int CalculateTargetNumberOfFires()
    {
        float amount = _currentFlammableAmount;
        float threshold = _flammableThreshold;
        if (amount <= 0f) return 0;
        if (amount < threshold) return 0;
        if (amount >= _maxFlammableAmount - 0.5f * threshold) return PositionCount;
        return (int)MathF.Round(amount / threshold, MidpointRounding.ToEven);
    }

    int PositionCount => _potentialFirePositions?.Count ?? 0;

    void StartActiveFires(int numberOfFiresToStart)
    {
        for (int i = 0; i < numberOfFiresToStart; i++)
        {
            var prefab = GetFirePrefabToSpawn();
            if (prefab is null) return;
            var at = GetFirePositionTransform();
            var fire = SharedPool.Take(prefab, Vector3.Zero, at.Rotation, at);
            if (fire is null) return;
            fire.IgniteFire();
            _currentActiveFires.Add(fire);
        }
    }

    IEnumerator<Wait> StopActiveFires(int numberOfFiresToStop)
    {
        for (int i = 0; i < numberOfFiresToStop; i++)
        {
            int last = _currentActiveFires.Count - 1;
            if (last < 0) continue;
            var fire = _currentActiveFires[last];
            _currentActiveFires.RemoveAt(last);
            if (!fire.IsAlive()) continue;
            _goingOut.Add(fire);
            var extinguishing = fire.ExtinguishFire(false);
            yield return Wait.For(extinguishing);
            _goingOut.Remove(fire);
            // one the pool took back meanwhile may already burn on another prop
            if (fire.IsAlive() && AtOneOfMyPoints(fire)) SharedPool.Return(fire.SceneObject);
        }
    }

    FireBehavior? GetFirePrefabToSpawn()
    {
        if (_largeFirePrefab is not null && _currentActiveFires.Count >= PositionCount / 2) return _largeFirePrefab;
        return _firePrefab;
    }

    Transform GetFirePositionTransform()
    {
        var positions = _potentialFirePositions;
        if (positions is null || positions.Count == 0) return Transform;
        var t = positions[Rand.Range(0, positions.Count)];
        // a point removed since it was authored (or going this frame) burns at the prop itself
        return t.IsAlive() && !t.SceneObject.IsRemovalPending ? t : Transform;
    }

    protected override void OnDestroy()
    {
        // fires at points of this prop go with it; fires at points elsewhere would burn on for ever
        var pool = GameLoopOrNull?.ServiceIfPresent<SharedPool>();
        GiveBack(_currentActiveFires, pool);
        GiveBack(_goingOut, pool);
    }

    void GiveBack(List<FireBehavior> fires, SharedPool? pool)
    {
        for (int i = 0; i < fires.Count; i++)
        {
            var fire = fires[i];
            // one that has left its point (rescued into the pool, or taken by another prop since) is
            // no longer this prop's to give back
            if (!fire.IsAlive() || !AtOneOfMyPoints(fire) || GoesWithThis(fire)) continue;
            fire.StopAmbientSound();
            if (pool is not null) pool.Return(fire.SceneObject);
            else SceneObject.Destroy(fire.SceneObject);
        }
        fires.Clear();
    }

    bool AtOneOfMyPoints(FireBehavior fire)
    {
        var parent = fire.Transform.Parent;
        if (parent is null) return false;
        if (parent == Transform) return true;
        var positions = _potentialFirePositions;
        if (positions is null) return false;
        for (int i = 0; i < positions.Count; i++)
            if (positions[i] == parent) return true;
        return false;
    }

    bool GoesWithThis(FireBehavior fire)
    {
        for (var t = fire.Transform; t is not null; t = t.Parent)
        {
            if (t == Transform) return true;
            if (t.SceneObject.IsRemovalPending) return true;
        }
        return false;
    }
}
