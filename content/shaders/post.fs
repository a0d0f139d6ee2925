#version 330

// The finishing effect as a pass: the far blur laid in by depth, or the corners darkened and a fine
// moving grain for a frame whose copy to the window cannot do those itself.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;       // the picture
uniform sampler2D blurred;        // the far blur at half size
uniform vec4 effect;              // depth of field on (1) or off, the whole blur's reach in pixels, vignetting, grain

#include "post.glsl"
#include "postfinish.glsl"

out vec4 finalColor;

void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    if (effect.x > 0.5)
    {
        float amount = blurAmount(texture(depthTexture, fragTexCoord).r);
        // Under a pixel of reach the sharp picture is the better one.
        float k = clamp(amount * effect.y - 0.5, 0.0, 1.0);
        if (k > 0.0) c = mix(c, texture(blurred, fragTexCoord).rgb, k);
    }
    if (effect.z > 0.0 || effect.w > 0.0)
    {
        vec2 p = (fragTexCoord - 0.5) * vec2(resolution.x / max(resolution.y, 1.0), 1.0);
        c *= 1.0 - effect.z * smoothstep(0.45, 1.2, length(p));
        float g = finishHash(vec3(floor(fragTexCoord * resolution), floor(time * 24.0))) - 0.5;
        float luma = dot(c, vec3(0.299, 0.587, 0.114));
        c += g * effect.w * (0.5 + 2.0 * luma * (1.0 - luma));
    }
    finalColor = vec4(c, 1.0);
}
