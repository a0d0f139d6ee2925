#version 330

// The sky sheet: its vertex colours as they are. The sky is where the fog fades to, so it takes none.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTexCoord;

uniform vec4 colDiffuse;

out vec4 finalColor;

void main()
{
    finalColor = vec4(fragColor.rgb * colDiffuse.rgb, 1.0);
}
