#version 330

// Lays the small cloud picture over the frame: each pixel reads the cloud picture where it lies in the
// camera's rectangle (smoothed between its pixels), already premultiplied by its cover.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 viewRect;          // the camera's rectangle in the frame's pixels
uniform vec2 sourceSize;        // the cloud picture's size in pixels

out vec4 finalColor;

void main()
{
    vec2 uv = (gl_FragCoord.xy - viewRect.xy) / viewRect.zw;
    // A smoother step between the cloud picture's pixels than a straight blend: no diamond-shaped blocks
    // when the picture is many times smaller than the frame.
    vec2 texel = uv * sourceSize - 0.5;
    vec2 i = floor(texel);
    vec2 f = texel - i;
    f = f * f * (3.0 - 2.0 * f);
    finalColor = texture(texture0, (i + 0.5 + f) / sourceSize);
}
