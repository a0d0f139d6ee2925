using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Frontend;

/// <summary>
/// The game's name standing over the beach at the start of the climb. It fades as the climber
/// makes his first few units of way to the right, and once gone it stays gone, however far back
/// he slides.
/// </summary>
public sealed class TitleFade : Behaviour
{
    /// <summary>Left of this x the name is fully there; right of <see cref="ClearX"/> it is gone.</summary>
    public const float OpaqueX = -42, ClearX = -32;

    public TextRenderer? rend;
    public bool done;
    public GameObject? player;
    public Color color;
    public float lerpAmount;
    public float prevLerpAmount = -1;
    public float pos;
    /// <summary>
    /// What the colour goes toward: clear, with colour channels of 255 on purpose, so that the
    /// letters burn brighter as they thin out (the renderer clips what it cannot show).
    /// </summary>
    public Color whiteClear = new(255, 255, 255, 0);

    public override void Start()
    {
        rend ??= GetComponent<TextRenderer>();
        player ??= FindWithTag("Player");
    }

    public void Restart()
    {
        if (rend != null)
        {
            rend.Enabled = true;
            rend.Color = Color.White;
        }
        done = false;
        prevLerpAmount = -1;
    }

    public override void Update()
    {
        if (done || player == null) return;
        float x = pos = player.Transform.Position.X;
        float a = x < OpaqueX ? 0 : x > ClearX ? 1 : (x - OpaqueX) / (ClearX - OpaqueX);
        lerpAmount = Math.Max(a, prevLerpAmount);
        float k = Math.Clamp(lerpAmount, 0, 1);
        var white = Color.White;
        color = new Color(
            white.R + (whiteClear.R - white.R) * k,
            white.G + (whiteClear.G - white.G) * k,
            white.B + (whiteClear.B - white.B) * k,
            white.A + (whiteClear.A - white.A) * k);
        if (rend != null) rend.Color = color;
        prevLerpAmount = lerpAmount;
    }
}
