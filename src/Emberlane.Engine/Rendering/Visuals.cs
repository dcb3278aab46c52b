using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// Anything the renderer draws for an object. Subclasses register with the loop's
/// <see cref="RenderWorld"/> while they are enabled on an active object.
/// </summary>
public abstract class Visual : Component
{
    /// <summary>Draw it or not; a hidden visual keeps its place in the lists.</summary>
    public bool Visible = true;

    protected internal override void OnEnable() => RenderWorld?.Add(this);
    protected internal override void OnDisable() => RenderWorld?.Remove(this);
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshVisual : Visual
{
    public MeshData? Mesh;
    public Material? Material;
    public bool CastsShadows = true;

    internal int _worldSlot = -1;

    public MeshVisual() { }
}

/// <summary>
/// A ribbon through a list of points that always faces the camera: fuse lines, beams, markers.
/// Width runs from <see cref="StartWidth"/> to <see cref="EndWidth"/>; the texture is stretched once
/// along the whole line and shifted by the material's "_MainTex" offset, so scrolling that offset
/// animates the line.
/// </summary>
public sealed class LineVisual : Visual
{
    Vector3[] _points = new Vector3[2];
    int _count = 2;

    public float StartWidth = 0.05f;
    public float EndWidth = 0.05f;
    public Material? Material;
    /// <summary>Points are world positions; otherwise they are in the object's local space.</summary>
    public bool WorldSpace = true;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White;

    public int PointCount
    {
        get => _count;
        set
        {
            if (value < 0) value = 0;
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            _count = value;
        }
    }

    public void SetPoint(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points");
        _points[index] = position;
    }

    public Vector3 GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"line has {_count} points");
        return _points[index];
    }

    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        PointCount = points.Length;
        points.CopyTo(_points);
    }

    /// <summary>The point in world space.</summary>
    public Vector3 WorldPoint(int index) => WorldSpace ? GetPoint(index) : Transform.TransformPoint(GetPoint(index));

    /// <summary>Width at a fraction 0 to 1 along the line.</summary>
    public float WidthAt(float t) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0f, 1f);

    public ReadOnlySpan<Vector3> Points => new(_points, 0, _count);
}

/// <summary>Text floating in the world at its object's position, turned towards the viewer.</summary>
public sealed class WorldText : Visual
{
    public string Text = "";
    public Color Color = Color.White;
    /// <summary>Height of a line of text in metres.</summary>
    public float Height = 0.25f;
    /// <summary>Not drawn beyond this distance from the camera.</summary>
    public float MaxDistance = 60f;
}

/// <summary>
/// Marks the renderers on its object for the outline drawn by <see cref="OutlinePass"/> once it
/// is registered there. The colour index picks from the pass's palette.
/// </summary>
public sealed class OutlineMarker : Component
{
    public int ColorIndex;
}

/// <summary>
/// The camera-side outline: draws an outline around the mesh visuals on the objects of every
/// registered, enabled marker. Markers are registered and removed one by one.
/// </summary>
public sealed class OutlinePass : Component
{
    readonly List<OutlineMarker> _markers = new();

    public Color[] Palette = { new(1f, 0.85f, 0.2f), new(0.3f, 1f, 0.9f), new(1f, 0.35f, 0.3f) };
    /// <summary>Thickness in pixels at a 720-pixel-high picture.</summary>
    public float Width = 3f;

    public IReadOnlyList<OutlineMarker> Markers => _markers;

    public void Register(OutlineMarker marker)
    {
        if (marker is null || _markers.Contains(marker)) return;
        _markers.Add(marker);
    }

    public void Unregister(OutlineMarker marker) => _markers.Remove(marker);

    /// <summary>The palette colour for an index; indices outside wrap around.</summary>
    public Color ColorFor(int index)
    {
        if (Palette.Length == 0) return Color.White;
        int i = index % Palette.Length;
        if (i < 0) i += Palette.Length;
        return Palette[i];
    }

    /// <summary>Markers that should be drawn now: alive, enabled, on an active object.</summary>
    public int CollectLive(List<OutlineMarker> into)
    {
        into.Clear();
        for (int i = _markers.Count - 1; i >= 0; i--)
            if (!_markers[i].IsAlive) _markers.RemoveAt(i);
        for (int i = 0; i < _markers.Count; i++)
            if (_markers[i].IsActiveAndEnabled) into.Add(_markers[i]);
        return into.Count;
    }

    protected internal override void OnEnable() => RenderWorld?.Add(this);
    protected internal override void OnDisable() => RenderWorld?.Remove(this);
}
