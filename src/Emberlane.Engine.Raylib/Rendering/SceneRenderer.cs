/*
 * Drives each frame on the GPU from one class that owns the shader programs, off-screen targets,
 * mesh cache and batchers. Render fills shared fields first (_eye, the light arrays, _pointsInUse,
 * _plan), and the pass methods read those fields instead of taking them as parameters, so the
 * order of steps in Render matters. Snapshots requested by other code run through the same fields
 * and pass methods, before the frame's own plan is built. Each pass adds its counts and timings to
 * a RenderStats. LoadShaders runs once from the constructor and EnsureTargets on each frame that
 * has a camera; Present must follow Render to close the screen frame, and Dispose releases the GPU
 * objects.
 */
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

    /// <summary>
    /// Maps engine meshes and textures to their GPU copies. Finish calls EndFrame on it once per
    /// frame, so the Get calls of a frame belong before Finish.
    /// </summary>
    readonly GpuCache _cache = new();
    readonly SpriteBatcher _sprites;
    readonly LineBatcher _lines = new();
    readonly FontSet _fonts;
    readonly UIPainter _ui;

    /// <summary>
    /// Two builds of the surface program: _lit draws a single mesh and _litMany an instanced run.
    /// Both need the same SetFrame values, or a mesh would change its look when its run grows from
    /// one to two. They are null until LoadShaders has run in the constructor.
    /// </summary>
    LitProgram _lit = null!, _litMany = null!;
    Shader _depth, _depthMany, _flat, _sky, _bright, _blur, _composite;
    RlMaterial _depthMat, _depthManyMat, _flatMat, _skyMat;
    readonly DrawPlan _plan = new();
    /// <summary>
    /// Scratch matrices for instanced draws. DrawMany grows it when a run is longer and it is never
    /// shrunk, so a settled scene allocates nothing here.
    /// </summary>
    Matrix4x4[] _instances = new Matrix4x4[64];
    readonly MeshData _skyDome = MeshShapes.Sphere(1f, 16, 32);

    /// <summary>
    /// _scene and _mask have the screen's size, _bloomA and _bloomB half of it, _bloomC and _bloomD
    /// an eighth. Bloom targets come in pairs because a blur cannot read and write the same
    /// texture.
    /// </summary>
    RenderTarget? _scene, _mask, _bloomA, _bloomB, _bloomC, _bloomD, _shadow;
    /// <summary>
    /// Side of the current shadow map in pixels; 0 goes with a null _shadow and means that no map
    /// is kept.
    /// </summary>
    int _shadowSize;

    // sky
    int _sView, _sZenith, _sHorizon, _sSunDir, _sSunColor, _sSunSize, _sMoonDir, _sMoonColor, _sMoonSize, _sMoonShown, _sMoonHalo, _sNight, _sStars, _sTime;
    // post
    int _bTexel, _bThreshold, _blStep, _cBloom, _cBloom2, _cMask, _cBloomI, _cBloom2W, _cExposure, _cSat, _cTint, _cReproject, _cBlur, _cTexel,
        _cOutlineW, _cOutlineOn;

    /// <summary>
    /// Light buffers are allocated once and refilled each frame, to keep garbage out of the frame.
    /// After KeepLightsTouching the useful lights sit at the front of _gathered, and _chosen holds
    /// indices into it, so its order must not change until the sprites have been given their
    /// lights.
    /// </summary>
    readonly PointLightData[] _gathered = new PointLightData[MaxGatheredLights];
    readonly int[] _chosen = new int[ShaderSource.MaxPointLights];
    readonly float[] _chosenScratch = new float[ShaderSource.MaxPointLights];
    /// <summary>
    /// The chosen lights, packed for the shader: position with range in W here, radiance with the
    /// cosine of the half angle in W in _pointColor, and the axis in _pointAxis. Entry i of the
    /// three arrays is the same light, and the first _pointsInUse entries are valid.
    /// </summary>
    readonly Vector4[] _pointPos = new Vector4[ShaderSource.MaxPointLights];
    readonly Vector4[] _pointColor = new Vector4[ShaderSource.MaxPointLights];
    readonly Vector3[] _pointAxis = new Vector3[ShaderSource.MaxPointLights];
    readonly LightSource[] _dirs = new LightSource[ShaderSource.MaxDirectional];
    readonly Vector3[] _dirDir = new Vector3[ShaderSource.MaxDirectional];
    readonly Vector3[] _dirColor = new Vector3[ShaderSource.MaxDirectional];
    readonly List<OutlineMarker> _liveMarkers = new();
    readonly List<MeshVisual> _markerMeshes = new();
    /// <summary>
    /// Eye of the view being drawn. DrawSky and ShadowCamera read it; Snapshot swaps in its own eye
    /// and puts the old one back.
    /// </summary>
    Vector3 _eye;
    /// <summary>
    /// View-projection of the last frame drawn with a camera, for motion blur. It means nothing
    /// until _havePrev is true.
    /// </summary>
    Matrix4x4 _prevViewProj;
    bool _havePrev;
    readonly Stopwatch _cpu = new();

    /// <summary>
    /// The same object as the world's Stats, not a copy: the next Render of that world resets it.
    /// Null until Render has been called.
    /// </summary>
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
        LoadShaders();
    }

    /// <summary>False when one of the renderer's programs did not compile (the log says which).</summary>
    public bool ShadersValid { get; private set; }

    /// <summary>
    /// Compiles the programs and looks up their uniform locations once, since a lookup by name is
    /// too slow to repeat for each draw. Needs an open window, because raylib compiles through the
    /// graphics context.
    /// </summary>
    void LoadShaders()
    {
        _lit = new LitProgram(ShaderSource.LitVs, instanced: false);
        _litMany = new LitProgram(ShaderSource.LitInstancedVs, instanced: true);

        _depth = LoadShaderFromMemory(ShaderSource.DepthVs, ShaderSource.DepthFs);
        _depthMat = LoadMaterialDefault();
        _depthMat.Shader = _depth;
        _depthMany = LoadShaderFromMemory(ShaderSource.DepthInstancedVs, ShaderSource.DepthFs);
        // DrawMeshInstanced reads the location of the per-instance matrix from the MatrixModel
        // slot, so the attribute has to be stored there; with the slot left alone the instances
        // would not get their transforms.
        _depthMany.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_depthMany, "instanceTransform");
        _depthManyMat = LoadMaterialDefault();
        _depthManyMat.Shader = _depthMany;

        // The flat program shares the depth pass's vertex shader and differs in its fragment
        // shader, which is used to fill outlined meshes with one colour.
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
        _sMoonShown = GetShaderLocation(_sky, "moonShown");
        _sMoonHalo = GetShaderLocation(_sky, "moonHalo");
        _sNight = GetShaderLocation(_sky, "night");
        _sStars = GetShaderLocation(_sky, "stars");
        _sTime = GetShaderLocation(_sky, "time");
        _skyMat = LoadMaterialDefault();
        _skyMat.Shader = _sky;

        // A null vertex shader makes raylib use its default one, which fits the full-target
        // rectangles these three programs draw.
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

        ShadersValid = _lit.Valid && _litMany.Valid && IsShaderValid(_depthMany) && IsShaderValid(_depth) && IsShaderValid(_flat) && IsShaderValid(_sky)
            && IsShaderValid(_bright) && IsShaderValid(_blur) && IsShaderValid(_composite) && _sprites.Valid;
    }

    // --- targets ----------------------------------------------------------------------------

    void EnsureTargets(int w, int h, QualityLevel q)
    {
        // The mask and bloom targets are created and dropped together with _scene, so checking
        // _scene alone covers all six.
        if (_scene is null || _scene.Width != w || _scene.Height != h)
        {
            _scene?.Dispose(); _mask?.Dispose(); _bloomA?.Dispose(); _bloomB?.Dispose(); _bloomC?.Dispose(); _bloomD?.Dispose();
            _scene = RenderTarget.Colour(w, h, hdr: true);
            _mask = RenderTarget.Colour(w, h, hdr: false);
            // Integer division would give 0 for a tiny window, hence the floor of 1: a width of
            // 1920 gives 960 and 240, a width of 5 gives 2 and 1.
            int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2), qw = Math.Max(1, w / 8), qh = Math.Max(1, h / 8);
            _bloomA = RenderTarget.Colour(hw, hh, hdr: true);
            _bloomB = RenderTarget.Colour(hw, hh, hdr: true);
            _bloomC = RenderTarget.Colour(qw, qh, hdr: true);
            _bloomD = RenderTarget.Colour(qw, qh, hdr: true);
        }
        // Shadows switched off count as size 0, so one comparison covers turning them on, turning
        // them off and changing the size. Going from 2048 to 0 disposes the map and leaves _shadow
        // null, which Render takes as no shadows.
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
        // Starting point for BytesAllocated. The counter is per thread, so Finish has to run on
        // the same thread for the difference to mean anything.
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        _cpu.Restart();
        var stats = world.Stats;
        stats.Reset();
        LastStats = stats;
        var loop = world.Loop;
        var q = loop.GraphicsQuality.Current;
        // Passed on every frame because the texture source belongs to the world's loop, and Render
        // may be called with another world.
        _sprites.Textures = loop.Textures;
        _ui.Textures = loop.Textures;
        int w = GetScreenWidth(), h = GetScreenHeight();
        var cam = world.MainCamera;
        // this loop's pictures off the screen are taken here, while it has a window
        var snapshots = loop.Service<Snapshots>();
        snapshots.Served = true;
        // With no camera there is no view to plan, so targets, lights and passes are skipped. The
        // screen frame is still begun, because the caller will call Present either way.
        if (cam is null)
        {
            BeginDrawing();
            ClearBackground(RlColor.Black);
            // menus and loading screens may have no camera, only their interface
            if (world.Loop.ServiceIfPresent<Emberlane.Engine.UI.UIService>() is { } screenUi) stats.DrawCalls += _ui.PaintScreen(screenUi.ScreenDrawList);
            Finish(stats, alloc0);
            return;
        }
        // From here on _scene, _mask and the bloom targets are non-null, which the null-forgiving
        // uses in the passes rely on.
        EnsureTargets(w, h, q);
        var t = cam.Transform;
        _eye = t.Position;
        var forward = t.Forward;
        var up = t.Up;
        var camera = new Camera3D(_eye, _eye + forward, up, cam.FieldOfView, CameraProjection.Perspective);

        // lights
        int dirCount = world.CollectDirectional(_dirs);
        for (int i = 0; i < dirCount; i++)
        {
            _dirDir[i] = _dirs[i].Direction;
            _dirColor[i] = _dirs[i].Radiance;
        }
        var scene = _scene!;
        // The aspect ratio comes from the target and not from the window, to match the projection
        // that BeginMode3D builds while that target is bound.
        var viewVolume = ViewVolume.Perspective(_eye, forward, up, cam.FieldOfView, (float)scene.Width / scene.Height, cam.NearClip, cam.FarClip);
        long plan0 = Stopwatch.GetTimestamp();
        int gathered = world.CollectPointLights(_gathered);
        // a light whose reach stays outside the view lights nothing seen: its slot goes to one that does
        int reaching = viewVolume.KeepLightsTouching(new Span<PointLightData>(_gathered, 0, gathered));
        // The quality level can lower the number of lights but not raise it above the size of the
        // shader's arrays, which is also the length of the buffers sliced below.
        int maxPoints = Math.Min(q.MaxPointLights, ShaderSource.MaxPointLights);
        int picked = LightPicker.PickNearest(new ReadOnlySpan<PointLightData>(_gathered, 0, reaching), _eye, cam.FarClip,
            new Span<int>(_chosen, 0, maxPoints), new Span<float>(_chosenScratch, 0, maxPoints));
        for (int i = 0; i < picked; i++)
        {
            ref readonly var l = ref _gathered[_chosen[i]];
            _pointPos[i] = new Vector4(l.Position, l.Range);
            _pointColor[i] = new Vector4(l.Radiance, l.CosHalfAngle);
            _pointAxis[i] = l.Axis;
        }
        // Must be set before snapshots or meshes are drawn: LightsFor and DrawRun use it to cut
        // the light arrays to their valid part.
        _pointsInUse = picked;
        stats.PointLightsLive = gathered;
        stats.PointLightsUsed = picked;

        // Placed between two needs: snapshots use the lights chosen above, and they overwrite
        // _plan, so the frame's own plan has to be built after them.
        if (snapshots.Pending > 0) ServeSnapshots(world, snapshots, cam, time, dirCount, q);

        // what to draw, and what casts the sun's shadow
        var sun = world.Sky.Sun;
        // Sun directions point the way the light travels, so Y is negative while the sun is up. At
        // -0.05 a unit direction is about 3 degrees below level; nearer to level than that, the
        // map is skipped. A null _shadow means that the quality level keeps no map.
        bool shadows = _shadow is not null && sun is { } s && s.IsActiveAndEnabled && s.CastsShadows && s.Direction.Y < -0.05f && s.Intensity > 0;
        Camera3D lightCam = default;
        ViewVolume shadowBox = default;
        if (shadows) lightCam = ShadowCamera(sun!.Direction, forward, out shadowBox);
        // One pass over the meshes sorts out both the view's draws and the shadow casters. The
        // casters are tested against the shadow box and not the view, since a mesh behind the
        // viewer can still throw a shadow into sight.
        _plan.Build(world.Meshes, viewVolume, _eye, shadows, shadowBox);
        stats.MeshesCulled = _plan.Culled;
        stats.ShadowCasters = _plan.Casters.Length;
        stats.ShadowCastersCulled = _plan.CastersCulled;
        KeepMeshesLoaded(world);
        stats.PlanMilliseconds += Stopwatch.GetElapsedTime(plan0).TotalMilliseconds;

        Matrix4x4 lightVp = Matrix4x4.Identity;
        long pass0 = Stopwatch.GetTimestamp();
        // Has to finish before the scene pass: the surfaces sample this map, and raylib's texture
        // modes do not nest.
        if (shadows) lightVp = DrawShadowMap(lightCam, stats);
        long pass1 = Stopwatch.GetTimestamp();
        stats.ShadowPassMilliseconds = Stopwatch.GetElapsedTime(pass0, pass1).TotalMilliseconds;
        stats.ShadowsDrawn = shadows;

        // the scene into the off-screen picture
        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        // The target is bound before BeginMode3D because raylib takes the aspect ratio from the
        // bound target. The clip planes are set earlier still, as BeginMode3D reads them when it
        // builds the projection.
        BeginTextureMode(scene.Target);
        ClearBackground(Convert.ToBytes(cam.Background));
        BeginMode3D(camera);
        // Read while 3D mode is active, as EndMode3D puts the former matrices back. Their product
        // serves this frame's motion blur and is kept for the next frame.
        var view = Rlgl.GetMatrixModelview();
        var proj = Rlgl.GetMatrixProjection();
        var viewProj = Raymath.MatrixMultiply(view, proj);
        if (cam.DrawSky) DrawSky(world, cam, time, stats);
        var dd = new Span<Vector3>(_dirDir, 0, dirCount);
        var dc = new Span<Vector3>(_dirColor, 0, dirCount);
        var shadowMap = shadows ? _shadow!.Target.Depth : default;
        // Size of one shadow texel in map coordinates, for example 1/2048. Without shadows
        // _shadowSize may be 0, so the division is avoided.
        float texel = shadows ? 1f / _shadowSize : 0f;
        _lit.SetFrame(world, _eye, dd, dc, shadows, lightVp, texel, shadowMap);
        _litMany.SetFrame(world, _eye, dd, dc, shadows, lightVp, texel, shadowMap);
        // Opaque meshes go first to fill the depth buffer. Transparent meshes test against it
        // without writing to it, and lines, sprites and world panels follow in that order.
        DrawOpaque(stats);
        DrawTransparent(stats);
        stats.DrawCalls += _lines.Draw(world.Lines, _cache, _eye, stats);
        var right = t.Right;
        var particles = world.Loop.ServiceIfPresent<ParticleService>();
        var emitters = particles is null ? ReadOnlySpan<ParticleEmitter>.Empty : particles.Emitters;
        // smoke is lit by every light whose reach touches the view, not only the few the surfaces take
        _sprites.SetLight(ScatteredLight.FromSky(world), ScatteredLight.PointShare(world), new ReadOnlySpan<PointLightData>(_gathered, 0, reaching));
        stats.DrawCalls += _sprites.Draw(world.Clouds, emitters, _cache, _eye, right, up, q.MaxParticles, stats);
        var ui = world.Loop.ServiceIfPresent<Emberlane.Engine.UI.UIService>();
        if (ui is not null)
        {
            // labels and panels placed in the world share the scene's depth, fog and glow
            var lists = ui.WorldDrawLists;
            for (int i = 0; i < ui.WorldDrawListCount; i++) { _ui.PaintWorld(lists[i]); stats.DrawCalls++; }
        }
        EndMode3D();
        EndTextureMode();

        long pass2 = Stopwatch.GetTimestamp();
        stats.ScenePassMilliseconds = Stopwatch.GetElapsedTime(pass1, pass2).TotalMilliseconds;
        // Runs before the clip planes are reset below, so the mask is projected exactly as the
        // scene was and the outlines line up with their meshes.
        bool outlines = DrawOutlineMask(world, camera, stats);
        var stack = FindStack(cam);
        var bloom = q.Bloom ? stack?.FindActive<BloomEffect>() : null;
        if (bloom is not null) DrawBloom(bloom, q.BloomPasses, stats);
        var blur = q.MotionBlurAllowed ? stack?.FindActive<MotionBlurEffect>() : null;
        var grade = stack?.FindActive<ColorGradeEffect>();

        BeginDrawing();
        ClearBackground(RlColor.Black);
        Composite(w, h, bloom, q.BloomPasses, blur, grade, outlines, world, viewProj, stats);
        // Back to raylib's default clip distances, so that 3D drawing by other code does not
        // inherit this camera's range.
        Rlgl.SetClipPlanes(0.01, 1000.0);
        long pass3 = Stopwatch.GetTimestamp();
        stats.PostPassMilliseconds = Stopwatch.GetElapsedTime(pass2, pass3).TotalMilliseconds;
        // Drawn after the composite straight onto the screen, so labels get no bloom, blur or
        // grading and no mesh hides them. The screen interface follows and covers them.
        DrawWorldTexts(world, cam, w, h);
        if (ui is not null) stats.DrawCalls += _ui.PaintScreen(ui.ScreenDrawList);
        _prevViewProj = viewProj;
        _havePrev = true;
        Finish(stats, alloc0);
    }

    // --- pictures off the screen --------------------------------------------------------------

    RenderTarget? _snap;
    readonly RenderStats _snapStats = new();

    void ServeSnapshots(RenderWorld world, Snapshots snapshots, ViewCamera main, float time, int dirCount, QualityLevel q)
    {
        // Empties the queue. Deliver sits in the finally block so that each request taken gets an
        // answer, a null picture when Snapshot gives none or throws; an exception still travels on
        // to Render's caller.
        while (snapshots.TryNext(out var r))
        {
            TextureData? picture = null;
            try { picture = Snapshot(world, r, main, time, dirCount, q); }
            finally { snapshots.Deliver(r, picture); }
        }
    }

    /// <summary>
    /// The scene from the request's view into a picture of its own size: sky, meshes and particles,
    /// lit as the frame is (without the sun's shadows, bloom or outlines), read back top row first.
    /// </summary>
    TextureData? Snapshot(RenderWorld world, Snapshots.Request r, ViewCamera main, float time, int dirCount, QualityLevel q)
    {
        var v = r.View;
        var forward = v.Target - v.Eye;
        // Eye and target less than 0.0001 apart give no direction to look in, and normalizing
        // would yield useless numbers, so the request gets no picture.
        if (forward.LengthSquared() < 1e-8f) return null;
        forward = Vector3.Normalize(forward);
        // Within about 8 degrees of straight up or down the cross product with Y nears zero, so Z
        // takes over. Looking straight down, forward (0,-1,0), gives right (-1,0,0) and up
        // (0,0,1).
        var upHint = MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(forward, upHint));
        var up = Vector3.Cross(right, forward);
        // The target is kept between requests and rebuilt when the size differs, so a series of
        // equal-sized pictures reuses one.
        if (_snap is null || _snap.Width != r.Width || _snap.Height != r.Height)
        {
            _snap?.Dispose();
            _snap = RenderTarget.Colour(r.Width, r.Height, hdr: false);
        }
        var savedEye = _eye;
        _eye = v.Eye;
        // Separate counters keep a snapshot's draws out of the frame's statistics.
        var stats = _snapStats;
        stats.Reset();
        try
        {
            var volume = ViewVolume.Perspective(v.Eye, forward, up, v.FieldOfView, (float)r.Width / r.Height, v.NearClip, v.FarClip);
            // Overwrites the shared plan with this view's meshes; shadows are off, so an empty
            // shadow box will do.
            _plan.Build(world.Meshes, volume, v.Eye, false, default);
            var camera = new Camera3D(v.Eye, v.Target, up, v.FieldOfView, CameraProjection.Perspective);
            Rlgl.SetClipPlanes(v.NearClip, v.FarClip);
            BeginTextureMode(_snap.Target);
            ClearBackground(Convert.ToBytes(v.Background));
            BeginMode3D(camera);
            if (v.DrawSky) DrawSky(world, main, time, stats);
            var dd = new Span<Vector3>(_dirDir, 0, dirCount);
            var dc = new Span<Vector3>(_dirColor, 0, dirCount);
            _lit.SetFrame(world, v.Eye, dd, dc, false, Matrix4x4.Identity, 0f, default);
            _litMany.SetFrame(world, v.Eye, dd, dc, false, Matrix4x4.Identity, 0f, default);
            DrawOpaque(stats);
            DrawTransparent(stats);
            var particles = world.Loop.ServiceIfPresent<ParticleService>();
            var emitters = particles is null ? ReadOnlySpan<ParticleEmitter>.Empty : particles.Emitters;
            _sprites.Draw(world.Clouds, emitters, _cache, v.Eye, right, up, q.MaxParticles, stats);
            EndMode3D();
            EndTextureMode();
        }
        finally
        {
            // Runs even when a pass throws. Render goes on to use _eye for the frame's plan and
            // shadow camera, so the main view's value has to be back by then.
            Rlgl.SetClipPlanes(0.01, 1000.0);
            _eye = savedEye;
        }
        var image = LoadImageFromTexture(_snap.Target.Texture);
        try
        {
            if (image.Data is null) return null;
            // Forces four bytes per pixel whatever format the target had; the copy below counts on
            // exactly width * height * 4 bytes.
            ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            // a target's rows come back bottom first
            ImageFlipVertical(&image);
            var pixels = new byte[r.Width * r.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            // the picture is a thumbnail of the scene: no see-through pixels where the target kept alpha
            for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
            return new TextureData("snapshot", r.Width, r.Height, pixels);
        }
        finally { UnloadImage(image); }
    }

    /// <summary>
    /// Shared end of both paths through Render. The clock stops before Present, so waiting for the
    /// frame-rate target is not counted in CpuMilliseconds.
    /// </summary>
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

    /// <summary>
    /// World units. The light camera stands 90 back from the focus and sees from 1 to 200, so the
    /// map reaches from 89 before the focus to 110 beyond it, over a square 70 wide.
    /// </summary>
    const float ShadowHalfSize = 35f, ShadowNear = 1f, ShadowFar = 200f, ShadowBack = 90f;

    /// <summary>The sun's view: a square around the ground in front of the viewer; <paramref name="box"/> is the space it covers.</summary>
    Camera3D ShadowCamera(Vector3 sunDir, Vector3 viewForward, out ViewVolume box)
    {
        // Centres the map 18 units ahead on the ground plane, where most of it is in view. An eye
        // at (0,10,0) looking along (1,0,0) gives (18,0,0); looking straight down puts the focus
        // right below the viewer.
        var focus = _eye + new Vector3(viewForward.X, 0, viewForward.Z) * 18f;
        focus.Y = 0;
        var dir = Vector3.Normalize(sunDir);
        var upHint = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var from = focus - dir * ShadowBack;
        box = ViewVolume.Box(from, dir, upHint, ShadowHalfSize, ShadowHalfSize, ShadowNear, ShadowFar);
        // For an orthographic camera raylib reads the field of view as the full height of the
        // view, so twice the half size makes it cover the same square as the box used for culling.
        return new Camera3D(from, focus, upHint, ShadowHalfSize * 2f, CameraProjection.Orthographic);
    }

    Matrix4x4 DrawShadowMap(Camera3D lightCam, RenderStats stats)
    {
        Rlgl.SetClipPlanes(ShadowNear, ShadowFar);
        BeginTextureMode(_shadow!.Target);
        ClearBackground(RlColor.White);
        BeginMode3D(lightCam);
        // World to light clip space, returned so that the lit programs can find a surface point in
        // the map. It must be the very matrix the casters are drawn with.
        var lvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetCullFace(0); // front faces away: fewer acne stripes on lit faces
        var casters = _plan.Casters;
        var runs = _plan.CasterRuns;
        for (int r = 0; r < runs.Length; r++)
        {
            var run = runs[r];
            // Entries of a run share one mesh, so the first one stands for all of them.
            var g = _cache.Get(casters[run.Start].Mesh);
            long t0 = Stopwatch.GetTimestamp();
            if (run.Count == 1) DrawMesh(g.Mesh, _depthMat, Convert.ToRaylib(casters[run.Start].World));
            else DrawMany(g.Mesh, _depthManyMat, casters, run, stats);
            stats.MeshSubmitMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        EndMode3D();
        EndTextureMode();
        return lvp;
    }

    void DrawMany(Mesh mesh, RlMaterial material, ReadOnlySpan<DrawPlan.Entry> list, DrawPlan.DrawRun run, RenderStats stats)
    {
        // Grows to at least double, so slowly rising counts do not reallocate each time: from 64,
        // a run of 100 gives 128 and a run of 300 gives 300.
        if (_instances.Length < run.Count) Array.Resize(ref _instances, Math.Max(run.Count, _instances.Length * 2));
        for (int k = 0; k < run.Count; k++) _instances[k] = Convert.ToRaylib(list[run.Start + k].World);
        // Pins the array so that the garbage collector cannot move it while native code reads the
        // matrices.
        fixed (Matrix4x4* p = _instances) DrawMeshInstanced(mesh, material, p, run.Count);
        stats.InstancedDraws++;
        stats.InstancedMeshes += run.Count;
    }

    /// <summary>
    /// Sends the sky's colours and directions to the sky program and draws a dome around _eye. It
    /// uses _eye and not the camera's own position, so a snapshot can pass the main camera and
    /// still get a sky centred on its own view.
    /// </summary>
    void DrawSky(RenderWorld world, ViewCamera cam, float time, RenderStats stats)
    {
        var sky = world.Sky;
        var zen = Convert.Rgb(sky.Zenith);
        var hor = Convert.Rgb(sky.Horizon);
        var sunDir = Vector3.Normalize(sky.SunDirection);
        var moonDir = Vector3.Normalize(sky.MoonDirection);
        // A missing or inactive sun becomes black, so the sky is given no sun colour.
        var sunCol = sky.Sun is { } su && su.IsActiveAndEnabled ? Convert.Rgb(su.Color) : Vector3.Zero;
        // The moon's colour is moved 60 percent of the way to white: a channel of 0.5 becomes 0.8.
        // Without an active moon a fixed pale blue is used.
        var moonCol = sky.Moon is { } mo && mo.IsActiveAndEnabled ? Vector3.Lerp(Convert.Rgb(mo.Color), Vector3.One, 0.6f) : new Vector3(0.8f, 0.85f, 0.95f);
        // the halo takes the view's moon glow in full, the disc less: a dimmed moon is still a bright moon
        float glow = Math.Clamp(cam.MoonGlow, 0f, 4f);
        // With a glow of 0.25 the disc drops to 0.5 of its brightness while the halo drops to
        // 0.25; at the upper limit of 4 the disc doubles.
        moonCol *= MathF.Sqrt(glow);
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
        SetShaderValue(_sky, _sMoonShown, sky.MoonShown, ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sMoonHalo, sky.MoonHalo * night * glow, ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sNight, night, ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sStars, stars, ShaderUniformDataType.Float);
        SetShaderValue(_sky, _sTime, time, ShaderUniformDataType.Float);
        // Half the far distance keeps the dome clear of the far clip plane. Its exact size does
        // not show, since it is centred on the eye and leaves no depth behind.
        float radius = cam.FarClip * 0.5f;
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(_eye);
        // With depth test and writes off, whatever is drawn later covers the sky. Culling is off
        // because the dome is seen from inside. All three are restored below, as the mesh passes
        // count on them.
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

    int _pointsInUse;

    // Culled meshes are not drawn, but they are the scene's: upload them as soon as they are
    // shown anywhere, as when every mesh was drawn, so turning round neither stalls on an upload
    // nor allocates, and keep their copies from being let go as unused.
    void KeepMeshesLoaded(RenderWorld world)
    {
        var meshes = world.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            if (m.Visible && m.Mesh is not null && m.Material is not null && m.IsActiveAndEnabled) _cache.Get(m.Mesh);
        }
    }

    /// <summary>
    /// Finds which of the chosen lights reach a run, so its surfaces need not work through all of
    /// them. Its time goes to PlanMilliseconds, although it is spent inside the scene pass and
    /// counted there too.
    /// </summary>
    uint LightsFor(ReadOnlySpan<DrawPlan.Entry> list, DrawPlan.DrawRun run, RenderStats stats)
    {
        long t0 = Stopwatch.GetTimestamp();
        uint mask = DrawPlan.LightsReaching(list, run, new ReadOnlySpan<Vector4>(_pointPos, 0, _pointsInUse));
        stats.PlanMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return mask;
    }

    /// <summary>
    /// Draws one run, whose entries must share mesh and material, because both are taken from the
    /// first entry. Opaque and transparent meshes both come through here, in frames and in
    /// snapshots.
    /// </summary>
    void DrawRun(ReadOnlySpan<DrawPlan.Entry> list, DrawPlan.DrawRun run, RenderStats stats)
    {
        ref readonly var first = ref list[run.Start];
        var mat = first.Material;
        var g = _cache.Get(first.Mesh);
        // A run of one skips the instancing setup. The choice must agree with the draw call below,
        // because the two programs take the world matrix from different places.
        var program = run.Count == 1 ? _lit : _litMany;
        if (program.SetMaterial(mat, _cache)) stats.MaterialChanges++;
        // an unlit surface ignores the lights, so whatever was sent last will do
        if (!mat.Unlit)
            program.SetLights(LightsFor(list, run, stats), new ReadOnlySpan<Vector4>(_pointPos, 0, _pointsInUse),
                new ReadOnlySpan<Vector4>(_pointColor, 0, _pointsInUse), new ReadOnlySpan<Vector3>(_pointAxis, 0, _pointsInUse));
        if (mat.TwoSided) Rlgl.DisableBackfaceCulling();
        // Timed from here so that MeshSubmitMilliseconds covers the draw call and not the material
        // and light setup.
        long t0 = Stopwatch.GetTimestamp();
        if (run.Count == 1) DrawMesh(g.Mesh, program.Material, Convert.ToRaylib(first.World));
        else DrawMany(g.Mesh, program.Material, list, run, stats);
        stats.MeshSubmitMilliseconds += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (mat.TwoSided) Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
        stats.MeshesDrawn += run.Count;
    }

    void DrawOpaque(RenderStats stats)
    {
        var list = _plan.Opaque;
        var runs = _plan.Runs;
        for (int r = 0; r < runs.Length; r++) DrawRun(list, runs[r], stats);
    }

    void DrawTransparent(RenderStats stats)
    {
        var list = _plan.Transparent;
        if (list.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Transparent meshes leave no depth, or a near pane would cut out things drawn after it
        // that stand behind it. The depth test stays on, so opaque meshes still hide them.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < list.Length; i++)
        {
            bool additive = list[i].Material.Blend == BlendKind.Additive;
            if (additive) BeginBlendMode(BlendMode.Additive);
            // Each mesh is its own run of one: grouping equal meshes would break the back-to-front
            // order that blending needs.
            DrawRun(list, new DrawPlan.DrawRun(i, 1), stats);
            if (additive) EndBlendMode();
        }
        Rlgl.EnableDepthMask();
    }

    bool DrawOutlineMask(RenderWorld world, Camera3D camera, RenderStats stats)
    {
        var passes = world.OutlinePasses;
        int total = 0;
        // Counts first, so that a frame without live markers costs no target switch. The shared
        // list ends up with the last pass's markers, which is why each pass collects again below.
        for (int p = 0; p < passes.Count; p++) total += passes[p].IsActiveAndEnabled ? passes[p].CollectLive(_liveMarkers) : 0;
        // The mask keeps its old contents in this case; the false result makes Composite switch
        // outlines off.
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
                // Full alpha sets marked pixels apart from the blank background. DrawMesh sends
                // the albedo colour to the shader, so it has to be set before this marker's meshes
                // are drawn.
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
        // Composite takes a single width for the whole screen, and the first pass in the list
        // supplies it.
        _outlineWidth = passes.Count > 0 ? passes[0].Width : 3f;
        return true;
    }

    float _outlineWidth = 3f;

    void Blit(RenderTarget src, RenderTarget dst, RenderStats stats)
    {
        BeginTextureMode(dst.Target);
        // Render textures are stored bottom row first, so the negative source height turns the
        // picture upright again. Differing sizes are stretched to fit, which is how the bloom
        // steps shrink the picture.
        DrawTexturePro(src.Target.Texture, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, dst.Width, dst.Height), Vector2.Zero, 0, RlColor.White);
        EndTextureMode();
        stats.DrawCalls++;
    }

    /// <summary>
    /// Blurs along X from a into b, then along Y from b back into a, so the result ends in a and b
    /// is scratch. Two one-way passes cost far fewer samples than a square blur of the same reach.
    /// Both targets must be the same size.
    /// </summary>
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
        // The second, wider glow starts from the blurred half-size picture at a quarter of its
        // width and height, and is blurred twice. A 1920-wide scene makes it 240 wide, so each
        // step spans eight screen pixels. The result is left in _bloomC.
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
        // Extra textures are set after BeginShaderMode because raylib forgets them whenever it
        // flushes its batch. With no bloom a white texture fills the slot and the intensity sent
        // below is 0.
        SetShaderValueTexture(_composite, _cBloom, bloom is not null ? _bloomA!.Target.Texture : _cache.White);
        SetShaderValueTexture(_composite, _cBloom2, bloom is not null && bloomPasses >= 2 ? _bloomC!.Target.Texture : _cache.White);
        SetShaderValueTexture(_composite, _cMask, _mask!.Target.Texture);
        SetShaderValue(_composite, _cBloomI, bloom is null ? 0f : bloom.Intensity, ShaderUniformDataType.Float);
        SetShaderValue(_composite, _cBloom2W, bloom is not null && bloomPasses >= 2 ? 1.2f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(_composite, _cExposure, grade?.Exposure ?? 1f, ShaderUniformDataType.Float);
        SetShaderValue(_composite, _cSat, grade?.Saturation ?? 1f, ShaderUniformDataType.Float);
        SetShaderValue(_composite, _cTint, grade is null ? Vector3.One : Convert.Rgb(grade.Tint), ShaderUniformDataType.Vec3);
        // The first frame has no earlier matrix to compare with, so blur starts with the second.
        float blurStrength = blur is not null && _havePrev ? blur.Strength : 0f;
        stats.MotionBlurDrawn = blurStrength > 0f;
        stats.BloomDrawn = bloom is not null;
        SetShaderValue(_composite, _cBlur, blurStrength, ShaderUniformDataType.Float);
        if (blurStrength > 0f)
        {
            // Takes a point from this frame's clip space back to the world and on to where it was
            // in the last frame. For a camera that has not moved this is the identity, so nothing
            // smears. It follows the camera's motion, not that of single objects.
            var reproject = Raymath.MatrixMultiply(Raymath.MatrixInvert(viewProj), _prevViewProj);
            SetShaderValueMatrix(_composite, _cReproject, reproject);
        }
        SetShaderValue(_composite, _cTexel, new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        // Widths are meant for a screen 720 pixels high and scale with it: 3 stays 3 at 720 and
        // becomes 6 at 1440, so outlines look equally thick.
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
            // Z is the distance in front of the camera; this drops labels behind it or too far
            // away, and keeps the division below from meeting zero.
            if (p.Z <= cam.NearClip || p.Z > label.MaxDistance) continue;
            // Perspective size in pixels: a label 0.5 high at distance 10, with a 60 degree view
            // on a 720-pixel screen, gives 0.5 * 720 / (2 * 0.577 * 10), about 31. Under 4 pixels
            // it is skipped as unreadable, and it is capped at a fifth of the screen height.
            float px = label.Height * h / (2f * tanHalf * p.Z);
            if (px < 4f) continue;
            px = MathF.Min(px, h * 0.2f);
            var measure = _fonts.Measure(label.Text, px);
            // Fades out over the last quarter of the range: with a MaxDistance of 40 a label is
            // solid up to 30, half gone at 35 and invisible at 40.
            float fade = Math.Clamp((label.MaxDistance - p.Z) / (label.MaxDistance * 0.25f), 0f, 1f);
            var c = label.Color.WithAlpha(label.Color.A * fade);
            var pos = new Vector2(p.X - measure.X * 0.5f, p.Y - measure.Y * 0.5f);
            // A dark copy set off by 1.5 pixels keeps the text readable on bright ground. It is
            // drawn first, so the label lies on top, and it fades along with it.
            _fonts.Draw(label.Text, pos + new Vector2(1.5f, 1.5f), px, new RlColor(0, 0, 0, (int)(160 * fade)));
            _fonts.Draw(label.Text, pos, px, Convert.ToBytes(c));
        }
    }

    /// <summary>Take the picture on the screen now (before <see cref="Present"/>) and write it as a PNG.</summary>
    public static bool SaveScreenshot(string path)
    {
        // raylib collects 2D draws in a batch; flushing it puts them on the screen buffer before
        // it is read, or the last text and panels would be missing.
        Rlgl.DrawRenderBatchActive();
        var img = LoadImageFromScreen();
        try
        {
            // The full path is taken first so that a bare file name also yields a folder. raylib
            // picks the image format from the extension, so the path should end in .png.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return ExportImage(img, path);
        }
        finally { UnloadImage(img); }
    }

    /// <summary>
    /// Call while the window is still open, since the GPU objects go with its graphics context. The
    /// FontSet was handed in by the caller and is not disposed here.
    /// </summary>
    public void Dispose()
    {
        _snap?.Dispose();
        _snap = null;
        _scene?.Dispose(); _mask?.Dispose(); _bloomA?.Dispose(); _bloomB?.Dispose(); _bloomC?.Dispose(); _bloomD?.Dispose(); _shadow?.Dispose();
        _sprites.Dispose();
        _cache.Dispose();
        _lit.Dispose(); _litMany.Dispose(); UnloadShader(_depthMany); UnloadShader(_depth); UnloadShader(_flat); UnloadShader(_sky);
        UnloadShader(_bright); UnloadShader(_blur); UnloadShader(_composite);
    }
}
