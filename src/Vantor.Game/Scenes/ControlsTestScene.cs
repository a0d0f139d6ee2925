/*
 * Builds a plain camera and a canvas whose three centred labels start empty and are handed to the
 * TamberControlsTest on that canvas.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Service;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>"ControlsTest": the maker's controls test screen, three lines of text on grey.</summary>
public static class ControlsTestScene
{
    public const string Name = "ControlsTest";

    public static void Build(Host engine)
    {
        var cam = SceneKit.MainCamera(engine, Vector3.Zero, 5f);
        cam.GetComponent<Camera>()!.BackgroundColor = new Color(0.2f, 0.21f, 0.23f);
        var canvas = Canvas.Create(engine, "Controls test");
        var root = canvas.RectTransform;
        var test = canvas.GameObject.AddComponent<TamberControlsTest>();
        test.label = Line(root, "Touch", 60, 48);
        test.dpiLabel = Line(root, "Dpi", -20, 36);
        test.pointerLabel = Line(root, "Pointer", -80, 28);
    }

    static Label Line(RectTransform root, string name, float y, float size)
    {
        var l = InterfaceKit.Text(root, name, "", size, TextAnchor.MiddleCenter);
        // The box is half as tall again as the text, so the rows keep clear of each other: size 48
        // at y 60 spans 24 to 96, size 36 at -20 spans -47 to 7, and size 28 at -80 spans -101 to
        // -59.
        l.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(1000, size * 1.5f));
        return l;
    }
}
