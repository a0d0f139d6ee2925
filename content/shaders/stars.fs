#version 330

// The night sky: a repeating tile of stars laid over the sheet in world units, shown as brightly as
// _Brightness says (0 not at all, 0.01 full night: the summit's fade brings it that far).
in vec3 fragPosition;
in vec4 fragColor;
in vec2 fragTexCoord;

uniform sampler2D texture0;
uniform vec4 colDiffuse;

uniform float _Brightness = 0.0;   // how much of the sky shows
uniform float _StarScale = 24.0;   // world units one tile of stars covers

out vec4 finalColor;

void main()
{
    vec2 p = fragPosition.xy / max(_StarScale, 0.001);
    vec4 star = texture(texture0, p);
    float a = clamp(star.a * _Brightness * 100.0, 0.0, 1.0);
    finalColor = vec4(star.rgb * fragColor.rgb * colDiffuse.rgb, a * colDiffuse.a);
}
