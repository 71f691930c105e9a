using Raylib_cs;
using RampRider.Engine;

namespace RampRider.Desktop.Rendering;

/// <summary>GLSL 330 sources of the window's shaders.</summary>
internal static class Shaders
{
    /// <summary>Compiles a shader; a driver that refuses it is reported (raylib then draws with its plain default shader).</summary>
    public static Shader Load(string? vertex, string fragment, string what)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            Log.Error($"---- the {what} shader could not be compiled; the picture will be plain (see the warnings above)");
        return shader;
    }

    // ---- world: lit, fogged primitives ----

    public const string WorldVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUV;
void main()
{
    vWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
    vUV = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string WorldFragment = @"#version 330
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUV;
uniform vec4 colDiffuse;
uniform vec3 uLightDir;      // the direction the light travels
uniform vec3 uLightColor;    // colour x intensity, black without a light
uniform vec3 uAmbient;
uniform vec3 uCameraPos;
uniform vec4 uFog;           // start, end, on
uniform vec3 uFogColor;
uniform float uUnlit;
uniform vec4 uStripe;        // scale (0 = none), offset u, offset v, 1 = stripes across u
uniform vec4 uStripeColor;   // alpha = strength
uniform sampler2D uShadowMap; // the sun's depth over the box around the bike
uniform mat4 uShadowMatrix;   // world to the map (0..1 across, depth 0..1)
uniform vec4 uShadow;         // on, one texel across the map, depth per metre, one texel in metres
out vec4 finalColor;

// How much of the sun reaches this point: nine taps of the map, a bias that grows as the surface
// turns away from the sun, faded out towards the edge of the box.
float SunLight(vec3 n, float ndl)
{
    if (uShadow.x < 0.5 || ndl <= 0.0) return 1.0;
    vec4 s = uShadowMatrix * vec4(vWorldPos + n * uShadow.w * 1.5, 1.0);
    vec3 c = s.xyz / s.w;
    if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
    float slope = min(sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.05), 8.0);
    float depth = c.z - (0.04 + uShadow.w * 1.5 * slope) * uShadow.z;
    float lit = 0.0;
    for (int y = -1; y <= 1; y++)
        for (int x = -1; x <= 1; x++)
            lit += depth <= textureLod(uShadowMap, c.xy + vec2(x, y) * uShadow.y, 0.0).r ? 1.0 : 0.0;
    vec2 e = abs(c.xy - 0.5) * 2.0;
    return mix(lit / 9.0, 1.0, smoothstep(0.8, 1.0, max(e.x, e.y)));
}

void main()
{
    vec4 base = colDiffuse;
    if (uStripe.x > 0.0)
    {
        vec2 uv = vUV + uStripe.yz;
        float t = (uStripe.w > 0.5 ? uv.x : uv.y) * uStripe.x;
        float tri = abs(fract(t) - 0.5) * 2.0;
        float aa = clamp(fwidth(t) * 2.0, 0.001, 0.5);
        float band = smoothstep(0.5 - aa, 0.5 + aa, tri);
        base.rgb = mix(base.rgb, uStripeColor.rgb, band * uStripeColor.a);
    }
    if (uUnlit > 0.5) { finalColor = base; return; }

    vec3 n = normalize(vNormal);
    vec3 L = -normalize(uLightDir);
    float diff = max(dot(n, L), 0.0);
    // Sky light from above, a little bounce from below: keeps faces away from the sun readable.
    float hemi = 0.5 + 0.5 * n.y;
    vec3 ambient = uAmbient * mix(0.62, 1.18, hemi);
    vec3 V = normalize(uCameraPos - vWorldPos);
    vec3 H = normalize(L + V);
    float specular = pow(max(dot(n, H), 0.0), 40.0) * 0.16 * step(0.0001, diff);
    // A soft rim keeps silhouettes apart against a similar background.
    float rim = pow(1.0 - max(dot(n, V), 0.0), 3.0) * 0.08;
    float sun = SunLight(n, diff);
    vec3 col = base.rgb * (ambient + uLightColor * diff * sun) + uLightColor * specular * sun + rim * uAmbient;

    if (uFog.z > 0.5)
    {
        float d = length(vWorldPos - uCameraPos);
        float f = clamp((d - uFog.x) / max(uFog.y - uFog.x, 0.001), 0.0, 1.0);
        col = mix(col, uFogColor, f);
    }
    finalColor = vec4(col, base.a);
}
";

    // ---- the sun's shadow map: depth only ----

    public const string ShadowDepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main()
{
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const string ShadowDepthFragment = @"#version 330
void main()
{
}
";

    // ---- world, software-GL profile: lit and fogged per vertex, next to nothing per pixel ----
    // The fog amount goes down as the eye-space depth, which is linear in the position, so it
    // interpolates exactly across faces hundreds of metres long (the ground, the decks); only its
    // clamp is left to the pixel. Striped pieces get a program of their own, so plain ones carry
    // no texture coordinates and no branch.

    static string WorldVertexSoftwareSource(bool stripes, bool fog = true) => @"#version 330
" + (stripes ? "#define STRIPES\n" : "") + (fog ? "#define FOG\n" : "") + @"in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 uLightDir;
uniform vec3 uLightColor;
uniform vec3 uAmbient;
uniform vec4 uFog;
uniform float uUnlit;
out vec3 vLight;
#ifdef FOG
out float vFog;
#endif
#ifdef STRIPES
uniform vec4 uStripe;
out float vStripe;
#endif
void main()
{
    vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    float diff = max(dot(n, -normalize(uLightDir)), 0.0);
    vec3 ambient = uAmbient * mix(0.62, 1.18, 0.5 + 0.5 * n.y);
    float lit = uUnlit > 0.5 ? 0.0 : 1.0;
    // Merged scenery carries its colours per vertex (white for the unit shapes).
    vLight = mix(vec3(1.0), ambient + uLightColor * diff, lit) * vertexColor.rgb;
#ifdef STRIPES
    // The stripe's phase is linear along the face: worked out here, it interpolates exactly.
    vec2 uv = vertexTexCoord + uStripe.yz;
    vStripe = (uStripe.w > 0.5 ? uv.x : uv.y) * uStripe.x;
#else
    vLight *= colDiffuse.rgb;
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
#ifdef FOG
    // Clip w is the depth along the view.
    vFog = uFog.z > 0.5 && lit > 0.5 ? (gl_Position.w - uFog.x) / max(uFog.y - uFog.x, 0.001) : -1.0;
#endif
}
";

    static string WorldFragmentSoftwareSource(bool stripes, bool fog = true) => @"#version 330
" + (stripes ? "#define STRIPES\n" : "") + (fog ? "#define FOG\n" : "") + @"in vec3 vLight;
uniform vec4 colDiffuse;
#ifdef FOG
in float vFog;
uniform vec3 uFogColor;
#endif
#ifdef STRIPES
in float vStripe;
uniform vec4 uStripeColor;
#endif
out vec4 finalColor;
void main()
{
#ifdef STRIPES
    vec3 col = mix(colDiffuse.rgb, uStripeColor.rgb, step(0.25, abs(fract(vStripe) - 0.5)) * uStripeColor.a) * vLight;
#else
    vec3 col = vLight;
#endif
#ifdef FOG
    col = mix(col, uFogColor, clamp(vFog, 0.0, 1.0));
#endif
    finalColor = vec4(col, colDiffuse.a);
}
";

    public static readonly string WorldVertexSoftware = WorldVertexSoftwareSource(false);
    public static readonly string WorldFragmentSoftware = WorldFragmentSoftwareSource(false);
    public static readonly string WorldVertexSoftwareStriped = WorldVertexSoftwareSource(true);
    public static readonly string WorldFragmentSoftwareStriped = WorldFragmentSoftwareSource(true);
    // For what lies wholly nearer than the fog's start (or is unlit, or drawn with the fog off):
    // no fog amount to carry to each pixel, nor a blend with it there.
    public static readonly string WorldVertexSoftwareClear = WorldVertexSoftwareSource(false, fog: false);
    public static readonly string WorldFragmentSoftwareClear = WorldFragmentSoftwareSource(false, fog: false);
    public static readonly string WorldVertexSoftwareStripedClear = WorldVertexSoftwareSource(true, fog: false);
    public static readonly string WorldFragmentSoftwareStripedClear = WorldFragmentSoftwareSource(true, fog: false);

    // ---- flat colour and plain copies (software profile): no texture fetch where none is needed ----

    /// <summary>The vertex colour as it is: gradients and the sky without sampling the white texture.</summary>
    public const string FlatFragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() { finalColor = fragColor; }
";

    /// <summary>
    /// A premultiplied UI piece's texel times its fade (the vertex colour). The colour is held to
    /// the alpha, as premultiplied colour is anyway: a program of nothing but a texel times a
    /// colour would take Mesa 22's fast rectangle routine, which loses the vertex colour's alpha
    /// when it blends (see ColourTargets).
    /// </summary>
    public const string FadedPieceFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { vec4 c = texture(texture0, fragTexCoord) * fragColor; finalColor = vec4(min(c.rgb, vec3(c.a)), c.a); }
";

    /// <summary>A texel as it is: the 3D view's copy to the window, a UI piece at full strength.</summary>
    public const string CopyFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
void main() { finalColor = texture(texture0, fragTexCoord); }
";

    /// <summary>
    /// The 3D view's copy to the window as a plain texel read: the window pixel's centre scaled to
    /// the view (uScale: view size over window size) picks its texel, as nearest sampling does, with
    /// none of a sampler's coordinate wrapping and filtering. Both are stored bottom-up.
    /// </summary>
    public const string FetchFragment = @"#version 330
uniform sampler2D texture0;
uniform vec2 uScale;
out vec4 finalColor;
void main() { finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy * uScale), 0); }
";

    // ---- sky: gradient, sun disc, stars; drawn as one screen-filling rectangle ----

    public const string SkyFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec2 uResolution;
uniform vec3 uCamRight;
uniform vec3 uCamUp;
uniform vec3 uCamForward;
uniform vec2 uTan;           // tan(fov/2) * aspect, tan(fov/2)
uniform vec3 uTop;
uniform vec3 uHorizon;
uniform vec3 uGround;
uniform vec3 uSunDir;        // towards the sun
uniform vec3 uSunColor;
uniform vec2 uSun;           // angular radius (radians), on
uniform float uStars;
uniform vec4 uFog;           // rgb, amount at the horizon
out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + vec3(0.1, 0.2, 0.3));
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

void main()
{
    vec2 ndc = gl_FragCoord.xy / uResolution * 2.0 - 1.0;
    vec3 dir = normalize(uCamForward + ndc.x * uTan.x * uCamRight + ndc.y * uTan.y * uCamUp);
    float y = dir.y;
    vec3 col;
    if (y >= 0.0) col = mix(uHorizon, uTop, pow(clamp(y, 0.0, 1.0), 0.55));
    else col = mix(uHorizon, uGround, pow(clamp(-y, 0.0, 1.0), 0.45));

    if (uStars > 0.5 && y > 0.0)
    {
        vec3 p = dir * 220.0;
        vec3 cell = floor(p);
        float h = hash(cell);
        if (h > 0.985)
        {
            float d = length(fract(p) - 0.5);
            float tw = 0.6 + 0.4 * sin(h * 400.0);
            col += vec3(smoothstep(0.22, 0.0, d) * tw * smoothstep(0.0, 0.25, y));
        }
    }

    if (uSun.y > 0.5)
    {
        float c = clamp(dot(dir, normalize(uSunDir)), -1.0, 1.0);
        float ang = acos(c);
        float r = max(uSun.x, 0.002);
        float disc = 1.0 - smoothstep(r * 0.8, r, ang);
        float halo = exp(-ang / (r * 3.0)) * 0.35 + exp(-ang * 2.5) * 0.18;
        col += uSunColor * (disc * 1.2 + halo);
    }

    if (uFog.a > 0.0)
    {
        float f = pow(1.0 - abs(y), 6.0) * uFog.a;
        col = mix(col, uFog.rgb, f);
    }
    finalColor = vec4(col, 1.0);
}
";

    // ---- UI: every image shape as a signed distance, antialiased, with its effects ----

    public const string UIVertex = @"#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 vLocal;
void main()
{
    vLocal = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    public const int MaxIconPrims = 20;

    /// <summary>
    /// The UI fragment shader, specialised: icons on or off, effects on or off (cheaper programs for
    /// plain shapes). Uniform uAtlas 1 writes for the atlas (premultiplied colour as it is, nothing
    /// discarded): a uniform, not a third specialisation, as each linked program costs a software
    /// renderer megabytes.
    /// </summary>
    public static string UIFragment(bool icons, bool effects)
        => "#version 330\n#define ICONS " + (icons ? "1" : "0") + "\n#define FX " + (effects ? "1" : "0") + "\n" + UIFragmentBody;

    const string UIFragmentBody = @"
in vec2 vLocal;                 // pixels from the shape's centre, y up, unrotated
uniform sampler2D texture0;
uniform vec2 uHalf;             // half size of the shape box in pixels
uniform float uAtlas;           // 1: writing a piece into the atlas
uniform int uShape;             // 0 rect 1 round rect 2 ellipse 3 ring 4 star 5 triangle 6 diamond 7 icon 8 texture
uniform float uRadius;          // corner radius / ring thickness in pixels
uniform vec4 uColor;
uniform float uGradient;        // colour multiplier at the top
uniform vec4 uOutlineColor;
uniform float uOutline;         // pixels
uniform vec4 uShadow;           // offset xy (pixels, y up), softness, alpha
uniform vec4 uFill;             // method (-1 none, 0 horizontal, 1 vertical, 2 radial), amount, origin
uniform vec3 uFx;               // motion blur (pixels), glow, glitch (pixels)
uniform float uTime;
uniform int uPrimCount;
uniform vec4 uPrim[60];         // icon primitives, three vec4 each, in a -1..1 box
out vec4 finalColor;

const float PI = 3.14159265;

float sdBox(vec2 p, vec2 b) { vec2 q = abs(p) - b; return length(max(q, 0.0)) + min(max(q.x, q.y), 0.0); }
float sdRoundBox(vec2 p, vec2 b, float r) { r = min(r, min(b.x, b.y)); return sdBox(p, b - vec2(r)) - r; }
float sdEllipse(vec2 p, vec2 ab)
{
    ab = max(ab, vec2(0.5));
    float k0 = length(p / ab);
    float k1 = length(p / (ab * ab));
    if (k1 < 1e-5) return -min(ab.x, ab.y);
    return k0 * (k0 - 1.0) / k1;
}
float sdSegment(vec2 p, vec2 a, vec2 b)
{
    vec2 pa = p - a, ba = b - a;
    float h = clamp(dot(pa, ba) / max(dot(ba, ba), 1e-6), 0.0, 1.0);
    return length(pa - ba * h);
}
float sdTriangle(vec2 p, vec2 p0, vec2 p1, vec2 p2)
{
    vec2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
    vec2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
    vec2 pq0 = v0 - e0 * clamp(dot(v0, e0) / dot(e0, e0), 0.0, 1.0);
    vec2 pq1 = v1 - e1 * clamp(dot(v1, e1) / dot(e1, e1), 0.0, 1.0);
    vec2 pq2 = v2 - e2 * clamp(dot(v2, e2) / dot(e2, e2), 0.0, 1.0);
    float s = sign(e0.x * e2.y - e0.y * e2.x);
    vec2 d = min(min(vec2(dot(pq0, pq0), s * (v0.x * e0.y - v0.y * e0.x)),
                     vec2(dot(pq1, pq1), s * (v1.x * e1.y - v1.y * e1.x))),
                     vec2(dot(pq2, pq2), s * (v2.x * e2.y - v2.y * e2.x)));
    return -sqrt(d.x) * sign(d.y);
}
float ndot(vec2 a, vec2 b) { return a.x * b.x - a.y * b.y; }
float sdRhombus(vec2 p, vec2 b)
{
    p = abs(p);
    float h = clamp(ndot(b - 2.0 * p, b) / dot(b, b), -1.0, 1.0);
    float d = length(p - 0.5 * b * vec2(1.0 - h, 1.0 + h));
    return d * sign(p.x * b.y + p.y * b.x - b.x * b.y);
}
float sdStar5(vec2 p, float r, float rf)
{
    const vec2 k1 = vec2(0.809016994375, -0.587785252292);
    const vec2 k2 = vec2(-k1.x, k1.y);
    p.x = abs(p.x);
    p -= 2.0 * max(dot(k1, p), 0.0) * k1;
    p -= 2.0 * max(dot(k2, p), 0.0) * k2;
    p.x = abs(p.x);
    p.y -= r;
    vec2 ba = rf * vec2(-k1.y, k1.x) - vec2(0, 1);
    float h = clamp(dot(p, ba) / dot(ba, ba), 0.0, r);
    return length(p - ba * h) * sign(p.y * ba.x - p.x * ba.y);
}
float sdArc(vec2 p, vec2 c, float R, float t, float a0, float a1)
{
    p -= c;
    float mid = 0.5 * (a0 + a1);
    float halfA = 0.5 * (a1 - a0);
    float a = atan(p.y, p.x);
    float da = mod(a - mid + PI, 2.0 * PI) - PI;
    if (abs(da) <= halfA) return abs(length(p) - R) - t;
    vec2 e0 = R * vec2(cos(a0), sin(a0));
    vec2 e1 = R * vec2(cos(a1), sin(a1));
    return min(length(p - e0), length(p - e1)) - t;
}

#if ICONS
float iconDist(vec2 q)
{
    float d = 1e5;
    for (int i = 0; i < 20; i++)
    {
        if (i >= uPrimCount) break;
        vec4 h = uPrim[i * 3];
        vec4 a = uPrim[i * 3 + 1];
        vec4 b = uPrim[i * 3 + 2];
        int kind = int(h.x + 0.5);
        int op = int(h.y + 0.5);
        float e;
        if (kind == 0) e = length(q - a.xy) - a.z;
        else if (kind == 1) e = sdRoundBox(q - a.xy, a.zw, h.z);
        else if (kind == 2) e = sdSegment(q, a.xy, a.zw) - h.z;
        else if (kind == 3) e = sdTriangle(q, a.xy, a.zw, b.xy) - h.z;
        else if (kind == 4) e = sdArc(q, a.xy, a.z, a.w, b.x, b.y);
        else if (kind == 5) e = sdStar5(q - a.xy, a.z, a.w);
        else if (kind == 6) e = abs(length(q - a.xy) - a.z) - a.w;
        else
        {
            vec2 r = q - a.xy;
            float cs = cos(b.x), sn = sin(b.x);
            r = vec2(cs * r.x + sn * r.y, -sn * r.x + cs * r.y);
            e = sdRoundBox(r, a.zw, h.z);
        }
        if (op == 0) d = min(d, e);
        else if (op == 1) d = max(d, -e);
        else if (op == 2) d = max(d, e);
        else d = abs(d) - h.z;
    }
    return d;
}
#endif

float shapeDist(vec2 p)
{
    if (uShape == 0 || uShape == 8) return sdBox(p, uHalf);
    if (uShape == 1) return sdRoundBox(p, uHalf, uRadius);
    if (uShape == 2) return sdEllipse(p, uHalf);
    if (uShape == 3) { float t = min(uRadius, min(uHalf.x, uHalf.y)); return abs(sdEllipse(p, uHalf - vec2(t * 0.5))) - t * 0.5; }
    float s = min(uHalf.x, uHalf.y);
    if (uShape == 4) return sdStar5(p + vec2(0.0, s * 0.095), s * 1.0, 0.46);
    if (uShape == 5) return sdTriangle(p, vec2(-uHalf.x, -uHalf.y), vec2(uHalf.x, -uHalf.y), vec2(0.0, uHalf.y));
    if (uShape == 6) return sdRhombus(p, uHalf);
#if ICONS
    return iconDist(p / s) * s;
#else
    return sdBox(p, uHalf);
#endif
}

float fillMask(vec2 p)
{
    if (uFill.x < -0.5) return 1.0;
    float amt = uFill.y;
    if (amt >= 1.0) return 1.0;
    if (amt <= 0.0) return 0.0;
    int method = int(uFill.x + 0.5);
    int origin = int(uFill.z + 0.5);
    if (method == 0)
    {
        float x = p.x + uHalf.x;
        if (origin == 1) x = 2.0 * uHalf.x - x;
        return clamp(amt * 2.0 * uHalf.x - x + 0.5, 0.0, 1.0);
    }
    if (method == 1)
    {
        float y = p.y + uHalf.y;
        if (origin == 1) y = 2.0 * uHalf.y - y;
        return clamp(amt * 2.0 * uHalf.y - y + 0.5, 0.0, 1.0);
    }
    vec2 s = origin == 0 ? vec2(0, 1) : origin == 1 ? vec2(1, 0) : origin == 2 ? vec2(0, -1) : vec2(-1, 0);
    float ccw = atan(s.x * p.y - s.y * p.x, dot(s, p));
    float cw = mod(-ccw, 2.0 * PI);
    return clamp((amt * 2.0 * PI - cw) * max(length(p), 1.0) + 0.5, 0.0, 1.0);
}

// Premultiplied colour of the element (fill over outline) at p.
vec4 shade(vec2 p)
{
    float d = shapeDist(p);
    float mask = fillMask(p);
    vec4 fc = uColor;
    float t = clamp(p.y / max(uHalf.y, 1.0) * 0.5 + 0.5, 0.0, 1.0);
    fc.rgb *= mix(1.0, uGradient, t);
    float cov = clamp(0.5 - d, 0.0, 1.0);
    if (uShape == 8)
    {
        vec2 uv = vec2(p.x / (2.0 * uHalf.x) + 0.5, 0.5 - p.y / (2.0 * uHalf.y));
        fc *= texture(texture0, uv);
    }
    cov *= mask;
    vec4 c = vec4(fc.rgb * fc.a * cov, fc.a * cov);
    if (uOutline > 0.0)
    {
        float oc = clamp(0.5 - (d - uOutline), 0.0, 1.0) * mask * uOutlineColor.a;
        c += vec4(uOutlineColor.rgb * oc, oc) * (1.0 - c.a);
    }
    return c;
}

float hash1(float n) { return fract(sin(n * 127.1) * 43758.5453); }

vec4 shadeFx(vec2 p)
{
#if FX
    if (uFx.x > 0.5)
    {
        vec4 acc = vec4(0.0);
        for (int i = 0; i < 12; i++)
        {
            float k = float(i) / 11.0 - 0.5;
            acc += shade(p - vec2(k * 2.0 * uFx.x, 0.0));
        }
        return acc / 12.0;
    }
#endif
    return shade(p);
}

void main()
{
    vec2 p = vLocal;
    vec4 c;
#if FX
    if (uFx.z > 0.01)
    {
        // Glitch: some horizontal slices jump sideways for a moment, the channels split apart.
        float slice = floor((p.y + uHalf.y) / 9.0);
        float tick = floor(uTime * 18.0);
        float h = hash1(slice * 13.0 + tick * 7.0);
        float off = h > 0.62 ? (hash1(slice + tick * 3.1) - 0.5) * 4.0 * uFx.z : 0.0;
        vec2 q = p - vec2(off, 0.0);
        vec4 r = shadeFx(q + vec2(uFx.z, 0.0));
        vec4 g = shadeFx(q);
        vec4 b = shadeFx(q - vec2(uFx.z, 0.0));
        c = vec4(r.r, g.g, b.b, max(max(r.a, g.a), b.a));
    }
    else c = shadeFx(p);
#else
    c = shade(p);
#endif

#if FX
    if (uFx.y > 0.001)
    {
        float g = uFx.y;
        c.rgb += vec3(0.28 * g) * c.a;
        float d = max(shapeDist(p), 0.0);
        float halo = exp(-d / (5.0 + 5.0 * g)) * min(g, 1.0) * 0.55 * uColor.a;
        vec3 hc = min(uColor.rgb + 0.5, vec3(1.0));
        c += vec4(hc * halo, halo) * (1.0 - c.a);
    }
#endif

    if (uShadow.w > 0.0)
    {
        float sd = shapeDist(p - uShadow.xy) - uOutline;
        float sa = (1.0 - smoothstep(-uShadow.z, uShadow.z, sd)) * uShadow.w * fillMask(p - uShadow.xy);
        c += vec4(0.0, 0.0, 0.0, sa) * (1.0 - c.a);
    }

    c = clamp(c, 0.0, 1.0);
    if (uAtlas > 0.5)
    {
        finalColor = c;
        return;
    }
    if (c.a < 0.002) discard;
    finalColor = vec4(c.rgb / c.a, c.a);
}
";
}
