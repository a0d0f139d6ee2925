#version 330

// Lays the small cloud picture over the frame: each pixel reads the cloud picture where it lies in the
// camera's rectangle, already premultiplied by its cover. Four blended reads half a cloud pixel apart
// make a soft three-by-three tent, which hides both the cloud picture's pixels and the fixed offsets its
// march starts at.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 viewRect;          // the camera's rectangle in the frame's pixels
uniform vec2 sourceSize;        // the cloud picture's size in pixels

out vec4 finalColor;

void main()
{
    vec2 uv = (gl_FragCoord.xy - viewRect.xy) / viewRect.zw;
    vec2 h = 0.5 / sourceSize;
    finalColor = 0.25 * (texture(texture0, uv + vec2(-h.x, -h.y)) + texture(texture0, uv + vec2(h.x, -h.y))
                       + texture(texture0, uv + vec2(-h.x, h.y)) + texture(texture0, uv + vec2(h.x, h.y)));
}
