#version 330

// A camera's kept picture of its static far layers, laid into the frame pixel for pixel: each pixel
// takes the kept colour and depth of the place it now shows, so the depth test hides it behind what
// is nearer exactly as drawing the layers afresh would. Where the kept picture holds nothing the frame
// is left as it is, for the sky and the drifting ranges drawn after.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;       // the kept colours
uniform sampler2D depthTexture;   // the kept depth, 1 where nothing was drawn
uniform vec2 origin;              // added to a frame pixel's place, gives its place in the kept picture

out vec4 finalColor;

void main()
{
    ivec2 at = clamp(ivec2(floor(gl_FragCoord.xy + origin)), ivec2(0), textureSize(texture0, 0) - 1);
    float depth = texelFetch(depthTexture, at, 0).r;
    if (depth >= 1.0) discard;
    finalColor = texelFetch(texture0, at, 0);
    gl_FragDepth = depth;
}
