using System.Numerics;
using Vantor.Engine.Interface;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// The look of subtitles: light text with a soft dark shadow on a dim backing, so a line reads as well
/// over sunlit snow as over wet rock.
/// </summary>
public static class Subtitles
{
    public static void Style(Label label)
    {
        label.color = new Color(1f, 0.98f, 0.93f, 1f);
        label.shadowColor = new Color(0, 0, 0, 0.9f);
        label.shadowOffset = new Vector2(0, 2);
        label.shadowSoftness = 2.5f;
        label.backingColor = new Color(0.02f, 0.03f, 0.05f, 0.55f);
        label.backingPadding = new Vector2(18, 8);
        label.backingRadius = 10;
        label.wrap = true;
    }
}
