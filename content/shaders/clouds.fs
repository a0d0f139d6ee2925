#version 330

// Marches one box of cloud into the small cloud picture. Each pixel's ray is found from where it lies
// on the camera's near and far planes, cut to the box, and stepped through it; the cloud is a few
// octaves of 3D value noise shaped by the box (soft sides, a flat base and rounded tops for a heap).
// The result is premultiplied colour with the cloud's cover in alpha, laid into the frame afterwards.
in vec2 fragTexCoord;
in vec4 fragColor;

#include "environment.glsl"

uniform vec4 viewRect;          // the camera's rectangle in the target's pixels
uniform vec3 nearOrigin, nearRight, nearUp;   // the near plane: centre, and the way to its right and top edge
uniform vec3 farOrigin, farRight, farUp;
uniform vec3 boxCenter;
uniform vec3 boxAxisX, boxAxisY, boxAxisZ;    // the box's axes divided by its size: world to -0.5..0.5
uniform vec3 boxSize;
uniform vec4 march;             // steps, light steps, in-scattering 0/1, directional light 0/1
uniform vec4 shape;             // density, coverage, heap, extinction per world unit
uniform vec3 noiseOffset;       // drift and seed, in noise space
uniform vec3 noiseInvScale;     // one over the billows' size
uniform vec3 tint;

out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float valueNoise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    float a = mix(hash(i), hash(i + vec3(1, 0, 0)), f.x);
    float b = mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x);
    float c = mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x);
    float d = mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x);
    return mix(mix(a, b, f.y), mix(c, d, f.y), f.z);
}

// Octaves turned against each other so their grids never line up into streaks.
const mat3 turn = mat3(0.00, 0.80, 0.60, -0.80, 0.36, -0.48, -0.60, -0.48, 0.64);

vec3 toBox(vec3 p)
{
    vec3 d = p - boxCenter;
    return vec3(dot(d, boxAxisX), dot(d, boxAxisY), dot(d, boxAxisZ));
}

// How much cloud there is at a world point, 0 to 1. The finer octaves are only worked out where the
// coarse ones leave room for cloud: most of a box is clear air, and that is where the time would go.
float cloudAt(vec3 p, int octaves)
{
    vec3 u = toBox(p);
    float h = u.y + 0.5;
    float heap = shape.z;
    float sides = smoothstep(0.5, 0.30, abs(u.x)) * smoothstep(0.5, 0.28, abs(u.z));
    // Long soft ramps at the top and bottom, so the noise rather than the box decides where a flat layer ends.
    float base = smoothstep(0.0, mix(0.45, 0.08, heap), h);
    float top = smoothstep(1.0, mix(0.40, 0.45, heap), h);
    float profile = sides * base * top;
    if (profile <= 0.0) return 0.0;
    // Heaps thin out upward, so their tops break into rounded towers.
    float threshold = (1.0 - shape.y) * 0.8 + heap * 0.12 * h;
    vec3 q = (p - boxCenter) * noiseInvScale + noiseOffset;
    float rest = 0.5 - 0.5 * exp2(1.0 - float(octaves));   // the weight of the octaves still to come
    float total = 0.5 + rest;
    float sum = 0.5 * valueNoise(q);
    float amp = 0.25;
    for (int o = 1; o < octaves; o++)
    {
        if ((sum + rest) / total * profile < threshold) return 0.0;
        q = turn * q * 2.03;
        sum += amp * valueNoise(q);
        rest -= amp;
        amp *= 0.5;
    }
    float n = sum / total;
    return clamp((n * profile - threshold) * 4.5, 0.0, 1.0);
}

// A forward and a backward lobe: bright toward the sun, a little back toward it too.
float phase(float c)
{
    float g = 0.55;
    float forward = (1.0 - g * g) / pow(1.0 + g * g - 2.0 * g * c, 1.5);
    float back = (1.0 - 0.09) / pow(1.09 + 0.6 * c, 1.5);
    return (0.7 * forward + 0.3 * back) * 0.0796;
}

void main()
{
    vec2 ndc = (gl_FragCoord.xy - viewRect.xy) / viewRect.zw * 2.0 - 1.0;
    vec3 ro = nearOrigin + nearRight * ndc.x + nearUp * ndc.y;
    vec3 far = farOrigin + farRight * ndc.x + farUp * ndc.y;
    vec3 rd = normalize(far - ro);

    // The ray in the box's space, cut to its faces.
    vec3 lo = toBox(ro) ;
    vec3 ld = vec3(dot(rd, boxAxisX), dot(rd, boxAxisY), dot(rd, boxAxisZ));
    vec3 inv = 1.0 / (ld + vec3(1e-8));
    vec3 t0 = (vec3(-0.5) - lo) * inv, t1 = (vec3(0.5) - lo) * inv;
    vec3 tmin = min(t0, t1), tmax = max(t0, t1);
    float enter = max(max(max(tmin.x, tmin.y), tmin.z), 0.0);
    float leave = min(min(tmax.x, tmax.y), tmax.z);
    if (leave <= enter) { finalColor = vec4(0.0); return; }

    int steps = int(march.x);
    int lightSteps = int(march.y);
    bool scatter = march.z > 0.5;
    bool directional = march.w > 0.5;
    float stepLength = (leave - enter) / float(steps);
    // A fixed, interleaved offset per pixel breaks the steps' rings up without flicker.
    float jitter = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
    float t = enter + stepLength * jitter;

    // The layers are shallow along the view and the sun mostly behind the eye: light them as if it came
    // more from the side it is on, so the banks show a lit and a shaded side rather than a flat face.
    vec3 toSun = -normalize(sunDirection);
    vec3 sideSun = normalize(vec3(toSun.xy, toSun.z * 0.3));
    float cosSun = dot(rd, toSun);
    float sigma = shape.x * shape.w;
    float lightReach = min(boxSize.x, boxSize.y) * 0.2;
    vec3 sunLight = sunColor * tint;

    vec3 color = vec3(0.0);
    float transmit = 1.0;
    float depthSum = 0.0, weight = 0.0;
    for (int i = 0; i < steps; i++)
    {
        vec3 p = ro + rd * t;
        float d = cloudAt(p, 4);
        if (d > 0.002)
        {
            float h = toBox(p).y + 0.5;
            vec3 sky = mix(ambientEquator, ambientSky, clamp(h, 0.0, 1.0)) * tint;
            vec3 lit;
            if (!directional && !scatter)
                lit = sky * 0.65 + sunLight * 0.65;
            else
            {
                // How much sunlight gets through the cloud between here and the sun.
                float toward = 0.0;
                if (directional)
                {
                    float s = lightReach / float(lightSteps);
                    float along = s * 0.5;
                    for (int k = 0; k < lightSteps; k++)
                    {
                        toward += cloudAt(p + sideSun * along, 1) * s;
                        along += s * (1.0 + 0.5 * float(k));
                    }
                }
                else toward = cloudAt(p + sideSun * lightReach * 0.3, 1) * lightReach * 0.6;
                float sunThrough = exp(-toward * sigma * 0.6);
                // Even at the darkest some light is scattered in from the bulk of the cloud.
                float body = directional ? mix(0.35, 1.0, sunThrough) : 0.75;
                lit = sky * (0.55 + 0.25 * h) + sunLight * body * 0.8;
                if (scatter)
                {
                    // The silver edge: thin cloud toward the sun glows, most where light comes through.
                    float rim = (1.0 - d) * (1.0 - d) * sunThrough;
                    lit += sunLight * rim * (0.6 + 6.0 * phase(cosSun));
                }
            }
            // Tops in the open sun, undersides in the cloud's own shade.
            lit *= mix(0.8, 1.15, clamp(h, 0.0, 1.0));
            float a = 1.0 - exp(-d * sigma * stepLength);
            color += transmit * a * lit;
            depthSum += transmit * a * t;
            weight += transmit * a;
            transmit *= 1.0 - a;
            if (transmit < 0.01) break;
        }
        t += stepLength;
    }
    float cover = 1.0 - transmit;
    if (weight > 0.0)
    {
        // The far layers sit in the fog; the cloud takes the fog at its own depth.
        float visible = fogVisibility(ro + rd * (depthSum / weight));
        color = color * visible + fogColor.rgb * cover * (1.0 - visible);
    }
    finalColor = vec4(color, cover);
}
