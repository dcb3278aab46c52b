/*
 * Turns sprite clouds and live particles into instance records on the CPU, then draws them with as
 * few calls as it can. Draw runs the whole path: it opens a group per material and sort order,
 * reserves room in it, fills and perhaps shades that room, sorts the groups and submits them one
 * after another. SetLight has to come before Draw in a frame with lit particles, and Textures must
 * be set before an emitter look is first used. Groups, arrays and GPU buffers outlive the frame,
 * so only the first _used groups and their first Count records are current.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// Draws sprite clouds and particle emitters. Everything that shares a material goes into one
/// instance buffer and one instanced draw, squares and streaks alike (a streak is a square with a
/// stretch), so the number of draw calls follows the number of materials, not of sprites.
/// Buffers grow to the largest frame seen and are then reused.
/// </summary>
internal sealed unsafe class SpriteBatcher : IDisposable
{
    /// <summary>The pictures of the loop being drawn.</summary>
    public TextureLibrary? Textures;

    /// <summary>
    /// Field order and packing are a contract with SpriteVs: the record is 52 bytes, and Build
    /// names the offsets 0, 16, 32 and 48. Moving or adding a field means changing those too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    internal struct Instance
    {
        public Vector3 Position;
        public float Size;
        public Vector4 Color;
        public Vector3 Velocity;
        /// <summary>
        /// Seconds of travel the streak covers. At 0 the shader draws a square, and only there does
        /// Rotation count.
        /// </summary>
        public float Stretch;
        public float Rotation;
    }

    sealed class Group
    {
        public Material Material = null!;
        public int SortOrder;
        public bool Additive;
        public Instance[] Data = new Instance[8192];
        /// <summary>
        /// Records from here on are leftovers of earlier frames.
        /// </summary>
        public int Count;

        /// <summary>
        /// The caller must write every slot, since old records are not cleared. It must also finish
        /// before the next Reserve on this group: growing moves the data to a new array, and an
        /// older span would still point at the previous one.
        /// </summary>
        public Span<Instance> Reserve(int n)
        {
            // With 8000 records and 500 more, 8500 exceeds 8192 and the array doubles to 16384.
            if (Count + n > Data.Length) Array.Resize(ref Data, Math.Max(Count + n, Data.Length * 2));
            var s = new Span<Instance>(Data, Count, n);
            Count += n;
            return s;
        }
    }

    readonly Shader _shader;
    readonly int _locMvp, _locRight, _locUp, _locView, _locColDiffuse;
    uint _vao, _cornerVbo, _indexVbo, _instanceVbo;
    /// <summary>
    /// Size of the GPU instance buffer in records, shared by all groups; it grows apart from each
    /// group's Data.
    /// </summary>
    int _capacity;
    readonly List<Group> _groups = new();
    int _used;
    /// <summary>
    /// Keeps one Material per look. GroupFor compares materials by reference, so a new one for each
    /// emitter would split the batches.
    /// </summary>
    readonly Dictionary<(string texture, ParticleBlend blend), Material> _emitterLooks = new();

    /// <summary>Draw every sprite with its own DrawBillboard call instead (for comparing costs).</summary>
    public bool OneCallPerSprite;
    /// <summary>Milliseconds of CPU work preparing sprites this frame, before anything reaches the driver.</summary>
    public double FillMilliseconds { get; private set; }
    /// <summary>Milliseconds in the driver this frame: buffer uploads and draw calls.</summary>
    public double SubmitMilliseconds { get; private set; }
    RenderBatch _bigBatch;
    int _bigBatchSize;
    // the frame's light for particles that give light back instead of glowing (smoke)
    Vector3 _skyLight = Vector3.One;
    float _pointShare = 1f;
    PointLightData[] _lights = new PointLightData[64];
    int _lightCount;

    /// <summary>The light this frame's lit particles (see <see cref="ParticleLook.Lit"/>) are shaded by.</summary>
    public void SetLight(Vector3 sky, float pointShare, ReadOnlySpan<PointLightData> lights)
    {
        _skyLight = sky;
        _pointShare = pointShare;
        // The old lights are not carried over, because the copy below replaces them. A copy is
        // needed at all because a span cannot be kept in a field.
        if (_lights.Length < lights.Length) _lights = new PointLightData[Math.Max(lights.Length, _lights.Length * 2)];
        lights.CopyTo(_lights);
        _lightCount = lights.Length;
    }

    /// <summary>
    /// Needs a live graphics context, as it compiles the shader and creates buffers.
    /// </summary>
    public SpriteBatcher()
    {
        _shader = LoadShaderFromMemory(ShaderSource.SpriteVs, ShaderSource.SpriteFs);
        _locMvp = GetShaderLocation(_shader, "mvp");
        _locRight = GetShaderLocation(_shader, "camRight");
        _locUp = GetShaderLocation(_shader, "camUp");
        _locView = GetShaderLocation(_shader, "viewPos");
        _locColDiffuse = GetShaderLocation(_shader, "colDiffuse");
        Build(4096);
    }

    public bool Valid => IsShaderValid(_shader);

    /// <summary>
    /// Replaces all buffers with ones for the given number of records. Old contents are dropped,
    /// which suits Submit: it uploads its group after growing.
    /// </summary>
    void Build(int capacity)
    {
        FreeBuffers();
        _capacity = capacity;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        float* corners = stackalloc float[] { -0.5f, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f };
        // Each load leaves its buffer bound, and the attribute calls after it refer to that
        // buffer. So the corners get attribute 0 first, and the instance buffer is loaded last,
        // right before its four attributes.
        _cornerVbo = Rlgl.LoadVertexBuffer(corners, sizeof(float) * 8, false);
        Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        ushort* idx = stackalloc ushort[] { 0, 1, 2, 0, 2, 3 };
        _indexVbo = Rlgl.LoadVertexBufferElement(idx, sizeof(ushort) * 6, false);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
        int stride = sizeof(Instance);
        Attribute(1, 4, stride, 0);
        Attribute(2, 4, stride, 16);
        Attribute(3, 4, stride, 32);
        Attribute(4, 1, stride, 48);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// The divisor of 1 makes the attribute advance once per sprite; without it, each corner would
    /// read another sprite's record.
    /// </summary>
    static void Attribute(uint index, int size, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(index, size, Rlgl.FLOAT, false, stride, offset);
        Rlgl.EnableVertexAttribute(index);
        Rlgl.SetVertexAttributeDivisor(index, 1);
    }

    void FreeBuffers()
    {
        // Zero means nothing is loaded, as on the first Build or after an earlier release.
        if (_vao == 0) return;
        Rlgl.UnloadVertexArray(_vao);
        Rlgl.UnloadVertexBuffer(_cornerVbo);
        Rlgl.UnloadVertexBuffer(_indexVbo);
        Rlgl.UnloadVertexBuffer(_instanceVbo);
        _vao = 0;
    }

    /// <summary>
    /// Finds the open group for this material and sort order or takes the next one from the pool. A
    /// reused group keeps its array but gets new keys and a Count of 0.
    /// </summary>
    Group GroupFor(Material m, int sortOrder)
    {
        for (int i = 0; i < _used; i++)
            if (ReferenceEquals(_groups[i].Material, m) && _groups[i].SortOrder == sortOrder) return _groups[i];
        if (_used == _groups.Count) _groups.Add(new Group());
        var g = _groups[_used++];
        g.Material = m; g.SortOrder = sortOrder; g.Additive = m.Blend == BlendKind.Additive; g.Count = 0;
        return g;
    }

    Material LookFor(ParticleLook look)
    {
        // Sort order and lighting are not part of the key: GroupFor separates sort orders, and
        // shading is baked into the records.
        var key = (look.Texture ?? "spark", look.Blend);
        if (_emitterLooks.TryGetValue(key, out var m)) return m;
        m = new Material($"Particles {key.Item1}", Color.White, look.Blend == ParticleBlend.Additive ? BlendKind.Additive : BlendKind.Alpha)
        {
            Texture = Textures!.Get(key.Item1),
        };
        _emitterLooks[key] = m;
        return m;
    }

    /// <summary>
    /// Draw the visible clouds and the emitters' live particles, at most <paramref name="budget"/>
    /// sprites in all. Call inside the 3D mode of the frame. Returns the draw calls made.
    /// </summary>
    public int Draw(IReadOnlyList<SpriteCloud> clouds, ReadOnlySpan<ParticleEmitter> emitters, GpuCache cache,
        Vector3 eye, Vector3 right, Vector3 up, int budget, RenderStats stats)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _used = 0;
        // Clouds take from the budget first, in list order; one that does not fit draws only its
        // leading sprites.
        for (int i = 0; i < clouds.Count && budget > 0; i++)
        {
            var c = clouds[i];
            if (!c.Visible || c.Count == 0 || c.Material is null || !c.IsActiveAndEnabled) continue;
            int take = Math.Min(c.Count, budget);
            budget -= take;
            Fill(c, GroupFor(c.Material, c.Material.Queue).Reserve(take));
        }
        // over the cap, every emitter draws an even share of its particles, each sprite standing for
        // the ones skipped; taking them in the emitters' order would leave the last bursts out whole
        long asked = 0;
        for (int i = 0; i < emitters.Length; i++)
            if (emitters[i].ParticleCount > 0 && emitters[i].IsActiveAndEnabled) { asked += emitters[i].ParticleCount; stats.EmittersWithParticles++; }
        stats.ParticlesAsked += (int)Math.Min(asked, int.MaxValue);
        // With 1000 sprites left and 4000 particles asked for, share is 0.25. The carry runs
        // through all emitters by reference instead of starting anew for each.
        double share = asked > budget ? budget / (double)asked : 1.0, carry = 0;
        for (int i = 0; i < emitters.Length && budget > 0; i++)
        {
            var e = emitters[i];
            int n = e.ParticleCount;
            if (n == 0 || !e.IsActiveAndEnabled) continue;
            int take = Math.Min(DetailShare.Take(n, share, ref carry), budget);
            if (take <= 0) continue;
            budget -= take;
            stats.ParticlesDrawn += take;
            stats.EmittersDrawn++;
            var into = GroupFor(LookFor(e.Look), e.Look.SortOrder).Reserve(take);
            // The full live count goes along so the picks can spread over all particles, not just
            // the first ones.
            Fill(e, into, n);
            if (e.Look.Lit) Shade(into, _skyLight, _pointShare, new ReadOnlySpan<PointLightData>(_lights, 0, _lightCount));
        }
        SortGroups();
        FillMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        SubmitMilliseconds = 0;
        int calls = 0;
        for (int i = 0; i < _used; i++)
        {
            var g = _groups[i];
            if (g.Count == 0) continue;
            if (OneCallPerSprite) calls += SubmitOneByOne(g, cache, eye, right, up);
            else { Submit(g, cache, eye, right, up); calls++; }
            stats.SpritesDrawn += g.Count;
            stats.SpriteBatches++;
        }
        return calls;
    }

    /// <summary>
    /// Insertion sort in place over the used groups. It is stable, so groups of equal rank keep the
    /// order they were opened in.
    /// </summary>
    void SortGroups()
    {
        // smoke and other see-through sprites first, then the light-adding ones; by sort order within
        for (int i = 1; i < _used; i++)
        {
            var g = _groups[i];
            int j = i - 1;
            while (j >= 0 && Before(g, _groups[j])) { _groups[j + 1] = _groups[j]; j--; }
            _groups[j + 1] = g;
        }
    }

    /// <summary>
    /// Has to be strict: treating equals as before would swap them and lose that stability.
    /// </summary>
    static bool Before(Group a, Group b) => a.Additive != b.Additive ? !a.Additive : a.SortOrder < b.SortOrder;

    static void Fill(SpriteCloud c, Span<Instance> dst)
    {
        var src = c.Sprites;
        float stretch = c.Shape == SpriteShape.Stretched ? MathF.Max(0f, c.StretchSeconds) : 0f;
        for (int k = 0; k < dst.Length; k++)
        {
            ref readonly var s = ref src[k];
            ref var d = ref dst[k];
            d.Position = s.Position;
            d.Size = s.Size;
            d.Color = new Vector4(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
            d.Velocity = s.Velocity;
            d.Stretch = stretch;
            d.Rotation = 0;
        }
    }

    // dst.Length of the emitter's `live` particles, evenly spread over them when fewer
    static void Fill(ParticleEmitter e, Span<Instance> dst, int live)
    {
        var pos = e.Positions; var vel = e.Velocities; var col = e.Colors; var size = e.Sizes; var rot = e.Rotations;
        var look = e.Look;
        // The longer of the two wins, so a look with a trail streaks even when its facing is not
        // stretched.
        float stretch = MathF.Max(look.Facing == ParticleFacing.VelocityStretched ? look.StretchPerSpeed : 0f, look.TrailLength);
        var m = e.SimulationToWorld;
        bool local = !m.IsIdentity;
        int taken = dst.Length;
        // With 400 live particles and 100 drawn, Gains receives 4 and returns the factors for size
        // and brightness.
        var (grow, glow) = DetailShare.Gains(taken < live ? live / (float)taken : 1f, look.Blend == ParticleBlend.Additive);
        for (int k = 0; k < taken; k++)
        {
            int j = DetailShare.Pick(k, taken, live);
            ref var d = ref dst[k];
            d.Position = local ? Vector3.Transform(pos[j], m) : pos[j];
            // Velocity is a direction, so it takes the matrix without its translation.
            d.Velocity = local ? Vector3.TransformNormal(vel[j], m) : vel[j];
            d.Size = size[j] * grow;
            var c = col[j];
            d.Color = new Vector4(c.R * glow, c.G * glow, c.B * glow, c.A);
            d.Stretch = stretch;
            d.Rotation = rot[j] * MathX.Deg2Rad;
        }
    }

    /// <summary>
    /// Lights each sprite once, at its centre, and leaves alpha alone. It multiplies in place, so
    /// it must run only once per fill.
    /// </summary>
    static void Shade(Span<Instance> sprites, Vector3 sky, float pointShare, ReadOnlySpan<PointLightData> lights)
    {
        for (int k = 0; k < sprites.Length; k++)
        {
            ref var d = ref sprites[k];
            var light = ScatteredLight.At(d.Position, sky, lights, pointShare);
            d.Color = new Vector4(d.Color.X * light.X, d.Color.Y * light.Y, d.Color.Z * light.Z, d.Color.W);
        }
    }

    /// <summary>
    /// Flushes raylib's queued geometry first, or that would be drawn with the sprite state set
    /// here. Sprites do not write depth, so they cannot hide one another.
    /// </summary>
    void Begin(Group g, bool additive)
    {
        Rlgl.DrawRenderBatchActive();
        BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
    }

    void End()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndBlendMode();
    }

    void Submit(Group g, GpuCache cache, Vector3 eye, Vector3 right, Vector3 up)
    {
        // Grows before anything is bound, because Build unbinds the vertex array. For 5000 sprites
        // and capacity 4096 the new size is 8192.
        if (g.Count > _capacity) Build(Math.Max(g.Count, _capacity * 2));
        Begin(g, g.Additive);
        Rlgl.EnableShader(_shader.Id);
        // Reads raylib's current matrices, which is why Draw belongs inside 3D mode.
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_locMvp, mvp);
        Rlgl.SetUniform(_locRight, &right, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locUp, &up, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locView, &eye, (int)ShaderUniformDataType.Vec3, 1);
        var tint = Convert.Rgba(g.Material.Color);
        Rlgl.SetUniform(_locColDiffuse, &tint, (int)ShaderUniformDataType.Vec4, 1);
        var tex = cache.Get(g.Material.Texture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex.Id);
        Rlgl.EnableVertexArray(_vao);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Uploads only the records in use; the array may be longer than the GPU buffer.
        fixed (Instance* p = g.Data) Rlgl.UpdateVertexBuffer(_instanceVbo, p, g.Count * sizeof(Instance), 0);
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, g.Count);
        SubmitMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        End();
    }

    /// <summary>The straightforward way, kept to measure what batching saves: one raylib billboard per sprite.</summary>
    int SubmitOneByOne(Group g, GpuCache cache, Vector3 eye, Vector3 right, Vector3 up)
    {
        Begin(g, g.Additive);
        var tex = cache.Get(g.Material.Texture);
        // Up cross right gives the view direction: with up +Y and right +X it is -Z.
        var camera = new Camera3D(eye, eye + Vector3.Cross(up, right), up, 60f, CameraProjection.Perspective);
        // a batch big enough for every quad, so raylib's CPU work and the driver's flush can be timed apart
        if (_bigBatchSize < g.Count)
        {
            if (_bigBatchSize > 0) Rlgl.UnloadRenderBatch(_bigBatch);
            _bigBatchSize = Math.Max(g.Count, 8192);
            _bigBatch = Rlgl.LoadRenderBatch(1, _bigBatchSize);
        }
        // raylib works on the batch through this pointer, so the local copy must live until the
        // default batch is restored, and is then stored back with its changed state.
        var batch = _bigBatch;
        Rlgl.SetRenderBatchActive(&batch);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < g.Count; i++)
        {
            ref readonly var s = ref g.Data[i];
            var c = Convert.ToBytes(new Color(s.Color.X, s.Color.Y, s.Color.Z, s.Color.W));
            DrawBillboard(camera, tex, s.Position, s.Size, c);
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive();
        SubmitMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        // Building the quads counts as preparation, so it is added to the fill time and not to the
        // driver's.
        FillMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
        Rlgl.SetRenderBatchActive(null);
        _bigBatch = batch;
        End();
        return g.Count;
    }

    /// <summary>
    /// Needs the graphics context still alive. The large batch exists only if the one-by-one path
    /// ran, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (_bigBatchSize > 0) Rlgl.UnloadRenderBatch(_bigBatch);
        FreeBuffers();
        UnloadShader(_shader);
    }
}
