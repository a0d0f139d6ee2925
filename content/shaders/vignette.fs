#version 330

// Darkens the corners and lays a fine moving grain over the picture.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 resolution;
uniform float time;
uniform float _Vignette = 0.35;
uniform float _Grain = 0.04;

#include "smooth.glsl"

out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * vec3(0.1031, 0.1030, 0.0973));
    p += dot(p, p.yxz + 33.33);
    return fract((p.x + p.y) * p.z);
}

void main()
{
    vec3 c = sampleSmoothed(texture0, fragTexCoord);
    vec2 p = (fragTexCoord - 0.5) * vec2(resolution.x / max(resolution.y, 1.0), 1.0);
    float shade = 1.0 - _Vignette * smoothstep(0.4, 1.15, length(p));
    c *= shade;
    float g = hash(vec3(floor(fragTexCoord * resolution), floor(time * 24.0))) - 0.5;
    c += g * _Grain * (0.6 + 0.4 * shade);
    finalColor = vec4(c, 1.0);
}
