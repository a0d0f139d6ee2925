#version 330

in vec3 fragPosition;
in vec4 fragColor;
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

#include "environment.glsl"

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    if (c.a < 0.004) discard;
    finalColor = vec4(applyFog(c.rgb, fragPosition), c.a);
}
