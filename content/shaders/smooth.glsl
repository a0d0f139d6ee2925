// Edge smoothing for the picture as it is copied to the window: where the brightness changes sharply
// across a pixel, a few samples along the edge are blended (the fast approximate method).
uniform vec2 sourceTexel;     // 1 / size of the picture in pixels
uniform float antialias;      // 1 smooths edges, 0 copies

vec3 sampleSmoothed(sampler2D tex, vec2 uv)
{
    vec3 rgbM = texture(tex, uv).rgb;
    if (antialias < 0.5) return rgbM;
    vec3 luma = vec3(0.299, 0.587, 0.114);
    float lNW = dot(texture(tex, uv + vec2(-1.0, -1.0) * sourceTexel).rgb, luma);
    float lNE = dot(texture(tex, uv + vec2(1.0, -1.0) * sourceTexel).rgb, luma);
    float lSW = dot(texture(tex, uv + vec2(-1.0, 1.0) * sourceTexel).rgb, luma);
    float lSE = dot(texture(tex, uv + vec2(1.0, 1.0) * sourceTexel).rgb, luma);
    float lM = dot(rgbM, luma);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < max(0.04, lMax * 0.12)) return rgbM;

    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * sourceTexel;

    vec3 near = 0.5 * (texture(tex, uv - dir * (1.0 / 6.0)).rgb + texture(tex, uv + dir * (1.0 / 6.0)).rgb);
    vec3 wide = near * 0.5 + 0.25 * (texture(tex, uv - dir * 0.5).rgb + texture(tex, uv + dir * 0.5).rgb);
    float lWide = dot(wide, luma);
    return (lWide < lMin || lWide > lMax) ? near : wide;
}
