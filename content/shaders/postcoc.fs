#version 330

// The picture at a quarter size each way for the far blur: each pixel the mean of those it covers and,
// in alpha, how much blur the sharpest of four of them takes, so a rock's edge never bleeds into the
// haze behind it.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 sourceTexel;         // 1 / size of the full picture

#include "post.glsl"

out vec4 finalColor;

void main()
{
    // The centre of a small pixel is the corner of four full ones: a filtered read averages them.
    vec3 c = texture(texture0, fragTexCoord).rgb;
    vec2 h = sourceTexel * 1.5;
    float d = min(min(texture(depthTexture, fragTexCoord + vec2(-h.x, -h.y)).r, texture(depthTexture, fragTexCoord + vec2(h.x, -h.y)).r),
                  min(texture(depthTexture, fragTexCoord + vec2(-h.x, h.y)).r, texture(depthTexture, fragTexCoord + vec2(h.x, h.y)).r));
    finalColor = vec4(c, blurAmount(d));
}
