namespace Emberlane.Engine;

/// <summary>
/// A loop's pictures known by name, for the particle looks and the interface: a few made in code ("spark",
/// "glow", "smoke", "white") and any registered here or as an asset at "Textures/{name}".
/// Unknown names give the soft glow, reported once per name.
/// </summary>
public sealed class TextureLibrary
{
    readonly Dictionary<string, TextureData> _named = new();
    readonly HashSet<string> _reported = new();
    readonly Assets _assets;
    readonly Logger _log;

    public TextureLibrary(Assets assets, Logger log) { _assets = assets; _log = log; }

    public void Register(string name, TextureData texture) => _named[name] = texture;

    public bool Contains(string name) => _named.ContainsKey(name) || Builtin(name) is not null || _assets.Load<TextureData>("Textures/" + name) is not null;

    public TextureData Get(string name)
    {
        if (_named.TryGetValue(name, out var t)) return t;
        t = Builtin(name) ?? _assets.Load<TextureData>("Textures/" + name)!;
        if (t is null)
        {
            if (_reported.Add(name)) _log.Error($"No texture named \"{name}\"; a soft glow stands in");
            t = _named.TryGetValue("glow", out var g) ? g : Builtin("glow")!;
        }
        _named[name] = t;
        return t;
    }

    static TextureData? Builtin(string name) => name switch
    {
        "spark" => TextureData.Glow(64),
        "glow" => TextureData.Glow(64),
        "smoke" => Puff(),
        "white" => new TextureData("white", 1, 1, new byte[] { 255, 255, 255, 255 }),
        _ => null,
    };

    /// <summary>A soft, uneven puff for smoke and dust.</summary>
    static TextureData Puff() => TextureData.Generate("smoke", 64, 64, (u, v) =>
    {
        float dx = u * 2 - 1, dy = v * 2 - 1;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float a = MathF.Atan2(dy, dx);
        float edge = 0.78f + 0.12f * MathF.Sin(a * 5f) + 0.06f * MathF.Sin(a * 11f + 1.3f);
        float alpha = Math.Clamp(1f - r / edge, 0f, 1f);
        return new Color(1, 1, 1, alpha * alpha * (0.75f + 0.25f * MathF.Cos(dx * 7f) * MathF.Sin(dy * 5f)));
    });
}
