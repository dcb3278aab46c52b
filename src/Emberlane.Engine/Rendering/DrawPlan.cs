using System.Numerics;

namespace Emberlane.Engine;

/// <summary>
/// One frame's list of meshes to draw, worked out before anything reaches the graphics driver:
/// meshes outside the view are dropped, the opaque rest is ordered by material and then mesh so
/// neighbours share their settings, and neighbours with the same mesh and material form a
/// <see cref="DrawRun"/> that can go out as one instanced draw. Transparent meshes come far
/// first. The sun's shadow casters are picked against the box the shadow map covers. Buffers
/// grow to the largest frame seen and are reused, so steady frames allocate nothing.
/// </summary>
public sealed class DrawPlan
{
    /// <summary>A mesh as it will be drawn: its pose for this frame and the sphere around it in the world.</summary>
    public struct Entry
    {
        public MeshVisual Visual;
        public MeshData Mesh;
        public Material Material;
        /// <summary>Local to world for row vectors, smoothed physics pose included.</summary>
        public Matrix4x4 World;
        public Vector3 Centre;
        public float Radius;
    }

    /// <summary>Entries <c>Start</c> to <c>Start + Count - 1</c> share mesh and material (shadow runs share only the mesh).</summary>
    public readonly record struct DrawRun(int Start, int Count);

    Entry[] _all = new Entry[64];
    Entry[] _opaque = new Entry[64];
    Entry[] _transparent = new Entry[16];
    Entry[] _casters = new Entry[64];
    long[] _keys = new long[64];
    int[] _order = new int[64];
    DrawRun[] _runs = new DrawRun[64];
    DrawRun[] _casterRuns = new DrawRun[64];
    int _allCount, _opaqueCount, _transparentCount, _casterCount, _runCount, _casterRunCount;

    public ReadOnlySpan<Entry> Opaque => new(_opaque, 0, _opaqueCount);
    public ReadOnlySpan<DrawRun> Runs => new(_runs, 0, _runCount);
    public ReadOnlySpan<Entry> Transparent => new(_transparent, 0, _transparentCount);
    public ReadOnlySpan<Entry> Casters => new(_casters, 0, _casterCount);
    public ReadOnlySpan<DrawRun> CasterRuns => new(_casterRuns, 0, _casterRunCount);

    /// <summary>Meshes that could be drawn but lie outside the view.</summary>
    public int Culled { get; private set; }
    /// <summary>Shadow-casting meshes left out because they lie outside the shadow's box.</summary>
    public int CastersCulled { get; private set; }

    /// <summary>
    /// Plan a frame: every visible, enabled mesh with a material is placed or culled against
    /// <paramref name="view"/>; when <paramref name="withShadow"/> is set, casters are chosen
    /// against <paramref name="shadowBox"/> from the same pass.
    /// </summary>
    public void Build(IReadOnlyList<MeshVisual> meshes, in ViewVolume view, Vector3 eye, bool withShadow, in ViewVolume shadowBox)
    {
        // last frame's longer tails must not keep removed objects alive
        Array.Clear(_opaque, 0, _opaqueCount); Array.Clear(_transparent, 0, _transparentCount); Array.Clear(_casters, 0, _casterCount);
        _allCount = _opaqueCount = _transparentCount = _casterCount = _runCount = _casterRunCount = 0;
        Culled = CastersCulled = 0;
        int count = meshes.Count;
        // room for every mesh at once, so a view that turns to see more does not grow buffers mid-run
        Grow(ref _all, count); Grow(ref _opaque, count); Grow(ref _transparent, count); Grow(ref _casters, count);
        Grow(ref _keys, count); Grow(ref _order, count); Grow(ref _runs, count); Grow(ref _casterRuns, count);
        for (int i = 0; i < count; i++)
        {
            var m = meshes[i];
            if (!m.Visible || m.Mesh is null || m.Material is null || !m.IsActiveAndEnabled) continue;
            ref var e = ref _all[_allCount++];
            e.Visual = m;
            e.Mesh = m.Mesh;
            e.Material = m.Material;
            e.World = Physics.RenderMatrix(m.Transform);
            var (c, r) = m.Mesh.BoundingSphere;
            e.Centre = Vector3.Transform(c, e.World);
            e.Radius = r * LargestScale(e.World);
        }

        // opaque: ordered by material, then mesh, then the order they came in (a steady picture)
        Grow(ref _keys, _allCount);
        Grow(ref _order, _allCount);
        int n = 0;
        for (int i = 0; i < _allCount; i++)
        {
            ref var e = ref _all[i];
            if (e.Material.IsTransparent || !view.Touches(e.Centre, e.Radius)) continue;
            _keys[n] = ((long)(e.Material.Serial & 0x7FFFFF) << 40) | ((long)(e.Mesh.Serial & 0xFFFFF) << 20) | (uint)(i & 0xFFFFF);
            _order[n++] = i;
        }
        Array.Sort(_keys, _order, 0, n);
        Grow(ref _opaque, n);
        Grow(ref _runs, n);
        for (int k = 0; k < n; k++)
        {
            _opaque[k] = _all[_order[k]];
            if (_runCount > 0)
            {
                ref var run = ref _runs[_runCount - 1];
                ref readonly var first = ref _opaque[run.Start];
                if (ReferenceEquals(first.Mesh, _opaque[k].Mesh) && ReferenceEquals(first.Material, _opaque[k].Material))
                {
                    run = run with { Count = run.Count + 1 };
                    continue;
                }
            }
            _runs[_runCount++] = new DrawRun(k, 1);
        }
        _opaqueCount = n;

        // transparent: the farthest object first, by where the object stands
        n = 0;
        for (int i = 0; i < _allCount; i++)
        {
            ref var e = ref _all[i];
            if (!e.Material.IsTransparent || !view.Touches(e.Centre, e.Radius)) continue;
            _keys[n] = -(long)(Vector3.DistanceSquared(e.Visual.Transform.Position, eye) * 1024f);
            _order[n++] = i;
        }
        Array.Sort(_keys, _order, 0, n);
        Grow(ref _transparent, n);
        for (int k = 0; k < n; k++) _transparent[k] = _all[_order[k]];
        _transparentCount = n;

        int shown = _opaqueCount + _transparentCount;
        Culled = _allCount - shown;
        if (withShadow) PickCasters(shadowBox);
        Clear(_all, _allCount);
    }

    void PickCasters(in ViewVolume box)
    {
        int n = 0, candidates = 0;
        for (int i = 0; i < _allCount; i++)
        {
            ref var e = ref _all[i];
            if (!e.Visual.CastsShadows || e.Material.IsTransparent) continue;
            candidates++;
            if (!box.Touches(e.Centre, e.Radius)) continue;
            _keys[n] = ((long)(e.Mesh.Serial & 0xFFFFF) << 20) | (uint)(i & 0xFFFFF);
            _order[n++] = i;
        }
        Array.Sort(_keys, _order, 0, n);
        Grow(ref _casters, n);
        Grow(ref _casterRuns, n);
        for (int k = 0; k < n; k++)
        {
            _casters[k] = _all[_order[k]];
            if (_casterRunCount > 0 && ReferenceEquals(_casters[_casterRuns[_casterRunCount - 1].Start].Mesh, _casters[k].Mesh))
            {
                ref var run = ref _casterRuns[_casterRunCount - 1];
                run = run with { Count = run.Count + 1 };
                continue;
            }
            _casterRuns[_casterRunCount++] = new DrawRun(k, 1);
        }
        _casterCount = n;
        CastersCulled = candidates - n;
    }

    /// <summary>
    /// Bit i is set when light i (xyz position, w the distance it reaches) reaches the sphere of
    /// any entry of the run; lights past 32 are not considered.
    /// </summary>
    public static uint LightsReaching(ReadOnlySpan<Entry> entries, DrawRun run, ReadOnlySpan<Vector4> lights)
    {
        uint mask = 0, all = lights.Length >= 32 ? uint.MaxValue : (1u << lights.Length) - 1;
        int n = Math.Min(lights.Length, 32);
        for (int k = run.Start; k < run.Start + run.Count && mask != all; k++)
        {
            ref readonly var e = ref entries[k];
            for (int i = 0; i < n; i++)
            {
                if ((mask & (1u << i)) != 0) continue;
                var l = lights[i];
                float reach = l.W + e.Radius;
                if (Vector3.DistanceSquared(new Vector3(l.X, l.Y, l.Z), e.Centre) < reach * reach) mask |= 1u << i;
            }
        }
        return mask;
    }

    /// <summary>The largest stretch the matrix gives any direction (the longest of its three axes).</summary>
    static float LargestScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    static void Grow<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length >= needed) return;
        Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
    }

    // the scratch list must not keep removed objects alive
    static void Clear(Entry[] buffer, int count) => Array.Clear(buffer, 0, count);

    /// <summary>Let go of every reference the last frame's lists hold (a scene was unloaded).</summary>
    public void Forget()
    {
        Array.Clear(_opaque); Array.Clear(_transparent); Array.Clear(_casters);
        _opaqueCount = _transparentCount = _casterCount = _runCount = _casterRunCount = 0;
    }
}
