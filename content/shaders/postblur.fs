#version 330

// One direction of the far blur over the small picture. Each pixel reaches as far as its own blur
// amount (alpha) allows, and a sample counts by its own amount: sharp things are left out of the blur
// of what lies behind them.
in vec2 fragTexCoord;
in vec4 fragColor;

uniform sampler2D texture0;
uniform vec2 sourceTexel;         // 1 / size of the small picture
uniform vec2 direction;           // (1, 0) across, (0, 1) up
uniform float reach;              // the whole blur's reach in pixels of the small picture
uniform float last;               // 1 on the second direction: alpha becomes how much of the blur to lay over the picture

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec2 stride = direction * sourceTexel * (c.a * reach / 4.0);
    vec3 sum = c.rgb;
    float total = 1.0;
    for (int i = 1; i <= 4; i++)
    {
        float w = exp(-float(i * i) / 8.0);
        vec4 a = texture(texture0, fragTexCoord + stride * float(i));
        vec4 b = texture(texture0, fragTexCoord - stride * float(i));
        sum += (a.rgb * a.a + b.rgb * b.a) * w;
        total += (a.a + b.a) * w;
    }
    // Where the reach is under a pixel of the full picture, the sharp picture is the better one.
    float alpha = last > 0.5 ? clamp(c.a * reach * 4.0 - 0.5, 0.0, 1.0) : c.a;
    finalColor = vec4(sum / total, alpha);
}
