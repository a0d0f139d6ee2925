#version 330

// The picture taken into luma and two colour differences (the analogue video split) and back, with a
// gentle grade while it is there: a soft S-curve on the luma and a touch more colour.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform float _Contrast = 0.06;     // strength of the S-curve on luma
uniform float _Saturation = 1.06;   // scale of the colour differences
uniform float _Lift = 0.0;          // added to luma

#include "../smooth.glsl"
#include "../postfinish.glsl"

out vec4 finalColor;

const vec3 lumaWeights = vec3(0.2126, 0.7152, 0.0722);   // BT.709

vec3 toYPbPr(vec3 c)
{
    float y = dot(c, lumaWeights);
    return vec3(y, (c.b - y) / 1.8556, (c.r - y) / 1.5748);
}

vec3 toRgb(vec3 ypp)
{
    float r = ypp.x + 1.5748 * ypp.z;
    float b = ypp.x + 1.8556 * ypp.y;
    float g = (ypp.x - lumaWeights.r * r - lumaWeights.b * b) / lumaWeights.g;
    return vec3(r, g, b);
}

void main()
{
    vec3 ypp = toYPbPr(sampleSmoothed(texture0, fragTexCoord));
    float y = clamp(ypp.x, 0.0, 1.0);
    ypp.x = mix(y, y * y * (3.0 - 2.0 * y), _Contrast) + _Lift;
    ypp.yz *= _Saturation;
    finalColor = vec4(finishPicture(clamp(toRgb(ypp), 0.0, 1.0) * fragColor.rgb, fragTexCoord), 1.0);
}
