#version 330

// Lit by the sun and the ambient light; compiled with UNLIT defined it shows its colours as they are.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform float _Detail = 0.0;        // strength of the stony mottling on the surface
uniform float _DetailScale = 1.0;   // size of its blotches in world units
uniform float _Emission = 0.0;      // glows by this much of its own colour
uniform vec4 _FogColor = vec4(0.0); // background layers: haze colour, and in alpha how far toward it they fade
uniform vec4 _Nearest[4];           // points of the climb path near this piece, nearest first; all zero for none

// The renderer's quality level as switches (its table says which level has what):
// x layers of mottling (0-3), y wrapped sunlight, z the path's shade (0 none, 1 pool, 2 with a soft edge), w sheen.
uniform vec4 quality = vec4(2.0, 1.0, 1.0, 0.0);
// x the surroundings' reflection, y darkened pits in the stone.
uniform vec4 qualityMore = vec4(0.0);
uniform float reflective = 0.0;      // 1 on the renderers that take the surroundings' reflection
uniform float playPlane = 0.0;       // 1 on what the climber can hook: inked edges and a lit rim that no scenery has
uniform vec3 skyBottom;              // the sky's colours low, at the horizon and overhead
uniform vec3 skyMid;
uniform vec3 skyTop;

#include "environment.glsl"

out vec4 finalColor;

float hash(vec2 p)
{
    p = fract(p * vec2(123.34, 456.21));
    p += dot(p, p + 45.32);
    return fract(p.x * p.y);
}

float valueNoise(vec2 p)
{
    vec2 i = floor(p);
    vec2 f = fract(p);
    f = f * f * (3.0 - 2.0 * f);
    float a = hash(i), b = hash(i + vec2(1.0, 0.0)), c = hash(i + vec2(0.0, 1.0)), d = hash(i + vec2(1.0, 1.0));
    return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
}

// The climb path's shade: soft pools around its points near the piece, deepest on the path itself;
// the soft kind fades out over a wider edge, as a shadow from a broad sky does.
float pathShade(vec3 p, bool soft)
{
    if (_Nearest[0].xyz == vec3(0.0) && _Nearest[1].xyz == vec3(0.0)) return 0.0;
    float near = 1e9;
    for (int i = 0; i < 4; i++) near = min(near, distance(p.xy, _Nearest[i].xy));
    float pool = 1.0 - smoothstep(0.8, 3.2, near);
    return soft ? max(pool, 0.4 * (1.0 - smoothstep(2.4, 6.5, near))) : pool;
}

// The sky's gradient seen along a direction: the horizon's colour level, the top's straight up.
vec3 skyAlong(vec3 d)
{
    return d.y >= 0.0 ? mix(skyMid, skyTop, d.y) : mix(skyMid, skyBottom, min(-d.y * 2.0, 1.0));
}

void main()
{
#ifdef UNLIT
    vec4 plain = fragColor * colDiffuse * texture(texture0, fragTexCoord);
    plain.rgb = mix(plain.rgb, _FogColor.rgb, _FogColor.a);
    finalColor = vec4(applyFog(plain.rgb, fragPosition), plain.a);
    return;
#endif
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec4 base = fragColor * colDiffuse * texture(texture0, fragTexCoord);

    if (_Detail > 0.0 && quality.x > 0.5)
    {
        // Faces take the pattern from x, y; walls from the run along the wall and the depth.
        vec2 p = abs(n.z) > 0.5 ? fragPosition.xy : vec2(dot(fragPosition.xy, vec2(-n.y, n.x)), fragPosition.z);
        p /= max(_DetailScale, 0.001);
        float k = valueNoise(p);
        if (quality.x > 1.5) k = k * 0.65 + valueNoise(p * 3.7 + 11.0) * 0.35;
        float fine = quality.x > 2.5 ? valueNoise(p * 11.3 + 29.0) : 0.5;
        if (quality.x > 2.5) k = mix(k, fine, 0.15);
        base.rgb *= 1.0 + _Detail * (k - 0.5) * 2.0;
        // Pits: the low spots of the finest layer, small and dark.
        if (qualityMore.y > 0.5) base.rgb *= 1.0 - min(_Detail * 2.0, 0.6) * 0.25 * (1.0 - smoothstep(0.04, 0.3, fine));
    }

    // A little wrap keeps the faces turned from the sun from going flat.
    float ndl = dot(n, -sunDirection);
    float diffuse = quality.y > 0.5 ? clamp((ndl + 0.15) / 1.15, 0.0, 1.0) : max(ndl, 0.0);
    vec3 light = ambientLight(n) + sunColor * diffuse;
    vec3 color = base.rgb * light + base.rgb * _Emission;
    if (quality.z > 0.5) color *= 1.0 - 0.16 * pathShade(fragPosition, quality.z > 1.5);

    // The camera looks along its forward axis everywhere on the picture (it is orthographic), so the
    // sheen and the reflection take that as the view.
    vec3 view = cameraForward;
    float facing = clamp(dot(n, -view), 0.0, 1.0);
    if (quality.w > 0.5)
    {
        vec3 h = normalize(-sunDirection - view);
        float highlight = pow(max(dot(n, h), 0.0), 28.0);
        float rim = pow(1.0 - facing, 3.0);
        color += sunColor * highlight * 0.14 + ambientSky * rim * 0.14;
    }
    if (reflective > 0.5 && qualityMore.x > 0.5)
    {
        // Glancing surfaces mirror more: a little face on, most of it at the edges.
        float fresnel = 0.1 + 0.9 * pow(1.0 - facing, 4.0);
        vec3 sky = skyAlong(reflect(view, n));
        color = mix(color, sky * (0.6 + 0.4 * base.rgb), fresnel * 0.5) + sky * fresnel * 0.08;
    }
    if (playPlane > 0.5)
    {
        // The bevel round a hookable piece's face turns from the camera: along the top it catches a
        // bright rim, down the sides and underneath it is inked dark, so the piece's outline reads
        // against any backdrop, however alike their colours are. The face gains a little contrast.
        float edge = 1.0 - smoothstep(0.82, 0.97, facing);
        float up = smoothstep(-0.1, 0.6, n.y);
        vec3 ink = base.rgb * 0.18;
        color = mix(color, ink, edge * (1.0 - up) * 0.9);
        color = mix(color, color * 0.7 + sunColor * 0.4 + 0.05, edge * up);
        float luma = dot(color, vec3(0.299, 0.587, 0.114));
        color = max(mix(vec3(luma), color, 1.12) + (color - 0.5) * 0.08, 0.0);
    }
    color = mix(color, _FogColor.rgb, _FogColor.a);
    finalColor = vec4(applyFog(color, fragPosition), base.a);
}
