#version 330

// A piece kept in its camera's picture, drawn again from it: the piece's own shape and depth as it lies
// now, its colour read from the kept picture at the place it now shows, so the depth test hides it
// behind what is nearer exactly as drawing it afresh would, at the cost of a read a pixel.
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTexCoord;

uniform sampler2D texture0;       // the kept colours
uniform sampler2D texture1;       // the kept depth, 1 where nothing was drawn
uniform vec2 origin;              // added to a frame pixel's place, gives its place in the kept picture

out vec4 finalColor;

const ivec2 around[4] = ivec2[4](ivec2(1, 0), ivec2(-1, 0), ivec2(0, 1), ivec2(0, -1));

void main()
{
    ivec2 last = textureSize(texture0, 0) - 1;
    ivec2 at = clamp(ivec2(floor(gl_FragCoord.xy + origin)), ivec2(0), last);
    // The slide is rounded to whole pixels of the picture, so a piece's edge may fall a pixel past where
    // the picture holds it: the colour is then taken from a neighbour that does.
    if (texelFetch(texture1, at, 0).r >= 1.0)
    {
        for (int i = 0; i < 4; i++)
        {
            ivec2 next = clamp(at + around[i], ivec2(0), last);
            if (texelFetch(texture1, next, 0).r < 1.0) { at = next; break; }
        }
    }
    finalColor = vec4(texelFetch(texture0, at, 0).rgb, 1.0);
}
