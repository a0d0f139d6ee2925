#version 330

// A camera's kept picture laid into the frame. Built two ways.
// Plain: a kept piece drawn again from it, with the piece's own shape and depth as it lies now and its
// colour read from the kept picture at the place it now shows, so the depth test hides it behind what
// is nearer exactly as drawing it afresh would, at the cost of a read a pixel.
// WHOLE_PICTURE: the whole picture in one sheet over the camera's rectangle, colour and depth both read
// from it; where it holds nothing the frame is left as it is. The same pixels come out as from the
// pieces' shapes (they are drawn from the kept view slid by whole pixels), without shading or even
// placing their thousands of triangles again, which a software renderer does on one thread.
#ifndef WHOLE_PICTURE
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragColor;
in vec2 fragTexCoord;
#endif

uniform sampler2D texture0;       // the kept colours
uniform vec2 origin;              // added to a frame pixel's place, gives its place in the kept picture
#ifdef WHOLE_PICTURE
uniform sampler2D depthTexture;   // the kept depth, 1 where nothing was drawn
#endif

out vec4 finalColor;

void main()
{
    // The pieces are drawn from the kept view slid by whole pixels, so each lands on the very pixels
    // of the picture that hold it.
    ivec2 at = clamp(ivec2(floor(gl_FragCoord.xy + origin)), ivec2(0), textureSize(texture0, 0) - 1);
#ifdef WHOLE_PICTURE
    float depth = texelFetch(depthTexture, at, 0).r;
    if (depth >= 1.0) discard;
    gl_FragDepth = depth;
#endif
    finalColor = vec4(texelFetch(texture0, at, 0).rgb, 1.0);
}
