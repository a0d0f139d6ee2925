#version 330

// The frame's vignette and grain as a pass of their own, for a frame whose copy to the window cannot
// lay them on itself.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;

#include "postfinish.glsl"

out vec4 finalColor;

void main()
{
    finalColor = vec4(finishPicture(texture(texture0, fragTexCoord).rgb, fragTexCoord), 1.0);
}
