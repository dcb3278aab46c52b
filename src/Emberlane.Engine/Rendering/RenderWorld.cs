using System.Numerics;

namespace Emberlane.Engine;

/// <summary>Counts of the last drawn frame, filled by the renderer for statistics lines.</summary>
public sealed class RenderStats
{
    public int DrawCalls;
    public int MeshesDrawn;
    public int SpritesDrawn;
    public int SpriteBatches;
    public int LinesDrawn;
    public int PointLightsUsed;
    public int PointLightsLive;
    public bool ShadowsDrawn;
    public bool BloomDrawn;
    public bool MotionBlurDrawn;
    /// <summary>Meshes left out of the frame because they lie outside the view.</summary>
    public int MeshesCulled;
    /// <summary>Meshes drawn into the sun's shadow map, and those left out as outside its reach.</summary>
    public int ShadowCasters, ShadowCastersCulled;
    /// <summary>Draw calls that drew several copies of one mesh at once, and the copies they drew.</summary>
    public int InstancedDraws, InstancedMeshes;
    /// <summary>Times a draw had to send a different material's values than the draw before it.</summary>
    public int MaterialChanges;
    /// <summary>Our own milliseconds choosing what to draw: culling, ordering, batching, lights per draw.</summary>
    public double PlanMilliseconds;
    /// <summary>Milliseconds inside the mesh draw calls (raylib and the driver; on a software driver that includes vertex shading).</summary>
    public double MeshSubmitMilliseconds;
    /// <summary>
    /// Wall-clock milliseconds of the renderer's passes: the sun's shadow map, the scene into the
    /// off-screen picture, and outlines, bloom and the composite to the screen. A software driver
    /// shades the scene's pixels when the picture is first read, so that work shows up in the post figure.
    /// </summary>
    public double ShadowPassMilliseconds, ScenePassMilliseconds, PostPassMilliseconds;
    /// <summary>CPU milliseconds spent in the renderer's own code (the driver's time excluded where it can be told apart).</summary>
    public double CpuMilliseconds;
    /// <summary>Managed bytes the renderer allocated during the frame.</summary>
    public long BytesAllocated;
    /// <summary>Live particles of the emitters on show, those drawn, and the emitters with particles and those drawn at all.</summary>
    public int ParticlesAsked, ParticlesDrawn, EmittersWithParticles, EmittersDrawn;

    public void Reset()
    {
        DrawCalls = MeshesDrawn = SpritesDrawn = SpriteBatches = LinesDrawn = PointLightsUsed = PointLightsLive = 0;
        MeshesCulled = ShadowCasters = ShadowCastersCulled = InstancedDraws = InstancedMeshes = MaterialChanges = 0;
        ShadowsDrawn = BloomDrawn = MotionBlurDrawn = false;
        CpuMilliseconds = PlanMilliseconds = MeshSubmitMilliseconds = ShadowPassMilliseconds = ScenePassMilliseconds = PostPassMilliseconds = 0;
        BytesAllocated = 0;
        ParticlesAsked = ParticlesDrawn = EmittersWithParticles = EmittersDrawn = 0;
    }

    public override string ToString() =>
        $"draw calls {DrawCalls}, meshes {MeshesDrawn}, sprites {SpritesDrawn} in {SpriteBatches} batches, lines {LinesDrawn}, " +
        $"point lights {PointLightsUsed}/{PointLightsLive}, shadows {(ShadowsDrawn ? "on" : "off")}";
}

/// <summary>
/// What there is to draw in a loop: cameras, lights, visuals and outline passes (they register
/// themselves while enabled), the sky, fog, ambient light and the short-lived light flashes.
/// Get it with <see cref="Current"/>; the flashes fade at the end of each frame.
/// </summary>
public sealed class RenderWorld : EngineService
{
    readonly List<ViewCamera> _cameras = new();
    readonly List<LightSource> _lights = new();
    readonly List<MeshVisual> _meshes = new();
    readonly List<LineVisual> _lines = new();
    readonly List<WorldText> _texts = new();
    readonly List<SpriteCloud> _clouds = new();
    readonly List<OutlinePass> _outlines = new();

    /// <summary>The loop's render world, made on first use; null when no loop runs.</summary>
    public static RenderWorld? Current => GameLoop.Current?.Service<RenderWorld>();

    public override FramePhase Phases => FramePhase.EndOfFrame;

    public Sky Sky { get; set; } = new();
    public Fog Fog { get; set; } = new();
    /// <summary>Light from the sky on surfaces facing up, and from the ground on surfaces facing down.</summary>
    public Color AmbientSky = new(0.35f, 0.38f, 0.45f);
    public Color AmbientGround = new(0.18f, 0.16f, 0.14f);
    public LightFlashes Flashes { get; } = new(64);
    public RenderStats Stats { get; } = new();

    public IReadOnlyList<ViewCamera> Cameras => _cameras;
    public IReadOnlyList<LightSource> Lights => _lights;
    public IReadOnlyList<MeshVisual> Meshes => _meshes;
    public IReadOnlyList<LineVisual> Lines => _lines;
    public IReadOnlyList<WorldText> Texts => _texts;
    public IReadOnlyList<SpriteCloud> Clouds => _clouds;
    public IReadOnlyList<OutlinePass> OutlinePasses => _outlines;

    /// <summary>The enabled camera with the lowest priority (the first registered among equals).</summary>
    public ViewCamera? MainCamera
    {
        get
        {
            ViewCamera? best = null;
            for (int i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (!c.IsActiveAndEnabled) continue;
                if (best is null || c.Priority < best.Priority) best = c;
            }
            return best;
        }
    }

    /// <summary>Light the surroundings of a point for a moment (a burst, a bang, a muzzle flash).</summary>
    public void Flash(Vector3 position, Color color, float intensity = 4f, float range = 25f, float duration = 0.6f) =>
        Flashes.Flash(position, color, intensity, range, duration);

    protected internal override void Run(FramePhase phase, float dt) => Flashes.Advance(dt);

    // --- registration (called by the components) ----------------------------------------------

    internal void Add(ViewCamera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(ViewCamera c) => _cameras.Remove(c);
    internal void Add(LightSource l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Remove(LightSource l) => _lights.Remove(l);
    internal void Add(OutlinePass o) { if (!_outlines.Contains(o)) _outlines.Add(o); }
    internal void Remove(OutlinePass o) => _outlines.Remove(o);

    internal void Add(Visual v)
    {
        switch (v)
        {
            case MeshVisual m:
                // a town of fireworks is ten thousand meshes coming and going: each knows its slot
                if ((uint)m._worldSlot < (uint)_meshes.Count && ReferenceEquals(_meshes[m._worldSlot], m)) break;
                m._worldSlot = _meshes.Count;
                _meshes.Add(m);
                break;
            case LineVisual l: if (!_lines.Contains(l)) _lines.Add(l); break;
            case WorldText t: if (!_texts.Contains(t)) _texts.Add(t); break;
            case SpriteCloud s: if (!_clouds.Contains(s)) _clouds.Add(s); break;
        }
    }

    internal void Remove(Visual v)
    {
        switch (v)
        {
            case MeshVisual m:
            {
                // the plan sorts meshes by material and mesh, so their order here does not matter
                int i = m._worldSlot;
                m._worldSlot = -1;
                if ((uint)i >= (uint)_meshes.Count || !ReferenceEquals(_meshes[i], m)) break;
                int last = _meshes.Count - 1;
                var moved = _meshes[last];
                _meshes[i] = moved;
                moved._worldSlot = i;
                _meshes.RemoveAt(last);
                break;
            }
            case LineVisual l: _lines.Remove(l); break;
            case WorldText t: _texts.Remove(t); break;
            case SpriteCloud s: _clouds.Remove(s); break;
        }
    }

    /// <summary>
    /// The point and spot lights that are on plus the live flashes, as shading data, written into
    /// <paramref name="into"/>; returns how many were written.
    /// </summary>
    public int CollectPointLights(Span<PointLightData> into)
    {
        int n = 0;
        for (int i = 0; i < _lights.Count && n < into.Length; i++)
        {
            var l = _lights[i];
            if (l.Kind == LightKind.Directional || !l.IsActiveAndEnabled) continue;
            into[n++] = new PointLightData
            {
                Position = l.Transform.Position,
                Range = l.Range,
                Radiance = l.Radiance,
                Axis = l.Kind == LightKind.Spot ? l.Direction : Vector3.Zero,
                CosHalfAngle = l.Kind == LightKind.Spot ? MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * MathX.Deg2Rad) : -2f,
            };
        }
        return Flashes.Write(into, n);
    }

    /// <summary>Up to two directional lights that are on: the sky's sun and moon first, then any other.</summary>
    public int CollectDirectional(Span<LightSource> into)
    {
        int n = 0;
        void Take(LightSource? l, Span<LightSource> dst)
        {
            if (l is null || n >= dst.Length || !l.IsActiveAndEnabled || l.Kind != LightKind.Directional) return;
            for (int k = 0; k < n; k++) if (ReferenceEquals(dst[k], l)) return;
            dst[n++] = l;
        }
        Take(Sky.Sun, into);
        Take(Sky.Moon, into);
        for (int i = 0; i < _lights.Count; i++) Take(_lights[i], into);
        return n;
    }
}
