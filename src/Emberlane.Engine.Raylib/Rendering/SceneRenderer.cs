using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EColor = Emberlane.Engine.Color;
using EMaterial = Emberlane.Engine.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// Draws a <see cref="RenderWorld"/> through raylib: the sun's shadow map (on levels that have
/// it), then into an off-screen picture the sky, opaque meshes, transparent meshes back to front,
/// lines and sprite clouds; then the outline mask, bloom, and a composite pass to the screen
/// with motion blur, tone mapping and outlines; then world-space text. Call <see cref="Render"/>
/// between nothing and <see cref="Present"/>: it begins the screen frame and leaves it open so
/// the caller can draw the screen interface on top.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    const int MaxGatheredLights = 256;

    readonly GpuCache _cache = new();
    readonly SpriteBatcher _sprites;
    readonly LineBatcher _lines = new();
    readonly FontSet _fonts;
    readonly UIPainter _ui;

    Shader _lit, _depth, _flat, _sky, _bright, _blur, _composite;
    RlMaterial _litMat, _depthMat, _flatMat, _skyMat;
    readonly MeshData _skyDome = Shapes.Sphere(1f, 16, 32);

    RenderTarget? _scene, _mask, _bloomA, _bloomB, _bloomC, _bloomD, _shadow;
    int _shadowSize;

    // lit shader locations
    int _lView, _lAmbSky, _lAmbGround, _lDirCount, _lDirDir, _lDirColor, _lPointCount, _lPointPos, _lPointColor, _lPointAxis,
        _lFogParams, _lFogColor, _lShadowOn, _lShadowTexel, _lLightVp, _lEmission, _lUv, _lUnlit;
    // sky
    int _sView, _sZenith, _sHorizon, _sSunDir, _sSunColor, _sSunSize, _sMoonDir, _sMoonColor, _sMoonSize, _sNight, _sStars, _sTime;
    // post
    int _bTexel, _bThreshold, _blStep, _cBloom, _cBloom2, _cMask, _cBloomI, _cBloom2W, _cExposure, _cSat, _cTint, _cReproject, _cBlur, _cTexel,
        _cOutlineW, _cOutlineOn;

    readonly PointLightData[] _gathered = new PointLightData[MaxGatheredLights];
    readonly int[] _chosen = new int[ShaderSource.MaxPointLights];
    readonly float[] _chosenScratch = new float[ShaderSource.MaxPointLights];
    readonly Vector4[] _pointPos = new Vector4[ShaderSource.MaxPointLights];
    readonly Vector4[] _pointColor = new Vector4[ShaderSource.MaxPointLights];
    readonly Vector3[] _pointAxis = new Vector3[ShaderSource.MaxPointLights];
    readonly LightSource[] _dirs = new LightSource[ShaderSource.MaxDirectional];
    readonly Vector3[] _dirDir = new Vector3[ShaderSource.MaxDirectional];
    readonly Vector3[] _dirColor = new Vector3[ShaderSource.MaxDirectional];
    readonly List<MeshVisual> _transparent = new();
    readonly List<OutlineMarker> _liveMarkers = new();
    readonly List<MeshVisual> _markerMeshes = new();
    readonly Comparison<MeshVisual> _farFirst;
    Vector3 _eye;
    Matrix4x4 _prevViewProj;
    bool _havePrev;
    readonly Stopwatch _cpu = new();

    public RenderStats? LastStats { get; private set; }

    /// <summary>Draw each sprite with its own raylib billboard call (to measure what batching saves).</summary>
    public bool OneCallPerSprite { get => _sprites.OneCallPerSprite; set => _sprites.OneCallPerSprite = value; }
    /// <summary>Our own milliseconds filling sprite data in the last frame.</summary>
    public double SpriteFillMilliseconds => _sprites.FillMilliseconds;
    /// <summary>Milliseconds handing sprites to raylib and the driver in the last frame.</summary>
    public double SpriteSubmitMilliseconds => _sprites.SubmitMilliseconds;

    /// <summary>Whether the off-screen picture holds values above white (glows bloom better).</summary>
    public bool Hdr => _scene?.Hdr ?? false;

    public SceneRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _sprites = new SpriteBatcher();
        _ui = new UIPainter(fonts, _cache);
        _farFirst = (a, b) => Vector3.DistanceSquared(b.Transform.Position, _eye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, _eye));
        LoadShaders();
    }

    /// <summary>False when one of the renderer's programs did not compile (the log says which).</summary>
    public bool ShadersValid { get; private set; }

    void LoadShaders()
    {
        _lit = LoadShaderFromMemory(ShaderSource.LitVs, ShaderSource.LitFs);
        _lit.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(_lit, "matModel");
        _lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(_lit, "matNormal");
        _lit.Locs[(int)ShaderLocationIndex.MapBrdf] = GetShaderLocation(_lit, "shadowMap");
        _lView = GetShaderLocation(_lit, "viewPos");
        _lAmbSky = GetShaderLocation(_lit, "ambientSky");
        _lAmbGround = GetShaderLocation(_lit, "ambientGround");
        _lDirCount = GetShaderLocation(_lit, "dirCount");
        _lDirDir = GetShaderLocation(_lit, "dirDir");
        _lDirColor = GetShaderLocation(_lit, "dirColor");
        _lPointCount = GetShaderLocation(_lit, "pointCount");
        _lPointPos = GetShaderLocation(_lit, "pointPos");
        _lPointColor = GetShaderLocation(_lit, "pointColor");
        _lPointAxis = GetShaderLocation(_lit, "pointAxis");
        _lFogParams = GetShaderLocation(_lit, "fogParams");
        _lFogColor = GetShaderLocation(_lit, "fogColor");
        _lShadowOn = GetShaderLocation(_lit, "shadowOn");
        _lShadowTexel = GetShaderLocation(_lit, "shadowTexel");
        _lLightVp = GetShaderLocation(_lit, "lightVP");
        _lEmission = GetShaderLocation(_lit, "emission");
        _lUv = GetShaderLocation(_lit, "uvTransform");
        _lUnlit = GetShaderLocation(_lit, "unlit");
        _litMat = LoadMaterialDefault();
        _litMat.Shader = _lit;

        _depth = LoadShaderFromMemory(ShaderSource.DepthVs, ShaderSource.DepthFs);
        _depthMat = LoadMaterialDefault();
        _depthMat.Shader = _depth;

        _flat = LoadShaderFromMemory(ShaderSource.DepthVs, ShaderSource.FlatFs);
        _flatMat = LoadMaterialDefault();
        _flatMat.Shader = _flat;

        _sky = LoadShaderFromMemory(ShaderSource.SkyVs, ShaderSource.SkyFs);
        _sky.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(_sky, "matModel");
        _sView = GetShaderLocation(_sky, "viewPos");
        _sZenith = GetShaderLocation(_sky, "zenith");
        _sHorizon = GetShaderLocation(_sky, "horizon");
        _sSunDir = GetShaderLocation(_sky, "sunDir");
        _sSunColor = GetShaderLocation(_sky, "sunColor");
        _sSunSize = GetShaderLocation(_sky, "sunSize");
        _sMoonDir = GetShaderLocation(_sky, "moonDir");
        _sMoonColor = GetShaderLocation(_sky, "moonColor");
        _sMoonSize = GetShaderLocation(_sky, "moonSize");
        _sNight = GetShaderLocation(_sky, "night");
        _sStars = GetShaderLocation(_sky, "stars");
        _sTime = GetShaderLocation(_sky, "time");
        _skyMat = LoadMaterialDefault();
        _skyMat.Shader = _sky;

        _bright = LoadShaderFromMemory(null, ShaderSource.BrightFs);
        _bTexel = GetShaderLocation(_bright, "texel");
        _bThreshold = GetShaderLocation(_bright, "threshold");
        _blur = LoadShaderFromMemory(null, ShaderSource.BlurFs);
        _blStep = GetShaderLocation(_blur, "stepUv");
        _composite = LoadShaderFromMemory(null, ShaderSource.CompositeFs);
        _cBloom = GetShaderLocation(_composite, "bloomTex");
        _cBloom2 = GetShaderLocation(_composite, "bloomTex2");
        _cMask = GetShaderLocation(_composite, "outlineMask");
        _cBloomI = GetShaderLocation(_composite, "bloomIntensity");
        _cBloom2W = GetShaderLocation(_composite, "bloom2Weight");
        _cExposure = GetShaderLocation(_composite, "exposure");
        _cSat = GetShaderLocation(_composite, "saturation");
        _cTint = GetShaderLocation(_composite, "tint");
        _cReproject = GetShaderLocation(_composite, "reproject");
        _cBlur = GetShaderLocation(_composite, "blurStrength");
        _cTexel = GetShaderLocation(_composite, "texel");
        _cOutlineW = GetShaderLocation(_composite, "outlineWidth");
        _cOutlineOn = GetShaderLocation(_composite, "outlineOn");

        ShadersValid = IsShaderValid(_lit) && IsShaderValid(_depth) && IsShaderValid(_flat) && IsShaderValid(_sky)
            && IsShaderValid(_bright) && IsShaderValid(_blur) && IsShaderValid(_composite) && _sprites.Valid;
    }

    // --- targets ----------------------------------------------------------------------------

    void EnsureTargets(int w, int h, QualityLevel q)
    {
        if (_scene is null || _scene.Width != w || _scene.Height != h)
        {
            _scene?.Dispose(); _mask?.Dispose(); _bloomA?.Dispose(); _bloomB?.Dispose(); _bloomC?.Dispose(); _bloomD?.Dispose();
            _scene = RenderTarget.Colour(w, h, hdr: true);
            _mask = RenderTarget.Colour(w, h, hdr: false);
            int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2), qw = Math.Max(1, w / 8), qh = Math.Max(1, h / 8);
            _bloomA = RenderTarget.Colour(hw, hh, hdr: true);
            _bloomB = RenderTarget.Colour(hw, hh, hdr: true);
            _bloomC = RenderTarget.Colour(qw, qh, hdr: true);
            _bloomD = RenderTarget.Colour(qw, qh, hdr: true);
        }
        int want = q.SunShadows ? q.ShadowMapSize : 0;
        if (want != _shadowSize)
        {
            _shadow?.Dispose();
            _shadow = want > 0 ? RenderTarget.DepthOnly(want) : null;
            _shadowSize = _shadow is null ? 0 : want;
        }
    }

    // --- the frame --------------------------------------------------------------------------

    /// <summary>Draw the world's main camera view and begin the screen frame; finish with <see cref="Present"/>.</summary>
    public void Render(RenderWorld world, float time)
    {
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        _cpu.Restart();
        var stats = world.Stats;
        stats.Reset();
        LastStats = stats;
        var q = GraphicsQuality.Current;
        int w = GetScreenWidth(), h = GetScreenHeight();
        var cam = world.MainCamera;
        if (cam is null)
        {
            BeginDrawing();
            ClearBackground(RlColor.Black);
            // menus and loading screens may have no camera, only their interface
            if (GameLoop.Current?.ServiceIfPresent<Emberlane.Engine.UI.UIService>() is { } screenUi) stats.DrawCalls += _ui.PaintScreen(screenUi.ScreenDrawList);
            Finish(stats, alloc0);
            return;
        }
        EnsureTargets(w, h, q);
        var t = cam.Transform;
        _eye = t.Position;
        var forward = t.Forward;
        _camForward = forward;
        var up = t.Up;
        var camera = new Camera3D(_eye, _eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);

        // lights
        int dirCount = world.CollectDirectional(_dirs);
        for (int i = 0; i < dirCount; i++)
        {
            _dirDir[i] = _dirs[i].Direction;
            _dirColor[i] = _dirs[i].Radiance;
        }
        int gathered = world.CollectPointLights(_gathered);
        int maxPoints = Math.Min(q.MaxPointLights, ShaderSource.MaxPointLights);
        int picked = LightPicker.PickNearest(new ReadOnlySpan<PointLightData>(_gathered, 0, gathered), _eye, cam.FarClip,
            new Span<int>(_chosen, 0, maxPoints), new Span<float>(_chosenScratch, 0, maxPoints));
        for (int i = 0; i < picked; i++)
        {
            ref readonly var l = ref _gathered[_chosen[i]];
            _pointPos[i] = new Vector4(l.Position, l.Range);
            _pointColor[i] = new Vector4(l.Radiance, l.CosHalfAngle);
            _pointAxis[i] = l.Axis;
        }
        stats.PointLightsLive = gathered;
        stats.PointLightsUsed = picked;

        // shadow map from the sun
        bool shadows = false;
        Matrix4x4 lightVp = Matrix4x4.Identity;
        var sun = world.Sky.Sun;
        if (_shadow is not null && sun is { } s && s.IsActiveAndEnabled && s.CastsShadows && s.Direction.Y < -0.05f && s.Intensity > 0)
        {
            lightVp = DrawShadowMap(world, s.Direction, forward, stats);
            shadows = true;
        }
        stats.ShadowsDrawn = shadows;

        // the scene into the off-screen picture
        var scene = _scene!;
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        BeginTextureMode(scene.Target);
        ClearBackground(Convert.ToBytes(cam.Background));
        BeginMode3D(camera);
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        var viewProj = Raymath.MatrixMultiply(view, proj);
        if (cam.DrawSky) DrawSky(world, cam, time, stats);
        SetFrameUniforms(world, dirCount, picked, shadows, lightVp);
        DrawOpaque(world, stats);
        DrawTransparent(world, stats);
        stats.DrawCalls += _lines.Draw(world.Lines, _cache, _eye, stats);
        var right = t.Right;
        var particles = GameLoop.Current?.ServiceIfPresent<ParticleService>();
        var emitters = particles is null ? ReadOnlySpan<ParticleEmitter>.Empty : particles.Emitters;
        stats.DrawCalls += _sprites.Draw(world.Clouds, emitters, _cache, _eye, right, up, q.MaxParticles, stats);
        var ui = GameLoop.Current?.ServiceIfPresent<Emberlane.Engine.UI.UIService>();
        if (ui is not null)
        {
            // labels and panels placed in the world share the scene's depth, fog and glow
            var lists = ui.WorldDrawLists;
            for (int i = 0; i < ui.WorldDrawListCount; i++) { _ui.PaintWorld(lists[i]); stats.DrawCalls++; }
        }
        EndMode3D();
        EndTextureMode();

        bool outlines = DrawOutlineMask(world, camera, stats);
        var stack = FindStack(cam);
        var bloom = q.Bloom ? stack?.FindActive<BloomEffect>() : null;
        if (bloom is not null) DrawBloom(bloom, q.BloomPasses, stats);
        var blur = q.MotionBlurAllowed ? stack?.FindActive<MotionBlurEffect>() : null;
        var grade = stack?.FindActive<ColorGradeEffect>();

        BeginDrawing();
        ClearBackground(RlColor.Black);
        Composite(w, h, bloom, q.BloomPasses, blur, grade, outlines, world, viewProj, stats);
        Rlgl.SetClipPlanes(0.01, 1000.0);
        DrawWorldTexts(world, cam, w, h);
        if (ui is not null) stats.DrawCalls += _ui.PaintScreen(ui.ScreenDrawList);
        _prevViewProj = viewProj;
        _havePrev = true;
        Finish(stats, alloc0);
    }

    void Finish(RenderStats stats, long alloc0)
    {
        _cache.EndFrame();
        _cpu.Stop();
        stats.CpuMilliseconds = _cpu.Elapsed.TotalMilliseconds;
        stats.BytesAllocated = GC.GetAllocatedBytesForCurrentThread() - alloc0;
    }

    /// <summary>End the screen frame (swaps buffers; raylib waits here for the frame-rate target).</summary>
    public void Present() => EndDrawing();

    static PostEffectStack? FindStack(ViewCamera cam) => cam.SceneObject.FindInChildren<PostEffectStack>();

    Matrix4x4 DrawShadowMap(RenderWorld world, Vector3 sunDir, Vector3 viewForward, RenderStats stats)
    {
        // a square around the ground in front of the viewer, seen from the sun
        var focus = _eye + new Vector3(viewForward.X, 0, viewForward.Z) * 18f;
        focus.Y = 0;
        var dir = Vector3.Normalize(sunDir);
        var upHint = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightCam = new Camera3D(focus - dir * 90f, focus, upHint, 70f, CameraProjection.Orthographic);
        Rlgl.SetClipPlanes(1.0, 200.0);
        BeginTextureMode(_shadow!.Target);
        ClearBackground(RlColor.White);
        BeginMode3D(lightCam);
        var lvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetCullFace(0); // front faces away: fewer acne stripes on lit faces
        var meshes = world.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.Visible || !m.CastsShadows || m.Mesh is null || m.Material is null || m.Material.IsTransparent || !m.IsActiveAndEnabled) continue;
            var g = _cache.Get(m.Mesh);
            DrawMesh(g.Mesh, _depthMat, Convert.ToRaylib(Physics.RenderMatrix(m.Transform)));
            stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
        return lvp;
    }

    void DrawSky(RenderWorld world, ViewCamera cam, float time, RenderStats stats)
    {
        var sky = world.Sky;
        var zen = Convert.Rgb(sky.Zenith);
        var hor = Convert.Rgb(sky.Horizon);
        var sunDir = Vector3.Normalize(sky.SunDirection);
        var moonDir = Vector3.Normalize(sky.MoonDirection);
        var sunCol = sky.Sun is { } su && su.IsActiveAndEnabled ? Convert.Rgb(su.Color) : Vector3.Zero;
        var moonCol = sky.Moon is { } mo && mo.IsActiveAndEnabled ? Vector3.Lerp(Convert.Rgb(mo.Color), Vector3.One, 0.6f) : new Vector3(0.8f, 0.85f, 0.95f);
        float night = sky.Night;
        float stars = night * sky.StarBrightness;
        float sunSize = sky.SunDiscSize, moonSize = sky.MoonDiscSize;
        SetShaderValue(_sky, _sView, _eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sZenith, zen, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sHorizon, hor, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sSunDir, sunDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sSunColor, sunCol, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sSunSize, sunSize, ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sMoonDir, moonDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sMoonColor, moonCol, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sMoonSize, moonSize, ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sNight, night, ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sStars, stars, ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sTime, time, ShaderUniformDataType.Float);
        float radius = cam.FarClip * 0.5f;
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(_eye);
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(_cache.Get(_skyDome).Mesh, _skyMat, Convert.ToRaylib(model));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
        stats.DrawCalls++;
    }

    void SetFrameUniforms(RenderWorld world, int dirCount, int points, bool shadows, Matrix4x4 lightVp)
    {
        SetShaderValue(_lit, _lView, _eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _lAmbSky, Convert.Rgb(world.AmbientSky), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _lAmbGround, Convert.Rgb(world.AmbientGround), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _lDirCount, dirCount, ShaderUniformDataType.Int);
        if (dirCount > 0)
        {
            SetShaderValueV(_lit, _lDirDir, new Span<Vector3>(_dirDir, 0, dirCount), ShaderUniformDataType.Vec3, dirCount);
            SetShaderValueV(_lit, _lDirColor, new Span<Vector3>(_dirColor, 0, dirCount), ShaderUniformDataType.Vec3, dirCount);
        }
        SetShaderValue(_lit, _lPointCount, points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            SetShaderValueV(_lit, _lPointPos, new Span<Vector4>(_pointPos, 0, points), ShaderUniformDataType.Vec4, points);
            SetShaderValueV(_lit, _lPointColor, new Span<Vector4>(_pointColor, 0, points), ShaderUniformDataType.Vec4, points);
            SetShaderValueV(_lit, _lPointAxis, new Span<Vector3>(_pointAxis, 0, points), ShaderUniformDataType.Vec3, points);
        }
        var fog = world.Fog;
        var fogParams = new Vector4(fog.Kind switch { FogKind.Linear => 1f, FogKind.Exponential => 2f, _ => 0f }, fog.Density, fog.Start, fog.End);
        SetShaderValue(_lit, _lFogParams, fogParams, ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, _lFogColor, Convert.Rgb(fog.FollowSky ? world.Sky.Horizon : fog.Color), ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _lShadowOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        if (shadows)
        {
            SetShaderValueMatrix(_lit, _lLightVp, lightVp);
            SetShaderValue(_lit, _lShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
            _litMat.Maps[(int)MaterialMapIndex.Brdf].Texture = _shadow!.Target.Depth;
        }
        else
        {
            _litMat.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
        }
    }

    bool InView(MeshVisual m, GpuCache.GpuMesh g)
    {
        // a sphere test against the space in front of the eye; enough to skip what is behind
        var t = m.Transform;
        var s = t.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        var centre = t.TransformPoint(g.Centre);
        var cam = _camForward;
        float z = Vector3.Dot(centre - _eye, cam);
        return z > -g.Radius * scale;
    }

    Vector3 _camForward;

    void DrawOne(MeshVisual m, GpuCache.GpuMesh g, RenderStats stats)
    {
        var mat = m.Material!;
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Texture = _cache.Get(mat.Texture);
        _litMat.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToBytes(mat.Color);
        var em = Convert.Rgba(mat.Emission);
        var uv = new Vector4(mat.TextureScale, mat.TextureOffset.X, mat.TextureOffset.Y);
        SetShaderValue(_lit, _lEmission, em, ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, _lUv, uv, ShaderUniformDataType.Vec4);
        SetShaderValue(_lit, _lUnlit, mat.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        if (mat.TwoSided) Rlgl.DisableBackfaceCulling();
        DrawMesh(g.Mesh, _litMat, Convert.ToRaylib(Physics.RenderMatrix(m.Transform)));
        if (mat.TwoSided) Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
        stats.MeshesDrawn++;
    }

    void DrawOpaque(RenderWorld world, RenderStats stats)
    {
        _transparent.Clear();
        var meshes = world.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (!m.Visible || m.Mesh is null || m.Material is null || !m.IsActiveAndEnabled) continue;
            if (m.Material.IsTransparent) { _transparent.Add(m); continue; }
            var g = _cache.Get(m.Mesh);
            if (!InView(m, g)) continue;
            DrawOne(m, g, stats);
        }
    }

    void DrawTransparent(RenderWorld world, RenderStats stats)
    {
        if (_transparent.Count == 0) return;
        _transparent.Sort(_farFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _transparent.Count; i++)
        {
            var m = _transparent[i];
            var g = _cache.Get(m.Mesh!);
            if (!InView(m, g)) continue;
            bool additive = m.Material!.Blend == BlendKind.Additive;
            if (additive) BeginBlendMode(BlendMode.Additive);
            DrawOne(m, g, stats);
            if (additive) EndBlendMode();
        }
        Rlgl.EnableDepthMask();
        _transparent.Clear();
    }

    bool DrawOutlineMask(RenderWorld world, Camera3D camera, RenderStats stats)
    {
        var passes = world.OutlinePasses;
        int total = 0;
        for (int p = 0; p < passes.Count; p++) total += passes[p].IsActiveAndEnabled ? passes[p].CollectLive(_liveMarkers) : 0;
        if (total == 0) return false;
        BeginTextureMode(_mask!.Target);
        ClearBackground(RlColor.Blank);
        BeginMode3D(camera);
        for (int p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            if (!pass.IsActiveAndEnabled) continue;
            pass.CollectLive(_liveMarkers);
            for (int i = 0; i < _liveMarkers.Count; i++)
            {
                var marker = _liveMarkers[i];
                _markerMeshes.Clear();
                marker.SceneObject.GetAll(_markerMeshes);
                var col = pass.ColorFor(marker.ColorIndex);
                _flatMat.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToBytes(col.WithAlpha(1f));
                for (int k = 0; k < _markerMeshes.Count; k++)
                {
                    var m = _markerMeshes[k];
                    if (!m.Visible || m.Mesh is null || !m.IsActiveAndEnabled) continue;
                    DrawMesh(_cache.Get(m.Mesh).Mesh, _flatMat, Convert.ToRaylib(Physics.RenderMatrix(m.Transform)));
                    stats.DrawCalls++;
                }
            }
        }
        EndMode3D();
        EndTextureMode();
        _outlineWidth = passes.Count > 0 ? passes[0].Width : 3f;
        return true;
    }

    float _outlineWidth = 3f;

    void Blit(RenderTarget src, RenderTarget dst, RenderStats stats)
    {
        BeginTextureMode(dst.Target);
        DrawTexturePro(src.Target.Texture, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, dst.Width, dst.Height), Vector2.Zero, 0, RlColor.White);
        EndTextureMode();
        stats.DrawCalls++;
    }

    void BlurPair(RenderTarget a, RenderTarget b, RenderStats stats)
    {
        BeginShaderMode(_blur);
        SetShaderValue(_blur, _blStep, new Vector2(1f / a.Width, 0), ShaderUniformDataType.Vec2);
        Blit(a, b, stats);
        EndShaderMode();
        BeginShaderMode(_blur);
        SetShaderValue(_blur, _blStep, new Vector2(0, 1f / b.Height), ShaderUniformDataType.Vec2);
        Blit(b, a, stats);
        EndShaderMode();
    }

    void DrawBloom(BloomEffect bloom, int passes, RenderStats stats)
    {
        var scene = _scene!;
        BeginShaderMode(_bright);
        SetShaderValue(_bright, _bTexel, new Vector2(1f / scene.Width, 1f / scene.Height), ShaderUniformDataType.Vec2);
        SetShaderValue(_bright, _bThreshold, bloom.Threshold, ShaderUniformDataType.Float);
        Blit(scene, _bloomA!, stats);
        EndShaderMode();
        BlurPair(_bloomA!, _bloomB!, stats);
        if (passes >= 2)
        {
            Blit(_bloomA!, _bloomC!, stats);
            BlurPair(_bloomC!, _bloomD!, stats);
            BlurPair(_bloomC!, _bloomD!, stats);
        }
    }

    void Composite(int w, int h, BloomEffect? bloom, int bloomPasses, MotionBlurEffect? blur, ColorGradeEffect? grade, bool outlines,
        RenderWorld world, Matrix4x4 viewProj, RenderStats stats)
    {
        var scene = _scene!;
        BeginShaderMode(_composite);
        SetShaderValueTexture(_composite, _cBloom, bloom is not null ? _bloomA!.Target.Texture : _cache.White);
        SetShaderValueTexture(_composite, _cBloom2, bloom is not null && bloomPasses >= 2 ? _bloomC!.Target.Texture : _cache.White);
        SetShaderValueTexture(_composite, _cMask, _mask!.Target.Texture);
        SetShaderValue(_composite, _cBloomI, bloom is null ? 0f : bloom.Intensity, ShaderUniformDataType.Float);
        SetShaderValue(_composite, _cBloom2W, bloom is not null && bloomPasses >= 2 ? 1.2f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(_composite, _cExposure, grade?.Exposure ?? 1f, ShaderUniformDataType.Float);
        SetShaderValue(_composite, _cSat, grade?.Saturation ?? 1f, ShaderUniformDataType.Float);
        SetShaderValue(_composite, _cTint, grade is null ? Vector3.One : Convert.Rgb(grade.Tint), ShaderUniformDataType.Vec3);
        float blurStrength = blur is not null && _havePrev ? blur.Strength : 0f;
        stats.MotionBlurDrawn = blurStrength > 0f;
        stats.BloomDrawn = bloom is not null;
        SetShaderValue(_composite, _cBlur, blurStrength, ShaderUniformDataType.Float);
        if (blurStrength > 0f)
        {
            var reproject = Raymath.MatrixMultiply(Raymath.MatrixInvert(viewProj), _prevViewProj);
            SetShaderValueMatrix(_composite, _cReproject, reproject);
        }
        SetShaderValue(_composite, _cTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        SetShaderValue(_composite, _cOutlineW, _outlineWidth * h / 720f, ShaderUniformDataType.Float);
        SetShaderValue(_composite, _cOutlineOn, outlines ? 1 : 0, ShaderUniformDataType.Int);
        DrawTexturePro(scene.Target.Texture, new Rectangle(0, 0, scene.Width, -scene.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0, RlColor.White);
        EndShaderMode();
        stats.DrawCalls++;
    }

    void DrawWorldTexts(RenderWorld world, ViewCamera cam, int w, int h)
    {
        var texts = world.Texts;
        if (texts.Count == 0) return;
        var size = new Vector2(w, h);
        float tanHalf = MathF.Tan(cam.FieldOfView * MathX.Deg2Rad * 0.5f);
        for (int i = 0; i < texts.Count; i++)
        {
            var label = texts[i];
            if (!label.Visible || label.Text.Length == 0 || !label.IsActiveAndEnabled) continue;
            var p = cam.WorldToScreenPoint(label.Transform.Position, size);
            if (p.Z <= cam.NearClip || p.Z > label.MaxDistance) continue;
            float px = label.Height * h / (2f * tanHalf * p.Z);
            if (px < 4f) continue;
            px = MathF.Min(px, h * 0.2f);
            var measure = _fonts.Measure(label.Text, px);
            float fade = Math.Clamp((label.MaxDistance - p.Z) / (label.MaxDistance * 0.25f), 0f, 1f);
            var c = label.Color.WithAlpha(label.Color.A * fade);
            var pos = new Vector2(p.X - measure.X * 0.5f, p.Y - measure.Y * 0.5f);
            _fonts.Draw(label.Text, pos + new Vector2(1.5f, 1.5f), px, new RlColor(0, 0, 0, (int)(160 * fade)));
            _fonts.Draw(label.Text, pos, px, Convert.ToBytes(c));
        }
    }

    /// <summary>Take the picture on the screen now (before <see cref="Present"/>) and write it as a PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return ExportImage(img, path);
        }
        finally { UnloadImage(img); }
    }

    public void Dispose()
    {
        _scene?.Dispose(); _mask?.Dispose(); _bloomA?.Dispose(); _bloomB?.Dispose(); _bloomC?.Dispose(); _bloomD?.Dispose(); _shadow?.Dispose();
        _sprites.Dispose();
        _cache.Dispose();
        UnloadShader(_lit); UnloadShader(_depth); UnloadShader(_flat); UnloadShader(_sky);
        UnloadShader(_bright); UnloadShader(_blur); UnloadShader(_composite);
    }
}
