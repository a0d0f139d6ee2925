#version 330

in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 uvRect;   // u0, v0, u1, v1 of the sprite's region

out vec3 fragPosition;
out vec4 fragColor;
out vec2 fragTexCoord;

void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragColor = vertexColor;
    fragTexCoord = mix(uvRect.xy, uvRect.zw, vertexTexCoord);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
