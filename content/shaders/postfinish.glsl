// The frame's finishing touch, laid on as the picture is copied to the window: darker corners and a
// fine film grain that changes 24 times a second, strongest in the middle tones as film's is. Both are
// off (0) unless a camera's finishing effect asks for them.
uniform vec4 finish;              // vignetting, grain, unused, unused
uniform vec2 resolution;          // the size drawn to, in pixels
uniform float time;

float finishHash(vec3 p)
{
    p = fract(p * vec3(0.1031, 0.1030, 0.0973));
    p += dot(p, p.yxz + 33.33);
    return fract((p.x + p.y) * p.z);
}

vec3 finishPicture(vec3 c, vec2 uv)
{
    if (finish.x <= 0.0 && finish.y <= 0.0) return c;
    vec2 p = (uv - 0.5) * vec2(resolution.x / max(resolution.y, 1.0), 1.0);
    c *= 1.0 - finish.x * smoothstep(0.45, 1.2, length(p));
    float g = finishHash(vec3(floor(uv * resolution), floor(time * 24.0))) - 0.5;
    float luma = dot(c, vec3(0.299, 0.587, 0.114));
    return c + g * finish.y * (0.5 + 2.0 * luma * (1.0 - luma));
}
