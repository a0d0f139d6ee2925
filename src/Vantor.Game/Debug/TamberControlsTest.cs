using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Interface;

namespace Vantor.Service;

/// <summary>
/// The maker's bare controls test: where the first finger (or, on the desktop, the pointer) is,
/// and the density the screen reports. At the start it drops the rendered resolution to a quarter
/// each way and logs the density either side of that, to see whether the report follows the
/// resolution or the glass.
/// </summary>
public sealed class TamberControlsTest : Behaviour
{
    public Label? label;
    public Label? dpiLabel;
    /// <summary>The pointer's place, for a desktop without a touch screen.</summary>
    public Label? pointerLabel;

    string shownTouch = "", shownDpi = "", shownPointer = "";

    public override void Start()
    {
        Log.Info("[NewScene] dpi1 = " + Screen.Dpi.ToString(CultureInfo.InvariantCulture));
        var (w, h) = QuarterOf(Screen.Width, Screen.Height);
        Screen.SetResolution(w, h, true);
        Log.Info("[NewScene] dpi2 = " + Screen.Dpi.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The quarter resolution, in whole pixels.</summary>
    public static (int Width, int Height) QuarterOf(int width, int height) => (width / 4, height / 4);

    public override void Update()
    {
        string touch = Input.TouchCount == 0 ? "no touch" : Format(Input.GetTouch(0).Position.X, Input.GetTouch(0).Position.Y);
        Show(label, touch, ref shownTouch);
        Show(dpiLabel, Screen.Dpi.ToString(CultureInfo.InvariantCulture), ref shownDpi);
        var p = Input.MousePosition;
        Show(pointerLabel, "pointer " + Format(p.X, p.Y), ref shownPointer);
    }

    public static string Format(float x, float y) =>
        string.Format(CultureInfo.InvariantCulture, "{0} x {1}", x, y);

    // The text is made only when it changes: a test screen should not churn the heap every frame either.
    static void Show(Label? l, string text, ref string shown)
    {
        if (l == null || text == shown) return;
        shown = text;
        l.text = text;
    }
}
