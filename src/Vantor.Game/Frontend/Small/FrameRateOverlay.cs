using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Frontend;

/// <summary>The frame rate in the top-right corner, over every scene, for development runs.</summary>
public static class FrameRateOverlay
{
    public const string Name = "Frame Rate";

    /// <summary>A canvas of its own that lives on through scene loads, with the label that counts.</summary>
    public static FillTextWithFPS Install(Host engine)
    {
        var canvas = Canvas.Create(engine, Name, sortingOrder: 90);
        engine.DontDestroyOnLoad(canvas.GameObject);
        var label = InterfaceKit.Text(canvas.RectTransform, "FPS", "", 20, TextAnchor.MiddleRight);
        label.RectTransform.Pin(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-16, -10), new Vector2(120, 30));
        label.wrap = false;
        label.color = new Color(0.75f, 1f, 0.75f, 1f);
        label.shadowColor = new Color(0, 0, 0, 0.85f);
        label.shadowOffset = new Vector2(0, 1.5f);
        label.shadowSoftness = 1.5f;
        return label.GameObject.AddComponent<FillTextWithFPS>();
    }
}
