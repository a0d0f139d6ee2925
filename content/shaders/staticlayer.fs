#version 330

// A piece kept in its camera's picture, drawn again from it: the piece's own shape and depth as it lies
// now, its colour read from the kept picture at the place it now shows, so the depth test hides it
// behind what is nearer exactly as drawing it afresh would, at the cost of a read a pixel.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTexCoord;

uniform sampler2D texture0;       // the kept colours
uniform vec2 origin;              // added to a frame pixel's place, gives its place in the kept picture

out vec4 finalColor;

void main()
{
    // The pieces are drawn from the kept view slid by whole pixels, so each lands on the very pixels
    // of the picture that hold it.
    ivec2 at = clamp(ivec2(floor(gl_FragCoord.xy + origin)), ivec2(0), textureSize(texture0, 0) - 1);
    finalColor = vec4(texelFetch(texture0, at, 0).rgb, 1.0);
}
