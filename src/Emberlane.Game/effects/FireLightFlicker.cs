using Emberlane.Engine;

/// <summary>
/// The glow a fire throws on what stands round it: a light that flickers while the flames burn,
/// fades in when they are lit and out as they die down.
/// </summary>
public class FireLightFlicker : Component
{
    [Authored] internal LightSource? _light;
    public LightSource? Light { get => _light; set => _light = value; }
    [Authored] internal ParticleEmitter? _flames;
    public ParticleEmitter? Flames { get => _flames; set => _flames = value; }
    [Authored] internal float _intensity = 2f;
    public float Intensity { get => _intensity; set => _intensity = value; }
    /// <summary>Share of the intensity the flicker swings by, up and down.</summary>
    [Authored] internal float _flickerAmount = 0.35f;
    public float FlickerAmount { get => _flickerAmount; set => _flickerAmount = value; }
    [Authored] internal float _flickerSpeed = 9f;
    public float FlickerSpeed { get => _flickerSpeed; set => _flickerSpeed = value; }
    [Authored] internal float _fadeSeconds = 0.4f;
    public float FadeSeconds { get => _fadeSeconds; set => _fadeSeconds = value; }

    float _level;
    float _seed;

    /// <summary>How far the light has come on, 0 to 1.</summary>
    public float Level => _level;

    protected override void OnCreate()
    {
        _light ??= SceneObject.Get<LightSource>();
        // each fire flickers its own way; taken from a counter, not the game's random draws, so lighting
        // fires never shifts what else is drawn
        _seed = GameLoop.Service<LookSeeds>().Next() * 64f;
    }

    protected override void OnEnable()
    {
        _level = 0f;
        if (_light.IsAlive()) _light!.Intensity = 0f;
    }

    protected override void OnUpdate()
    {
        bool burning = _flames.IsAlive() && _flames!.SceneObject.ActiveInHierarchy && _flames.IsEmitting;
        float step = _fadeSeconds > 0f ? Clock.FrameTime / _fadeSeconds : 1f;
        _level = burning ? MathF.Min(1f, _level + step) : MathF.Max(0f, _level - step);
        if (!_light.IsAlive()) return;
        // the noise repeats every 256 units: folding keeps the float fine-grained after hours of play
        float n = Noise.Perlin(_seed, (float)(Clock.GameTime * _flickerSpeed % 256.0));
        float swing = 1f + _flickerAmount * (2f * n - 1f);
        _light!.Intensity = _intensity * _level * swing;
    }
}

