using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// Draws sprite clouds: every cloud of the same material and shape goes into one instance buffer
/// and one instanced draw, so the number of draw calls follows the number of materials, not of
/// sprites. Buffers grow to the largest frame seen and are then reused.
/// </summary>
internal sealed unsafe class SpriteBatcher : IDisposable
{
    [StructLayout(LayoutKind.Sequential, Pack = 4)]
    struct Instance
    {
        public Vector3 Position;
        public float Size;
        public Vector4 Color;
        public Vector3 Velocity;
        public float Stretch;
    }

    readonly Shader _shader;
    readonly int _locMvp, _locRight, _locUp, _locView, _locColDiffuse;
    uint _vao, _cornerVbo, _indexVbo, _instanceVbo;
    int _capacity;
    Instance[] _staging = new Instance[1024];
    bool[] _taken = new bool[64];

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

    void Build(int capacity)
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_cornerVbo);
            Rlgl.UnloadVertexBuffer(_indexVbo);
            Rlgl.UnloadVertexBuffer(_instanceVbo);
        }
        _capacity = capacity;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        float* corners = stackalloc float[] { -0.5f, -0.5f, 0.5f, -0.5f, 0.5f, 0.5f, -0.5f, 0.5f };
        _cornerVbo = Rlgl.LoadVertexBuffer(corners, sizeof(float) * 8, false);
        Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        ushort* idx = stackalloc ushort[] { 0, 1, 2, 0, 2, 3 };
        _indexVbo = Rlgl.LoadVertexBufferElement(idx, sizeof(ushort) * 6, false);
        _instanceVbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Instance), true);
        int stride = sizeof(Instance);
        Rlgl.SetVertexAttribute(1, 4, Rlgl.FLOAT, false, stride, 0);
        Rlgl.EnableVertexAttribute(1); Rlgl.SetVertexAttributeDivisor(1, 1);
        Rlgl.SetVertexAttribute(2, 4, Rlgl.FLOAT, false, stride, 16);
        Rlgl.EnableVertexAttribute(2); Rlgl.SetVertexAttributeDivisor(2, 1);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, stride, 32);
        Rlgl.EnableVertexAttribute(3); Rlgl.SetVertexAttributeDivisor(3, 1);
        Rlgl.DisableVertexArray();
    }

    /// <summary>
    /// Draw the visible clouds, grouped by material and shape, at most <paramref name="budget"/>
    /// sprites in all. Call inside the 3D mode of the frame. Returns the draw calls made.
    /// </summary>
    public int Draw(IReadOnlyList<SpriteCloud> clouds, GpuCache cache, Vector3 eye, Vector3 right, Vector3 up, int budget, RenderStats stats)
    {
        int n = clouds.Count;
        if (n == 0) return 0;
        if (_taken.Length < n) _taken = new bool[Math.Max(n, _taken.Length * 2)];
        for (int i = 0; i < n; i++) _taken[i] = false;
        int calls = 0;
        // alpha sprites first so additive sparks land on top of smoke
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                if (_taken[i]) continue;
                var head = clouds[i];
                if (!Drawable(head)) { _taken[i] = true; continue; }
                bool additive = head.Material!.Blend == BlendKind.Additive;
                if (additive != (pass == 1)) continue;
                int count = 0;
                for (int j = i; j < n && budget > 0; j++)
                {
                    if (_taken[j]) continue;
                    var c = clouds[j];
                    if (!Drawable(c) || !ReferenceEquals(c.Material, head.Material) || c.Shape != head.Shape) continue;
                    _taken[j] = true;
                    count = Append(c, count, ref budget);
                }
                if (count == 0) continue;
                Submit(head.Material, cache, count, eye, right, up, additive);
                stats.SpritesDrawn += count;
                stats.SpriteBatches++;
                calls++;
            }
        }
        return calls;
    }

    static bool Drawable(SpriteCloud c) => c.Visible && c.Count > 0 && c.Material is not null && c.IsActiveAndEnabled;

    int Append(SpriteCloud c, int at, ref int budget)
    {
        var src = c.Sprites;
        int take = Math.Min(src.Length, budget);
        if (at + take > _staging.Length) Array.Resize(ref _staging, Math.Max(at + take, _staging.Length * 2));
        float stretch = c.Shape == SpriteShape.Stretched ? MathF.Max(0f, c.StretchSeconds) : 0f;
        var dst = _staging;
        for (int k = 0; k < take; k++)
        {
            ref readonly var s = ref src[k];
            ref var d = ref dst[at + k];
            d.Position = s.Position;
            d.Size = s.Size;
            d.Color = new Vector4(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
            d.Velocity = s.Velocity;
            d.Stretch = stretch;
        }
        budget -= take;
        return at + take;
    }

    void Submit(Material material, GpuCache cache, int count, Vector3 eye, Vector3 right, Vector3 up, bool additive)
    {
        if (count > _capacity) Build(Math.Max(count, _capacity * 2));
        Rlgl.DrawRenderBatchActive();
        BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(_locMvp, mvp);
        Rlgl.SetUniform(_locRight, &right, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locUp, &up, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_locView, &eye, (int)ShaderUniformDataType.Vec3, 1);
        var tint = Convert.Rgba(material.Color);
        Rlgl.SetUniform(_locColDiffuse, &tint, (int)ShaderUniformDataType.Vec4, 1);
        var tex = cache.Get(material.Texture);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex.Id);
        Rlgl.EnableVertexArray(_vao);
        fixed (Instance* p = _staging) Rlgl.UpdateVertexBuffer(_instanceVbo, p, count * sizeof(Instance), 0);
        Rlgl.DrawVertexArrayElementsInstanced(0, 6, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndBlendMode();
    }

    public void Dispose()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_cornerVbo);
            Rlgl.UnloadVertexBuffer(_indexVbo);
            Rlgl.UnloadVertexBuffer(_instanceVbo);
            _vao = 0;
        }
        UnloadShader(_shader);
    }
}
