using System.Numerics;

namespace Emberlane.Engine;

/// <summary>How a surface mixes with what is behind it.</summary>
public enum BlendKind
{
    /// <summary>Hides what is behind; drawn first, front to back.</summary>
    Opaque,
    /// <summary>See-through by its alpha; drawn after the opaque surfaces, back to front.</summary>
    Alpha,
    /// <summary>Adds its light to what is behind (glows, sparks).</summary>
    Additive,
}

/// <summary>
/// The look of a surface: base colour, emission (light of its own, may exceed 1 to glow), an optional
/// texture with scale and offset, a blend kind, and named properties that shaders and game code
/// share. A few names are wired to the fields: "_Color" is <see cref="Color"/>, "_EmissionColor" is
/// <see cref="Emission"/> and the texture offset and scale of "_MainTex" are
/// <see cref="TextureOffset"/> and <see cref="TextureScale"/>. Other names keep their values in the
/// material (the sky reads "_SkyTint" and "_GroundColor").
/// </summary>
public sealed class Material
{
    static readonly Dictionary<string, int> _ids = new();
    static readonly List<string> _names = new();

    public static readonly int ColorId = PropertyId("_Color");
    public static readonly int EmissionId = PropertyId("_EmissionColor");
    public static readonly int MainTexId = PropertyId("_MainTex");
    public static readonly int SkyTintId = PropertyId("_SkyTint");
    public static readonly int GroundColorId = PropertyId("_GroundColor");

    /// <summary>The id of a property name; the same name always gives the same id.</summary>
    public static int PropertyId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_ids)
        {
            if (_ids.TryGetValue(name, out int id)) return id;
            id = _names.Count;
            _names.Add(name);
            _ids[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id) { lock (_ids) return id >= 0 && id < _names.Count ? _names[id] : $"#{id}"; }

    Dictionary<int, Color> _colors = new();
    Dictionary<int, Vector4> _vectors = new();
    Dictionary<int, float> _floats = new();

    public string Name;
    public Color Color = Color.White;
    public Color Emission = Color.Black;
    public TextureData? Texture;
    public Vector2 TextureScale = Vector2.One;
    public Vector2 TextureOffset;
    public BlendKind Blend = BlendKind.Opaque;
    /// <summary>Shown at full colour regardless of the lights (lines, markers, glows).</summary>
    public bool Unlit;
    /// <summary>Drawn from both sides (leaves, flags, thin panels).</summary>
    public bool TwoSided;
    /// <summary>Within one blend kind, lower queues draw first.</summary>
    public int Queue;

    static int _nextSerial;
    /// <summary>A number of its own (a clone gets a new one), so draws can be ordered by material without hashing.</summary>
    public int Serial { get; private set; } = Interlocked.Increment(ref _nextSerial);

    public Material(string name = "Material") { Name = name; }

    public Material(string name, Color color, BlendKind blend = BlendKind.Opaque) { Name = name; Color = color; Blend = blend; }

    public bool IsTransparent => Blend != BlendKind.Opaque || Color.A < 1f;

    /// <summary>A copy with its own property values (so one object can change colour alone).</summary>
    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.Serial = Interlocked.Increment(ref _nextSerial);
        m._colors = new Dictionary<int, Color>(_colors);
        m._vectors = new Dictionary<int, Vector4>(_vectors);
        m._floats = new Dictionary<int, float>(_floats);
        return m;
    }

    // --- colours --------------------------------------------------------------------------

    public void SetColor(string name, Color value) => SetColor(PropertyId(name), value);

    public void SetColor(int id, Color value)
    {
        if (id == ColorId) Color = value;
        else if (id == EmissionId) Emission = value;
        else _colors[id] = value;
    }

    public Color GetColor(string name) => GetColor(PropertyId(name));

    /// <summary>The colour under the id; black for a name never set.</summary>
    public Color GetColor(int id)
    {
        if (id == ColorId) return Color;
        if (id == EmissionId) return Emission;
        return _colors.TryGetValue(id, out var c) ? c : Color.Black;
    }

    public bool HasColor(int id) => id == ColorId || id == EmissionId || _colors.ContainsKey(id);
    public bool HasColor(string name) => HasColor(PropertyId(name));

    // --- texture offset and scale ------------------------------------------------------------

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(PropertyId(name), offset);

    public void SetTextureOffset(int id, Vector2 offset)
    {
        if (id == MainTexId) TextureOffset = offset;
        else _vectors[id] = new Vector4(offset, _vectors.TryGetValue(id, out var v) ? v.Z : 1f, v.W);
    }

    public Vector2 GetTextureOffset(string name) => GetTextureOffset(PropertyId(name));

    public Vector2 GetTextureOffset(int id)
    {
        if (id == MainTexId) return TextureOffset;
        return _vectors.TryGetValue(id, out var v) ? new Vector2(v.X, v.Y) : Vector2.Zero;
    }

    // --- numbers and vectors -----------------------------------------------------------------

    public void SetFloat(string name, float value) => _floats[PropertyId(name)] = value;
    public void SetFloat(int id, float value) => _floats[id] = value;
    public float GetFloat(string name, float fallback = 0f) => GetFloat(PropertyId(name), fallback);
    public float GetFloat(int id, float fallback = 0f) => _floats.TryGetValue(id, out var f) ? f : fallback;

    public void SetVector(string name, Vector4 value) => _vectors[PropertyId(name)] = value;
    public void SetVector(int id, Vector4 value) => _vectors[id] = value;
    public Vector4 GetVector(string name) => GetVector(PropertyId(name));
    public Vector4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : Vector4.Zero;

    public override string ToString() => Name;
}

/// <summary>
/// A picture for surfaces, as RGBA bytes (rows from the top). Built in code or loaded by the
/// renderer from a file path; the renderer uploads it once per <see cref="Version"/>.
/// </summary>
public sealed class TextureData
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[]? Pixels { get; }
    /// <summary>An image file for the renderer to load instead of <see cref="Pixels"/>.</summary>
    public string? FilePath { get; }
    public bool Repeat = true;
    public bool Smooth = true;
    public int Version { get; private set; }

    public TextureData(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}");
        Name = name; Width = width; Height = height; Pixels = rgba;
    }

    TextureData(string name, string path) { Name = name; FilePath = path; }

    public static TextureData FromFile(string path) => new(Path.GetFileNameWithoutExtension(path), path);

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        if (Pixels is null) return Color.Clear;
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>A texture from a function of (u, v) in [0, 1], v = 0 at the top row.</summary>
    public static TextureData Generate(string name, int width, int height, Func<float, float, Color> f)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = f((x + 0.5f) / width, (y + 0.5f) / height);
                int i = (y * width + x) * 4;
                px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
            }
        return new TextureData(name, width, height, px);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A soft round spot, white in the middle and clear at the rim: sparks and glows.</summary>
    public static TextureData Glow(int size = 64) => Generate("Glow", size, size, (u, v) =>
    {
        float dx = u * 2 - 1, dy = v * 2 - 1;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float core = MathF.Max(0, 1 - r);
        float a = core * core * (0.6f + 0.4f * MathF.Exp(-r * r * 12f));
        return new Color(1, 1, 1, Math.Clamp(a * 1.4f, 0, 1));
    });

    public static TextureData Checker(int size, Color a, Color b, int cells = 8) => Generate("Checker", size, size, (u, v) =>
        (((int)(u * cells) + (int)(v * cells)) & 1) == 0 ? a : b);
}
