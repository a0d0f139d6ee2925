using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Presentation;

/// <summary>
/// A developer's camera: with <c>--dev</c>, every press of the left mouse button saves the picture as
/// the next of "vantorscreen0.png", "vantorscreen1.png", … in <see cref="folder"/>.
/// </summary>
public sealed class Screener : Behaviour
{
    public const string FilePrefix = "vantorscreen";

    public int num;
    /// <summary>Where the pictures go; empty for the working folder.</summary>
    public string folder = "";

    public override void Update()
    {
        if (!Engine.Development || !Input.GetMouseButtonDown(0)) return;
        string path = Path.Combine(folder, FilePrefix + num + ".png");
        num++;
        if (Engine.Rendering.Backend is not IScreenshotTaker taker)
        {
            Log.Warning($"[Screener] no picture to save for {path}: nothing is drawn without a window");
            return;
        }
        Log.Info($"[Screener] saving {path}");
        if (!taker.SaveScreenshot(path)) Log.Warning($"[Screener] could not save {path}");
    }
}
