using Emberlane.Engine;

/// <summary>
/// A flame that can be switched on and off from outside (a control or an interactable's event).
/// Switching only turns the emission of its emitters on and off; the emitters keep running.
/// </summary>
public class Afterburner : Component
{
    internal ParticleEmitter[] _particleSystems = Array.Empty<ParticleEmitter>();
    public string AfterburnerSound = "";
    bool _isIgnited;

    public bool IsIgnited => _isIgnited;

    protected override void OnCreate()
    {
        var found = new List<ParticleEmitter>();
        SceneObject.FindAllInChildren(found);
        _particleSystems = found.ToArray();
        if (_particleSystems.Length == 0) Log.Error("Missing at least one ParticleSystem", this);
    }

    protected override void OnStart()
    {
        _isIgnited = false;
        SetEmission(false);
    }

    public void Ignite()
    {
        _isIgnited = true;
        if (!string.IsNullOrEmpty(AfterburnerSound)) AudioManager.Instance.PlaySound(AfterburnerSound, Transform.Position);
        SetEmission(true);
    }

    public void Extinguish()
    {
        _isIgnited = false;
        AudioManager.Instance.StopAllSounds(Transform);
        SetEmission(false);
    }

    void SetEmission(bool on)
    {
        for (int i = 0; i < _particleSystems.Length; i++)
            if (_particleSystems[i].IsAlive()) _particleSystems[i].EmissionEnabled = on;
    }
}
