using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EMaterial = Emberlane.Engine.Material;
using RlMaterial = Raylib_cs.Material;

namespace Emberlane.Engine.Raylib;

/// <summary>
/// One compiled lit program (single meshes, or many copies of one mesh at once) with its uniform
/// locations, and what it was last given: a material's values and the set of point lights are
/// sent again only when they change, which the material-ordered draw list makes rare.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    public Shader Shader;
    public RlMaterial Material;
    readonly int _view, _ambSky, _ambGround, _dirCount, _dirDir, _dirColor, _pointCount, _pointPos, _pointColor, _pointAxis,
        _fogParams, _fogColor, _shadowOn, _shadowTexel, _lightVp, _emission, _uv, _unlit;

    EMaterial? _lastMaterial;
    uint _lastLights;
    bool _lightsSent;
    readonly Vector4[] _pos = new Vector4[ShaderSource.MaxPointLights];
    readonly Vector4[] _col = new Vector4[ShaderSource.MaxPointLights];
    readonly Vector3[] _axis = new Vector3[ShaderSource.MaxPointLights];

    public LitProgram(string vertexSource, bool instanced)
    {
        Shader = LoadShaderFromMemory(vertexSource, ShaderSource.LitFs);
        if (instanced)
        {
            // raylib's instanced draw feeds the per-copy matrices to the model-matrix slot as an attribute
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
        }
        else
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = GetShaderLocation(Shader, "matNormal");
        }
        Shader.Locs[(int)ShaderLocationIndex.MapBrdf] = GetShaderLocation(Shader, "shadowMap");
        _view = GetShaderLocation(Shader, "viewPos");
        _ambSky = GetShaderLocation(Shader, "ambientSky");
        _ambGround = GetShaderLocation(Shader, "ambientGround");
        _dirCount = GetShaderLocation(Shader, "dirCount");
        _dirDir = GetShaderLocation(Shader, "dirDir");
        _dirColor = GetShaderLocation(Shader, "dirColor");
        _pointCount = GetShaderLocation(Shader, "pointCount");
        _pointPos = GetShaderLocation(Shader, "pointPos");
        _pointColor = GetShaderLocation(Shader, "pointColor");
        _pointAxis = GetShaderLocation(Shader, "pointAxis");
        _fogParams = GetShaderLocation(Shader, "fogParams");
        _fogColor = GetShaderLocation(Shader, "fogColor");
        _shadowOn = GetShaderLocation(Shader, "shadowOn");
        _shadowTexel = GetShaderLocation(Shader, "shadowTexel");
        _lightVp = GetShaderLocation(Shader, "lightVP");
        _emission = GetShaderLocation(Shader, "emission");
        _uv = GetShaderLocation(Shader, "uvTransform");
        _unlit = GetShaderLocation(Shader, "unlit");
        Material = LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public bool Valid => IsShaderValid(Shader);

    /// <summary>The values every draw of the frame shares; forgets what was sent per draw last frame.</summary>
    public void SetFrame(RenderWorld world, Vector3 eye, Span<Vector3> dirDir, Span<Vector3> dirColor,
        bool shadows, Matrix4x4 lightVp, float shadowTexel, Texture2D shadowMap)
    {
        _lastMaterial = null;
        _lightsSent = false;
        SetShaderValue(Shader, _view, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambSky, Convert.Rgb(world.AmbientSky), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _ambGround, Convert.Rgb(world.AmbientGround), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _dirCount, dirDir.Length, ShaderUniformDataType.Int);
        if (dirDir.Length > 0)
        {
            SetShaderValueV(Shader, _dirDir, dirDir, ShaderUniformDataType.Vec3, dirDir.Length);
            SetShaderValueV(Shader, _dirColor, dirColor, ShaderUniformDataType.Vec3, dirColor.Length);
        }
        var fog = world.Fog;
        var fogParams = new Vector4(fog.Kind switch { FogKind.Linear => 1f, FogKind.Exponential => 2f, _ => 0f }, fog.Density, fog.Start, fog.End);
        SetShaderValue(Shader, _fogParams, fogParams, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _fogColor, Convert.Rgb(fog.FollowSky ? world.Sky.Horizon : fog.Color), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, _shadowOn, shadows ? 1 : 0, ShaderUniformDataType.Int);
        if (shadows)
        {
            SetShaderValueMatrix(Shader, _lightVp, lightVp);
            SetShaderValue(Shader, _shadowTexel, shadowTexel, ShaderUniformDataType.Float);
            Material.Maps[(int)MaterialMapIndex.Brdf].Texture = shadowMap;
        }
        else
        {
            Material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
        }
    }

    /// <summary>
    /// Use the point lights whose bits are set in <paramref name="mask"/>, in their order (the
    /// order the shading adds them up in stays that of the frame's list, so the sum is the same).
    /// </summary>
    public void SetLights(uint mask, ReadOnlySpan<Vector4> pos, ReadOnlySpan<Vector4> color, ReadOnlySpan<Vector3> axis)
    {
        if (_lightsSent && mask == _lastLights) return;
        _lightsSent = true;
        _lastLights = mask;
        int n = 0;
        for (int i = 0; i < pos.Length && i < 32; i++)
        {
            if ((mask & (1u << i)) == 0) continue;
            _pos[n] = pos[i]; _col[n] = color[i]; _axis[n] = axis[i];
            n++;
        }
        SetShaderValue(Shader, _pointCount, n, ShaderUniformDataType.Int);
        if (n == 0) return;
        SetShaderValueV(Shader, _pointPos, new Span<Vector4>(_pos, 0, n), ShaderUniformDataType.Vec4, n);
        SetShaderValueV(Shader, _pointColor, new Span<Vector4>(_col, 0, n), ShaderUniformDataType.Vec4, n);
        SetShaderValueV(Shader, _pointAxis, new Span<Vector3>(_axis, 0, n), ShaderUniformDataType.Vec3, n);
    }

    /// <summary>A material's colour, texture and values; nothing is sent when it is the one in use (then false).</summary>
    public bool SetMaterial(EMaterial mat, GpuCache cache)
    {
        // the texture handle is re-read every time: a changed texture gets a new upload
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = cache.Get(mat.Texture);
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = Convert.ToBytes(mat.Color);
        if (ReferenceEquals(mat, _lastMaterial)) return false;
        _lastMaterial = mat;
        var em = Convert.Rgba(mat.Emission);
        var uv = new Vector4(mat.TextureScale, mat.TextureOffset.X, mat.TextureOffset.Y);
        SetShaderValue(Shader, _emission, em, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _uv, uv, ShaderUniformDataType.Vec4);
        SetShaderValue(Shader, _unlit, mat.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        return true;
    }

    public void Dispose() => UnloadShader(Shader);
}
