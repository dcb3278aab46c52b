/*
 * Holds the renderer's GLSL as constant strings, which raylib compiles in vertex and fragment
 * pairs. The stages of a pair are joined by name: LitFs reads the four outputs that LitVs and
 * LitInstancedVs both write, while SkyFs and SpriteFs read those of SkyVs and SpriteVs. Uniforms
 * are found by name from C# too, so renaming one means changing its lookup as well. Surfaces, sky
 * and sprites may produce colours above 1. BrightFs keeps what exceeds a threshold, BlurFs spreads
 * it, and CompositeFs adds it back and brings the sum into display range.
 */
namespace Emberlane.Engine.Raylib;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class ShaderSource
{
    /// <summary>
    /// Must stay equal to MAX_POINT in LitFs. The shader text is a plain string, not an
    /// interpolated one, so a new value here does not reach the GLSL. The shader loop ends at its
    /// own limit whatever pointCount says: with pointCount 20, the lights at index 16 to 19 add
    /// nothing.
    /// </summary>
    public const int MaxPointLights = 16;
    /// <summary>
    /// Must stay equal to MAX_DIR in LitFs, for the same reason as the point light limit. The order
    /// of the entries matters as well: the shader looks up the shadow map for index 0 alone, so the
    /// light whose view fills that map belongs in the first slot, and the second one shines without
    /// a shadow.
    /// </summary>
    public const int MaxDirectional = 2;

    // ---------------------------------------------------------------------------------------
    // Lit surfaces: hemisphere ambient, up to two directional lights (sun, moon), point and spot
    // lights, emission, a texture with scale and offset, fog and the sun's shadow.
    public const string LitVs = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 uvTransform;   // scale xy, offset zw
uniform mat4 lightVP;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragLightSpace;
void main() {
    vec4 wp = matModel * vec4(vertexPosition, 1.0);
    fragPosition = wp.xyz;
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = normalize(mat3(matNormal) * vertexNormal);
    fragLightSpace = lightVP * wp;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    // The same surfaces drawn many at once: each copy brings its own model matrix as an
    // attribute (raylib's instanced draw fills it), and the normal matrix is worked out here.
    // The matrix sits at a fixed attribute slot above raylib's own: left to the linker it can
    // land on the mesh's texture-coordinate and normal slots, and the instanced draw would
    // then rewrite those in the mesh's vertex array for every later draw of it.
    public const string LitInstancedVs = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp;
uniform vec4 uvTransform;   // scale xy, offset zw
uniform mat4 lightVP;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec3 fragNormal;
out vec4 fragLightSpace;
void main() {
    vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
    fragPosition = wp.xyz;
    fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
    fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
    fragLightSpace = lightVP * wp;
    gl_Position = mvp * wp;
}
""";

    /// <summary>
    /// Back faces flip their normal, so both sides of a thin surface are lit. A point light fades
    /// to exactly zero at its range, so skipping it from there on leaves no visible edge, and a
    /// range of 0 is skipped before the division. At half range, win is 1 - 0.0625 = 0.9375 and att
    /// is 0.879 / 7.25, about 0.12. A spot with cosine 0.8 starts at 0.8 and is full from 0.85.
    /// Points outside the shadow map count as lit; inside it, nine taps soften the edge. Unlit
    /// surfaces skip all lights but still take emission and fog.
    /// </summary>
    public const string LitFs = """
#version 330
#define MAX_POINT 16
#define MAX_DIR 2
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragLightSpace;
uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 colDiffuse;
uniform vec4 emission;
uniform int unlit;
uniform vec3 viewPos;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform int dirCount;
uniform vec3 dirDir[MAX_DIR];      // direction the light travels
uniform vec3 dirColor[MAX_DIR];
uniform int pointCount;
uniform vec4 pointPos[MAX_POINT];   // xyz position, w range
uniform vec4 pointColor[MAX_POINT]; // rgb radiance, w cosine of half the spot cone (-2: all round)
uniform vec3 pointAxis[MAX_POINT];
uniform vec4 fogParams;             // kind (0 off, 1 linear, 2 exp2), density, start, end
uniform vec3 fogColor;
uniform int shadowOn;
uniform float shadowTexel;
out vec4 finalColor;

float shadowAt(vec3 n, vec3 l) {
    vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    float bias = max(0.0025 * (1.0 - dot(n, l)), 0.0006);
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++) {
            float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
            lit += (p.z - bias > d) ? 0.0 : 1.0;
        }
    return lit / 9.0;
}

void main() {
    vec4 texel = texture(texture0, fragTexCoord);
    vec4 base = texel * colDiffuse;
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 col;
    if (unlit != 0) {
        col = base.rgb;
    } else {
        vec3 v = normalize(viewPos - fragPosition);
        vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
        for (int i = 0; i < MAX_DIR; i++) {
            if (i >= dirCount) break;
            vec3 l = normalize(-dirDir[i]);
            float diff = max(dot(n, l), 0.0);
            if (i == 0 && shadowOn != 0 && diff > 0.0) diff *= shadowAt(n, l);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), 48.0) * 0.25;
            light += dirColor[i] * (diff + shine * diff);
        }
        for (int i = 0; i < MAX_POINT; i++) {
            if (i >= pointCount) break;
            vec3 d = pointPos[i].xyz - fragPosition;
            float dist = length(d);
            float range = pointPos[i].w;
            if (dist >= range) continue;
            vec3 L = d / max(dist, 0.0001);
            float x = dist / range;
            float win = clamp(1.0 - x * x * x * x, 0.0, 1.0);
            float att = win * win / (1.0 + 25.0 * x * x);
            float cosHalf = pointColor[i].w;
            if (cosHalf > -1.5) {
                float c = dot(-L, pointAxis[i]);
                att *= smoothstep(cosHalf, mix(cosHalf, 1.0, 0.25), c);
            }
            float diff = max(dot(n, L), 0.0);
            vec3 h = normalize(L + v);
            float shine = pow(max(dot(n, h), 0.0), 32.0) * 0.3;
            light += pointColor[i].rgb * (diff + shine * diff) * att;
        }
        col = base.rgb * light;
    }
    col += emission.rgb;
    if (fogParams.x > 0.5) {
        float dist = length(viewPos - fragPosition);
        float vis;
        if (fogParams.x < 1.5) vis = clamp((fogParams.w - dist) / max(fogParams.w - fogParams.z, 0.001), 0.0, 1.0);
        else { float f = dist * fogParams.y; vis = exp(-f * f); }
        col = mix(fogColor, col, vis);
    }
    finalColor = vec4(col, base.a);
}
""";

    // ---------------------------------------------------------------------------------------
    // Depth only, from the sun.
    public const string DepthVs = """
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
""";

    /// <summary>
    /// Places each copy with the same product as LitInstancedVs, so the depth it leaves matches
    /// what shadowAt later compares against. The mvp here follows the instance matrix, so it must
    /// hold only view and projection; a model transform inside it would be applied on top of each
    /// copy's own. The attribute slot is fixed at 10 for the reason given at LitInstancedVs.
    /// </summary>
    public const string DepthInstancedVs = """
#version 330
in vec3 vertexPosition;
layout(location = 10) in mat4 instanceTransform;
uniform mat4 mvp;
void main() { gl_Position = mvp * (instanceTransform * vec4(vertexPosition, 1.0)); }
""";

    /// <summary>
    /// The depth that matters comes from gl_Position and is written by the GPU itself; the white
    /// colour carries no information. No texture is sampled and nothing is discarded, so a
    /// see-through texel casts the same shadow as a solid one.
    /// </summary>
    public const string DepthFs = """
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
""";

    // ---------------------------------------------------------------------------------------
    // Flat colour, for the outline mask.
    public const string FlatFs = """
#version 330
uniform vec4 colDiffuse;
out vec4 finalColor;
void main() { finalColor = colDiffuse; }
""";

    // ---------------------------------------------------------------------------------------
    // The sky dome: gradient, sun and moon discs, stars.
    public const string SkyVs = """
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragPosition;
void main() {
    fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    /// <summary>
    /// Only the direction from the eye to the dome counts, so the dome's radius does not change the
    /// picture. sunDir and moonDir must have unit length, because their dot products are compared
    /// with the cosine of half the disc size in degrees. The power 0.45 lifts the gradient quickly:
    /// at height 0.1 it is already about 35 percent zenith. In the first star layer, density 45
    /// gives keep 0.955, so about 4.5 percent of cells hold a star; a draw of 0.9775 lies halfway
    /// above that and gives mag 0.5^2.5, about 0.18. The moon's halo dims stars by at most 90
    /// percent.
    /// </summary>
    public const string SkyFs = """
#version 330
in vec3 fragPosition;
uniform vec3 viewPos;
uniform vec3 zenith;
uniform vec3 horizon;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform float sunSize;
uniform vec3 moonDir;
uniform vec3 moonColor;
uniform float moonSize;
uniform float moonShown;
uniform float moonHalo;
uniform float night;
uniform float stars;
uniform float time;
out vec4 finalColor;

float hash3(vec3 p) {
    p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

// one layer of stars: a candidate in one cell of `density` out of a thousand on a grid of `scale` cells
float starLayer(vec3 dir, float scale, float density, float seed, out vec3 tint) {
    vec3 p = dir * scale;
    vec3 cell = floor(p);
    float r = hash3(cell + seed);
    tint = vec3(1.0);
    float keep = 1.0 - density * 0.001;
    if (r <= keep) return 0.0;
    vec3 centre = cell + vec3(hash3(cell + 1.7 + seed), hash3(cell + 3.1 + seed), hash3(cell + 5.3 + seed)) * 0.8 + 0.1;
    float d = length(p - centre);
    float size = 0.2 + 0.22 * hash3(cell + 7.9 + seed);
    float twinkle = 0.8 + 0.2 * sin(time * (1.5 + 3.0 * hash3(cell + 2.2)) + r * 40.0);
    // most stars faint, a few bright: the brightness falls off steeply with the draw
    float mag = pow((r - keep) / (1.0 - keep), 2.5);
    float t = hash3(cell + 9.4 + seed);
    tint = t < 0.3 ? vec3(0.7, 0.8, 1.0) : t > 0.85 ? vec3(1.0, 0.82, 0.62) : vec3(0.95, 0.95, 1.0);
    return smoothstep(size, 0.0, d) * (0.25 + 2.6 * mag) * twinkle;
}

void main() {
    vec3 dir = normalize(fragPosition - viewPos);
    float h = dir.y;
    float up = clamp(h, 0.0, 1.0);
    vec3 col = mix(horizon, zenith, pow(up, 0.45));
    // below the horizon the haze darkens towards the ground
    col = mix(col, horizon * 0.35, clamp(-h * 3.0, 0.0, 1.0));

    // sun: disc, glow, and a warm horizon when it is low
    float sd = dot(dir, sunDir);
    float sunCos = cos(radians(sunSize * 0.5));
    float disc = smoothstep(sunCos - 0.0008, sunCos + 0.0004, sd);
    float glow = pow(max(sd, 0.0), 64.0) * 0.6 + pow(max(sd, 0.0), 8.0) * 0.12;
    float sunUp = smoothstep(-0.12, 0.05, sunDir.y);
    col += sunColor * (disc * 6.0 + glow) * sunUp;

    // moon: a lit disc with a few darker seas, only once the sky has darkened round it
    float md = dot(dir, moonDir);
    float moonCos = cos(radians(moonSize * 0.5));
    float mdisc = smoothstep(moonCos - 0.0006, moonCos + 0.0003, md) * moonShown;
    if (mdisc > 0.0) {
        vec3 side = normalize(cross(moonDir, vec3(0.0, 1.0, 0.0) + vec3(0.001, 0.0, 0.0)));
        vec3 upv = cross(side, moonDir);
        vec2 q = vec2(dot(dir, side), dot(dir, upv)) / max(sin(radians(moonSize * 0.5)), 1e-4);
        float seas = 0.0;
        seas += smoothstep(0.35, 0.0, length(q - vec2(0.25, 0.2)));
        seas += smoothstep(0.30, 0.0, length(q - vec2(-0.3, -0.1))) * 0.8;
        seas += smoothstep(0.22, 0.0, length(q - vec2(0.1, -0.45))) * 0.7;
        col = mix(col, moonColor * (1.15 - 0.4 * clamp(seas, 0.0, 1.0)), mdisc);
    }
    // the halo: a tight corona, a wider pale ring, and the faint wash the haze spreads far round it
    float mc = max(md, 0.0);
    float halo = pow(mc, 2500.0) * 0.45 + pow(mc, 300.0) * 0.3 + pow(mc, 40.0) * 0.06;
    col += moonColor * halo * moonHalo;

    // stars: a dense field of faint ones and a sparser one of bright ones, washed out near the moon
    if (stars > 0.0 && h > -0.02) {
        vec3 tintA, tintB;
        float a = starLayer(dir, 260.0, 45.0, 0.0, tintA);
        float b = starLayer(dir, 110.0, 22.0, 13.0, tintB);
        float wash = 1.0 - clamp(halo * moonHalo * 5.0, 0.0, 0.9);
        col += (tintA * a * 0.9 + tintB * b * 1.6) * stars * wash * smoothstep(-0.02, 0.15, h);
    }
    finalColor = vec4(col, 1.0);
}
""";

    // ---------------------------------------------------------------------------------------
    // Camera-facing sprites from one instance buffer: position + size, colour, velocity + stretch.
    public const string SpriteVs = """
#version 330
layout(location = 0) in vec2 corner;       // -0.5 .. 0.5
layout(location = 1) in vec4 instPosSize;  // xyz centre, w size
layout(location = 2) in vec4 instColor;    // rgba, may exceed 1
layout(location = 3) in vec4 instVel;      // xyz velocity, w seconds of stretch (0 = square)
layout(location = 4) in float instRot;     // radians about the view axis
uniform mat4 mvp;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 viewPos;
out vec2 fragTexCoord;
out vec4 fragColor;
void main() {
    vec3 c = instPosSize.xyz;
    float size = instPosSize.w;
    vec3 wp;
    vec3 streak = instVel.xyz * instVel.w;
    vec3 toEye = normalize(viewPos - c);
    vec3 along = streak - toEye * dot(streak, toEye);
    float len = length(along);
    if (instVel.w > 0.0 && len > size * 0.25) {
        vec3 a = along / len;
        vec3 side = normalize(cross(a, toEye));
        // the head sits at the sprite's position, the tail trails behind it
        wp = c - along * 0.5 + a * corner.y * (len + size) + side * corner.x * size;
    } else {
        float cs = cos(instRot), sn = sin(instRot);
        vec2 k = vec2(corner.x * cs - corner.y * sn, corner.x * sn + corner.y * cs);
        wp = c + (camRight * k.x + camUp * k.y) * size;
    }
    fragTexCoord = corner + 0.5;
    fragColor = instColor;
    gl_Position = mvp * vec4(wp, 1.0);
}
""";

    /// <summary>
    /// Whitening needs both a nearly opaque texel, alpha above 0.85, and a colour whose largest
    /// channel exceeds 1; it reaches full strength at 3. For colour (3, 1, 0.5) at alpha 1, hot is
    /// 3 and core is 1, so the mix goes halfway to white and gives (3, 2, 1.75). The largest
    /// channel stays as it was, so the star does not get brighter. Colour is not multiplied by
    /// alpha here: raylib's alpha and additive blend modes both weight the source by its alpha, so
    /// fading alpha fades a sprite in either.
    /// </summary>
    public const string SpriteFs = """
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
out vec4 finalColor;
void main() {
    vec4 t = texture(texture0, fragTexCoord);
    vec3 c = fragColor.rgb * colDiffuse.rgb;
    // a burning star is white-hot in its middle and coloured towards its edge: the brighter the
    // star, the more of its middle washes out to white (its own brightness, not its hue)
    float hot = max(c.r, max(c.g, c.b));
    float core = smoothstep(0.85, 1.0, t.a) * clamp((hot - 1.0) * 0.5, 0.0, 1.0);
    c = mix(c, vec3(hot), core * 0.5);
    finalColor = vec4(t.rgb * c, t.a * fragColor.a * colDiffuse.a);
}
""";

    // ---------------------------------------------------------------------------------------
    // Post: bright pass with a downsample, separable blur, and the final composite.
    public const string BrightFs = """
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 texel;
uniform float threshold;
out vec4 finalColor;
void main() {
    vec3 s = vec3(0.0);
    s += texture(texture0, fragTexCoord + texel * vec2(-0.5, -0.5)).rgb;
    s += texture(texture0, fragTexCoord + texel * vec2( 0.5, -0.5)).rgb;
    s += texture(texture0, fragTexCoord + texel * vec2(-0.5,  0.5)).rgb;
    s += texture(texture0, fragTexCoord + texel * vec2( 0.5,  0.5)).rgb;
    s *= 0.25;
    float b = max(s.r, max(s.g, s.b));
    float k = max(b - threshold, 0.0) / max(b, 0.0001);
    finalColor = vec4(s * k, 1.0);
}
""";

    /// <summary>
    /// One direction of a Gaussian blur, to be run once with stepUv along x and once along y, each
    /// time one texel long. The offsets fall between texels on purpose: with linear filtering, the
    /// fetch at 1.3846 blends texels 1 and 2, and the one at 3.2308 blends texels 3 and 4, so five
    /// fetches cover nine texels. With point filtering those weights would be lost. The weights add
    /// up to 0.227 + 2 * (0.3162 + 0.0703) = 1, so repeated passes neither brighten nor darken the
    /// picture.
    /// </summary>
    public const string BlurFs = """
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
uniform vec2 stepUv;
out vec4 finalColor;
void main() {
    vec3 s = texture(texture0, fragTexCoord).rgb * 0.2270270;
    s += texture(texture0, fragTexCoord + stepUv * 1.3846154).rgb * 0.3162162;
    s += texture(texture0, fragTexCoord - stepUv * 1.3846154).rgb * 0.3162162;
    s += texture(texture0, fragTexCoord + stepUv * 3.2307692).rgb * 0.0702703;
    s += texture(texture0, fragTexCoord - stepUv * 3.2307692).rgb * 0.0702703;
    finalColor = vec4(s, 1.0);
}
""";

    /// <summary>
    /// The order of steps matters. Bloom joins before exposure, so both scale together; the outline
    /// is mixed in after tone mapping, so its mask colour is not bent by the curve. Motion blur
    /// treats every pixel as if it lay on the far plane, caps the smear at 0.08 of the screen, and
    /// takes eight samples centred on the pixel, from -0.5 to 0.5. The outline covers only pixels
    /// outside the mask, probing twelve directions 30 degrees apart and keeping the strongest hit.
    /// In a corner the vignette leaves 1 - 0.5 * 0.35 = 0.825 of the brightness.
    /// </summary>
    public const string CompositeFs = """
#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;     // the scene
uniform sampler2D bloomTex;
uniform sampler2D bloomTex2;
uniform sampler2D outlineMask;
uniform float bloomIntensity;
uniform float bloom2Weight;
uniform float exposure;
uniform float saturation;
uniform vec3 tint;
uniform mat4 reproject;         // this frame's clip space to last frame's, for far points
uniform float blurStrength;     // 0 = no motion blur
uniform vec2 texel;
uniform float outlineWidth;
uniform int outlineOn;
out vec4 finalColor;

vec3 aces(vec3 x) {
    return clamp((x * (2.51 * x + 0.03)) / (x * (2.43 * x + 0.59) + 0.14), 0.0, 1.0);
}

void main() {
    vec2 uv = fragTexCoord;
    vec3 col;
    if (blurStrength > 0.0) {
        vec4 prev = reproject * vec4(uv * 2.0 - 1.0, 1.0, 1.0);
        vec2 puv = prev.xy / prev.w * 0.5 + 0.5;
        vec2 delta = (uv - puv) * blurStrength;
        float l = length(delta);
        if (l > 0.08) delta *= 0.08 / l;
        col = vec3(0.0);
        for (int i = 0; i < 8; i++) {
            float t = float(i) / 7.0 - 0.5;
            col += texture(texture0, uv + delta * t).rgb;
        }
        col /= 8.0;
    } else {
        col = texture(texture0, uv).rgb;
    }
    col += (texture(bloomTex, uv).rgb + texture(bloomTex2, uv).rgb * bloom2Weight) * bloomIntensity;
    col *= exposure;
    col = aces(col);
    float grey = dot(col, vec3(0.299, 0.587, 0.114));
    col = mix(vec3(grey), col, saturation) * tint;
    if (outlineOn != 0) {
        vec4 inner = texture(outlineMask, uv);
        if (inner.a < 0.5) {
            vec4 best = vec4(0.0);
            for (int i = 0; i < 12; i++) {
                float a = float(i) * 0.5235988;
                vec4 m = texture(outlineMask, uv + vec2(cos(a), sin(a)) * texel * outlineWidth);
                if (m.a > best.a) best = m;
            }
            col = mix(col, best.rgb, best.a);
        }
    }
    // a soft vignette frames the view
    vec2 d = uv - 0.5;
    col *= 1.0 - dot(d, d) * 0.35;
    finalColor = vec4(col, 1.0);
}
""";
}
