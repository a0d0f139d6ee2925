#version 330

// Lays a colour over the whole picture, as opaque as the colour's alpha.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec4 _Color = vec4(0.0, 0.0, 0.0, 0.0);

#include "smooth.glsl"

out vec4 finalColor;

void main()
{
    vec3 c = sampleSmoothed(texture0, fragTexCoord);
    finalColor = vec4(mix(c, _Color.rgb, clamp(_Color.a, 0.0, 1.0)), 1.0);
}
