using System.Numerics;
using Emberlane.Engine;

/// <summary>
/// Keeps one firework of an item standing at a spot: places it when the scene starts and, each time
/// that firework has gone off and shrunk away, shows its spawn effect for a while and places a
/// fresh one with a sound and a small shake-and-grow.
/// </summary>
public class FireworkRespawner : Component
{
    /// <summary>Seconds the spawn effect shows before the replacement appears.</summary>
    internal const float ReplaceDelay = 2f;

    [Authored] internal FireworkItem? _fireworkToRespawn;
    public FireworkItem? FireworkToRespawn { get => _fireworkToRespawn; set => _fireworkToRespawn = value; }
    [Authored] internal SceneObject? _spawnEffect;
    public SceneObject? SpawnEffect { get => _spawnEffect; set => _spawnEffect = value; }
    [Authored] internal Transform? _spawnLocation;
    public Transform? SpawnLocation { get => _spawnLocation; set => _spawnLocation = value; }
    [Authored] internal string? _spawnSound;
    public string? SpawnSound { get => _spawnSound; set => _spawnSound = value; }

    BaseFireworkBehavior? _currentlySpawned;
    Action<BaseFireworkBehavior>? _onDestroyed;

    /// <summary>The firework placed last, while it stands.</summary>
    public BaseFireworkBehavior? CurrentlySpawned => _currentlySpawned;

    protected override void OnStart()
    {
        if (_fireworkToRespawn is null) Log.Error("Missing FireworkToRespawn", this);
        if (_spawnLocation is null) _spawnLocation = Transform;
        ShowEffect(false);
        PlaceFirework();
    }

    protected override void OnDestroy()
    {
        if (_currentlySpawned is not null && _onDestroyed is not null) _currentlySpawned.OnDestroyed.Remove(_onDestroyed);
        _currentlySpawned = null;
        StopAllRoutines();
    }

    void PlaceFirework()
    {
        var template = _fireworkToRespawn?.PrefabGameObject;
        if (template is null) return;
        var at = _spawnLocation.IsAlive() ? _spawnLocation! : Transform;
        var placed = SceneObject.Instantiate(template, at.Position, at.Rotation, FireworksManager.Instance.Transform);
        _currentlySpawned = placed.Get<BaseFireworkBehavior>();
        if (_currentlySpawned is null)
        {
            Log.Error("Respawner tried to respawn something that wasn't a BaseFireworkBehavior - that doesn't work", this);
            return;
        }
        _onDestroyed ??= FireworkDestroyed;
        _currentlySpawned.OnDestroyed.Add(_onDestroyed);
        StartRoutine(SpawnAnimation(_currentlySpawned.Transform));
    }

    IEnumerator<Wait> SpawnAnimation(Transform firework)
    {
        if (!string.IsNullOrEmpty(_spawnSound)) AudioManager.Instance.PlaySound(_spawnSound, Transform.Position);
        var shake = firework.ShakeScale(BaseFireworkBehavior.ShakeDuration, new Vector3(BaseFireworkBehavior.ShakeStrength),
            BaseFireworkBehavior.ShakeVibrato, BaseFireworkBehavior.ShakeRandomness, fadeOut: true);
        yield return Wait.For(shake);
        var grow = firework.ScaleTo(Vector3.One, Rand.Range(BaseFireworkBehavior.MinShrinkTime, BaseFireworkBehavior.MaxShrinkTime));
        yield return Wait.For(grow);
    }

    void FireworkDestroyed(BaseFireworkBehavior firework)
    {
        if (_currentlySpawned is not null)
        {
            if (_onDestroyed is not null) _currentlySpawned.OnDestroyed.Remove(_onDestroyed);
            _currentlySpawned = null;
        }
        // a respawner switched off meanwhile places nothing
        if (!IsActiveAndEnabled) return;
        StartRoutine(Replace());
    }

    IEnumerator<Wait> Replace()
    {
        ShowEffect(true);
        yield return Wait.Seconds(ReplaceDelay);
        ShowEffect(false);
        PlaceFirework();
    }

    void ShowEffect(bool shown)
    {
        if (_spawnEffect.IsAlive()) _spawnEffect!.SetActive(shown);
    }
}
