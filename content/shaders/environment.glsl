// The lighting environment of the camera being drawn: sun, hemispheric ambient light and fog.
uniform vec3 sunDirection;     // the way the sunlight travels
uniform vec3 sunColor;         // colour times intensity
uniform vec3 ambientSky;       // colours times the ambient intensity
uniform vec3 ambientEquator;
uniform vec3 ambientGround;
uniform vec3 cameraPosition;
uniform vec3 cameraForward;
uniform vec4 fogColor;
uniform vec4 fogParams;        // mode (0 off, 1 linear, 2 exponential, 3 exponential squared), density, start, end

vec3 ambientLight(vec3 n)
{
    float y = clamp(n.y, -1.0, 1.0);
    return y >= 0.0 ? mix(ambientEquator, ambientSky, y) : mix(ambientEquator, ambientGround, -y);
}

// How much of the surface shows through the fog: 1 near, falling towards 0 with view depth.
float fogVisibility(vec3 worldPosition)
{
    float d = max(dot(worldPosition - cameraPosition, cameraForward), 0.0);
    int mode = int(fogParams.x + 0.5);
    if (mode == 1) return clamp((fogParams.w - d) / max(fogParams.w - fogParams.z, 0.0001), 0.0, 1.0);
    if (mode == 2) return exp(-fogParams.y * d);
    if (mode == 3) { float k = fogParams.y * d; return exp(-k * k); }
    return 1.0;
}

vec3 applyFog(vec3 color, vec3 worldPosition)
{
    return mix(fogColor.rgb, color, fogVisibility(worldPosition));
}
