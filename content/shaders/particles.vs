#version 330

// Particles come as quads already placed in the world; the model-view is the camera's view.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;

out vec3 fragPosition;
out vec4 fragColor;
out vec2 fragTexCoord;

void main()
{
    fragPosition = vertexPosition;
    fragColor = vertexColor;
    fragTexCoord = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
