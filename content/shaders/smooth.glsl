// Edge smoothing for the picture as it is copied to the window: where the brightness changes sharply
// across a pixel, a few samples along the edge are blended (the fast approximate method).
uniform vec2 sourceTexel;     // 1 / size of the picture in pixels
uniform float antialias;      // 1 smooths edges, 0 copies

const vec3 smoothLuma = vec3(0.299, 0.587, 0.114);
// The picture's colour at uv, smoothed where asked. A program that reads the picture through this is
// also built with PIXEL_EXACT defined for a picture that lands on the window pixel for pixel: there a
// filtered read at a pixel's centre is that very pixel, so the pixel and its four corner neighbours are
// plain reads (clamped at the border as the filtered ones are), which a software renderer does far
// faster; only the reads along an edge, between pixels, stay filtered. A software renderer also works
// out both sides of every branch, so the early way out below saves nothing there.
vec3 sampleSmoothed(sampler2D tex, vec2 uv)
{
#ifdef PIXEL_EXACT
    ivec2 size = textureSize(tex, 0);
    ivec2 at = ivec2(uv * vec2(size));
    ivec2 top = size - 1;
    vec3 rgbM = texelFetch(tex, at, 0).rgb;
    if (antialias < 0.5) return rgbM;
    float lNW = dot(texelFetch(tex, clamp(at + ivec2(-1, -1), ivec2(0), top), 0).rgb, smoothLuma);
    float lNE = dot(texelFetch(tex, clamp(at + ivec2(1, -1), ivec2(0), top), 0).rgb, smoothLuma);
    float lSW = dot(texelFetch(tex, clamp(at + ivec2(-1, 1), ivec2(0), top), 0).rgb, smoothLuma);
    float lSE = dot(texelFetch(tex, clamp(at + ivec2(1, 1), ivec2(0), top), 0).rgb, smoothLuma);
#else
    vec3 rgbM = texture(tex, uv).rgb;
    if (antialias < 0.5) return rgbM;
    float lNW = dot(texture(tex, uv + vec2(-1.0, -1.0) * sourceTexel).rgb, smoothLuma);
    float lNE = dot(texture(tex, uv + vec2(1.0, -1.0) * sourceTexel).rgb, smoothLuma);
    float lSW = dot(texture(tex, uv + vec2(-1.0, 1.0) * sourceTexel).rgb, smoothLuma);
    float lSE = dot(texture(tex, uv + vec2(1.0, 1.0) * sourceTexel).rgb, smoothLuma);
#endif
    float lM = dot(rgbM, smoothLuma);
    float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    if (lMax - lMin < max(0.04, lMax * 0.12)) return rgbM;

    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
    float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
    dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * sourceTexel;

    vec3 near = 0.5 * (texture(tex, uv - dir * (1.0 / 6.0)).rgb + texture(tex, uv + dir * (1.0 / 6.0)).rgb);
    vec3 wide = near * 0.5 + 0.25 * (texture(tex, uv - dir * 0.5).rgb + texture(tex, uv + dir * 0.5).rgb);
    float lWide = dot(wide, smoothLuma);
    return (lWide < lMin || lWide > lMax) ? near : wide;
}
