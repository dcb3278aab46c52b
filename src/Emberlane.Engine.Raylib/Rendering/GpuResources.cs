/*
 * Owns the GPU side of the renderer's data: off-screen framebuffers, uploaded copies of engine
 * meshes and textures, and conversions to raylib's types. A render target comes from one of two
 * factory methods and must be disposed to release its framebuffer. The cache turns engine data
 * into handles on demand: a lookup uploads on first use, uploads again when the data's version
 * differs, and stamps the entry with the current frame. The frame counter advances only when
 * EndFrame is called, and that call also sweeps out entries whose stamp has grown too old.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Emberlane.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Emberlane.Engine.Raylib;

/// <summary>An off-screen picture with a depth buffer; colour in half floats when the driver allows, so glows can exceed white.</summary>
internal sealed unsafe class RenderTarget : IDisposable
{
    public RenderTexture2D Target;
    public int Width => Target.Texture.Width;
    public int Height => Target.Texture.Height;
    /// <summary>
    /// True only when the half-float framebuffer was completed; a target that was asked for as HDR
    /// but fell back to the plain path reports false.
    /// </summary>
    public bool Hdr { get; private set; }
    public bool HasDepthTexture { get; private set; }

    RenderTarget() { }

    /// <summary>A colour target with a depth renderbuffer.</summary>
    public static RenderTarget Colour(int width, int height, bool hdr)
    {
        var rt = new RenderTarget();
        // The half-float framebuffer is assembled by hand because raylib's LoadRenderTexture makes
        // an 8-bit one. If the driver gives no framebuffer, no texture or an incomplete result,
        // control falls through to LoadRenderTexture, so the caller gets a target either way.
        if (hdr)
        {
            uint fbo = Rlgl.LoadFramebuffer();
            if (fbo != 0)
            {
                Rlgl.EnableFramebuffer(fbo);
                uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR16G16B16A16, 1);
                uint depth = Rlgl.LoadTextureDepth(width, height, true);
                Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
                bool ok = tex != 0 && Rlgl.FramebufferComplete(fbo);
                Rlgl.DisableFramebuffer();
                if (ok)
                {
                    rt.Target = new RenderTexture2D
                    {
                        Id = fbo,
                        Texture = new Texture2D { Id = tex, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
                        Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
                    };
                    rt.Hdr = true;
                    rt.Smooth();
                    return rt;
                }
                // The colour texture is deleted separately because unloading a framebuffer takes
                // only its depth attachment along.
                if (tex != 0) Rlgl.UnloadTexture(tex);
                Rlgl.UnloadFramebuffer(fbo);
            }
        }
        rt.Target = LoadRenderTexture(width, height);
        rt.Smooth();
        return rt;
    }

    /// <summary>A depth-only target whose depth can be sampled (the sun's shadow map).</summary>
    public static RenderTarget? DepthOnly(int size)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return null;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = depth != 0 && Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            if (depth != 0) Rlgl.UnloadTexture(depth);
            Rlgl.UnloadFramebuffer(fbo);
            return null;
        }
        var rt = new RenderTarget
        {
            Target = new RenderTexture2D
            {
                Id = fbo,
                // the viewport follows the colour texture's size, even though there is no colour
                Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
            },
            HasDepthTexture = true,
        };
        // Nearest filtering hands the shader stored depths rather than blends of neighbours, and
        // clamping makes lookups past the border repeat the edge instead of wrapping to the far
        // side of the map.
        Rlgl.TextureParameters(depth, 0x2801 /* MIN_FILTER */, 0x2600 /* NEAREST */);
        Rlgl.TextureParameters(depth, 0x2800 /* MAG_FILTER */, 0x2600);
        Rlgl.TextureParameters(depth, 0x2802 /* WRAP_S */, 0x812F /* CLAMP_TO_EDGE */);
        Rlgl.TextureParameters(depth, 0x2803 /* WRAP_T */, 0x812F);
        return rt;
    }

    void Smooth()
    {
        // Clamping matters to the blur passes, which sample beside each pixel: with wrapping, a
        // glow at one edge would leak in at the opposite one.
        if (Target.Texture.Id == 0) return;
        SetTextureFilter(Target.Texture, TextureFilter.Bilinear);
        SetTextureWrap(Target.Texture, TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (Target.Id == 0) return;
        if (Target.Texture.Id != 0) Rlgl.UnloadTexture(Target.Texture.Id);
        // the framebuffer takes its depth attachment with it, texture or renderbuffer
        Rlgl.UnloadFramebuffer(Target.Id);
        // Clearing the handles turns a second Dispose into a no-op through the check at the top.
        Target = default;
    }
}

/// <summary>Engine meshes and textures uploaded once and re-uploaded when their version changes.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    internal sealed class GpuMesh
    {
        public Mesh Mesh;
        public int Version;
        public long LastUsed;
        /// <summary>
        /// Bounding sphere of the mesh in its own space, refreshed on each upload.
        /// </summary>
        public Vector3 Centre;
        public float Radius;
    }

    sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    /// <summary>Frames a mesh or texture may go unused before its GPU copy is let go (a loaded scene's leftovers).</summary>
    public const int UnusedFrames = 900;
    long _frame;
    /// <summary>
    /// Keys to drop are gathered here during the walk and removed after it; the lists are kept
    /// between sweeps to reuse their storage.
    /// </summary>
    readonly List<MeshData> _staleMeshes = new();
    readonly List<TextureData> _staleTextures = new();

    /// <summary>
    /// Keys are compared by reference, so two data objects with equal contents get separate GPU
    /// copies, and editing an object's contents does not lose its entry.
    /// </summary>
    readonly Dictionary<MeshData, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<TextureData, GpuTexture> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Names of textures already reported as unreadable, so each name is logged once.
    /// </summary>
    readonly HashSet<string> _failedFiles = new();

    public Texture2D White { get; }

    public GpuCache()
    {
        // This is raylib's own default texture, borrowed and not owned, which is why each unload
        // below first compares ids with it. The id exists only after raylib has opened its window,
        // so the cache must be built after that.
        White = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public int MeshCount => _meshes.Count;

    public GpuMesh Get(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var g))
        {
            g.LastUsed = _frame;
            if (g.Version == data.Version) return g;
            // The same GpuMesh object is refilled in place. A Mesh struct copied out of it before
            // a version change points at freed buffers afterwards, so fetch it again for each
            // draw.
            UnloadMesh(g.Mesh);
        }
        else
        {
            g = new GpuMesh { LastUsed = _frame };
            _meshes[data] = g;
        }
        g.Mesh = Upload(data);
        g.Version = data.Version;
        var (lo, hi) = data.Bounds();
        g.Centre = (lo + hi) * 0.5f;
        // Half the box's diagonal, so the sphere encloses the whole box. A box from (-1,-1,-1) to
        // (1,1,1) has a diagonal of about 3.46 and gets a radius of about 1.73.
        g.Radius = (hi - lo).Length() * 0.5f;
        return g;
    }

    static Mesh Upload(MeshData d)
    {
        int n = d.VertexCount;
        var m = new Mesh { VertexCount = n, TriangleCount = d.TriangleCount };
        // The arrays come from raylib's allocator because UnloadMesh frees them with it; managed
        // or pinned memory would break there. Sizes follow the layout of three floats per position
        // and normal and two per texture coordinate, and every vertex needs an entry in all three
        // sources.
        m.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)MemAlloc((uint)(d.Indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            var p = d.Positions[i]; var q = d.Normals[i]; var uv = d.Uvs[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
        }
        for (int i = 0; i < d.Indices.Length; i++) m.Indices[i] = d.Indices[i];
        UploadMesh(ref m, false);
        return m;
    }

    public Texture2D Get(TextureData? data)
    {
        // No texture means white, which leaves the material's colour unchanged when the two are
        // multiplied.
        if (data is null) return White;
        if (_textures.TryGetValue(data, out var g))
        {
            g.LastUsed = _frame;
            if (g.Version == data.Version) return g.Texture;
            if (g.Texture.Id != White.Id) UnloadTexture(g.Texture);
        }
        else
        {
            g = new GpuTexture { LastUsed = _frame };
            _textures[data] = g;
        }
        g.Texture = Upload(data);
        g.Version = data.Version;
        return g.Texture;
    }

    Texture2D Upload(TextureData d)
    {
        Texture2D t;
        if (d.Pixels is { } px)
        {
            // Pixels in memory win over a file path. They are read as four bytes each, so the
            // array must hold Width * Height * 4 bytes, and it is pinned only while raylib copies
            // it to the GPU.
            fixed (byte* p = px)
            {
                var img = new Image { Data = p, Width = d.Width, Height = d.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = LoadTextureFromImage(img);
            }
        }
        else if (d.FilePath is { } path && File.Exists(path))
        {
            t = LoadTexture(path);
        }
        else
        {
            if (_failedFiles.Add(d.Name)) Log.Error($"Texture \"{d.Name}\" has no pixels and no readable file ({d.FilePath})");
            // The caller stores this result under the current version, so the file is not looked
            // for again until the version changes or the entry is swept out.
            return White;
        }
        if (t.Id == 0) return White;
        // Mipmaps must exist before the filter is set: trilinear filtering blends between levels,
        // and raylib drops to bilinear for a texture that has just one.
        GenTextureMipmaps(ref t);
        SetTextureFilter(t, d.Smooth ? TextureFilter.Trilinear : TextureFilter.Point);
        SetTextureWrap(t, d.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    /// <summary>
    /// Count a frame; now and then give back the GPU copies nothing has drawn for
    /// <see cref="UnusedFrames"/> frames, so scene after scene does not pile up meshes.
    /// </summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeping every 120th frame keeps the walk cheap, so entries can outlive the limit a
        // little. One last used at frame 0 is exactly 900 old at frame 900, which is not over the
        // limit, and goes at frame 960.
        if (_frame % 120 != 0) return;
        _staleMeshes.Clear();
        foreach (var (data, g) in _meshes) if (_frame - g.LastUsed > UnusedFrames) _staleMeshes.Add(data);
        for (int i = 0; i < _staleMeshes.Count; i++)
        {
            UnloadMesh(_meshes[_staleMeshes[i]].Mesh);
            _meshes.Remove(_staleMeshes[i]);
        }
        _staleTextures.Clear();
        foreach (var (data, g) in _textures) if (_frame - g.LastUsed > UnusedFrames) _staleTextures.Add(data);
        for (int i = 0; i < _staleTextures.Count; i++)
        {
            var t = _textures[_staleTextures[i]].Texture;
            if (t.Id != White.Id) UnloadTexture(t);
            _textures.Remove(_staleTextures[i]);
        }
    }

    public void Dispose()
    {
        foreach (var g in _meshes.Values) UnloadMesh(g.Mesh);
        foreach (var g in _textures.Values) if (g.Texture.Id != White.Id) UnloadTexture(g.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}

internal static class Convert
{
    /// <summary>Engine matrices are for row vectors; raylib's are for column vectors.</summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to nearest: 0.5 becomes 127.5 + 0.5 = 128.
    /// Values above 1 are cut to 255, so brightness beyond white is lost here; the float
    /// conversions below keep it.
    /// </summary>
    public static RlColor ToBytes(EColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);
    public static Vector4 Rgba(EColor c) => new(c.R, c.G, c.B, c.A);
}
