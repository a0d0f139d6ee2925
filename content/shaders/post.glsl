// Shared by the finishing passes: how far a pixel of the picture lies from the camera, and how much
// of the far blur it gets.
uniform sampler2D depthTexture;   // the scene's depth, 0 at the near plane and 1 at the far one
uniform vec4 depthRange;          // near, far, 1 for an orthographic camera (0 perspective), unused
uniform vec4 focus;               // distance of the sharp plane, where behind it the blur starts and where it is whole

float viewDistance(float d)
{
    float near = depthRange.x, far = depthRange.y;
    if (depthRange.z > 0.5) return mix(near, far, d);
    float ndc = d * 2.0 - 1.0;
    return 2.0 * near * far / (far + near - ndc * (far - near));
}

// 0 for everything up to a little behind the play plane, rising to 1 far behind it. Nearer than the
// plane stays sharp too: the near things are what the player watches.
float blurAmount(float d)
{
    float behind = viewDistance(d) - focus.x;
    return clamp((behind - focus.y) / max(focus.z - focus.y, 0.001), 0.0, 1.0);
}
