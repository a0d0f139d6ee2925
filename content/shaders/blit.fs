#version 330

// Copies the picture to the window, opaque whatever alpha the scene left behind.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;

#include "smooth.glsl"
#include "postfinish.glsl"

out vec4 finalColor;

void main()
{
    finalColor = vec4(finishPicture(sampleSmoothed(texture0, fragTexCoord) * fragColor.rgb, fragTexCoord), 1.0);
}
