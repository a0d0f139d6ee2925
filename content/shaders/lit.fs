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

// The climb path's shade: soft pools around its points near the piece, deepest on the path itself.
float pathShade(vec3 p)
{
    if (_Nearest[0].xyz == vec3(0.0) && _Nearest[1].xyz == vec3(0.0)) return 0.0;
    float near = 1e9;
    for (int i = 0; i < 4; i++) near = min(near, distance(p.xy, _Nearest[i].xy));
    return 1.0 - smoothstep(0.8, 3.2, near);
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

    if (_Detail > 0.0)
    {
        // Faces take the pattern from x, y; walls from the run along the wall and the depth.
        vec2 p = abs(n.z) > 0.5 ? fragPosition.xy : vec2(dot(fragPosition.xy, vec2(-n.y, n.x)), fragPosition.z);
        p /= max(_DetailScale, 0.001);
        float k = valueNoise(p) * 0.65 + valueNoise(p * 3.7 + 11.0) * 0.35;
        base.rgb *= 1.0 + _Detail * (k - 0.5) * 2.0;
    }

    // A little wrap keeps the faces turned from the sun from going flat.
    float ndl = dot(n, -sunDirection);
    float diffuse = clamp((ndl + 0.15) / 1.15, 0.0, 1.0);
    vec3 light = ambientLight(n) + sunColor * diffuse;
    vec3 color = base.rgb * light + base.rgb * _Emission;
    color *= 1.0 - 0.16 * pathShade(fragPosition);
    color = mix(color, _FogColor.rgb, _FogColor.a);
    finalColor = vec4(applyFog(color, fragPosition), base.a);
}
