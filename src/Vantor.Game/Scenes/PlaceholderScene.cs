using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>Fades a stand-in scene in, shows its line, and fades back out to the climb.</summary>
public sealed class PlaceholderNotice : Behaviour
{
    public ScreenFader? fader;
    public string text = "";
    /// <summary>Real seconds the line stays up before the fade back to the climb.</summary>
    public float seconds = 4f;
    public float size = 28f;
    public Color color = new(0.92f, 0.90f, 0.84f, 1f);

    public override void Start()
    {
        if (fader == null) return;
        fader.StartScene();
        StartCoroutine(BackToTheClimb());
    }

    IEnumerator BackToTheClimb()
    {
        yield return new WaitForSecondsRealtime(seconds);
        fader?.EndScene(ScreenFaderExitType.ReloadMain);
    }

    public override void LateUpdate()
    {
        Engine.Rendering.Overlay.DrawText(text, Screen.Width * 0.5f, Screen.Height * 0.5f, size, color, TextAnchor.MiddleCenter);
    }
}
