using System.Globalization;
using Vantor.Engine;
using Vantor.Engine.Interface;

namespace Vantor.Frontend;

/// <summary>The number beside a menu slider, written again only when the slider has moved.</summary>
public sealed class SliderReadout : Behaviour
{
    public enum Style { Percent, Times }

    public Slider? slider;
    public Label? label;
    public Style style;
    float shown = float.NaN;

    public override void Update()
    {
        if (slider == null || label == null || slider.Value == shown) return;
        shown = slider.Value;
        label.text = style == Style.Percent
            ? (slider.NormalizedValue * 100).ToString("0", CultureInfo.InvariantCulture) + "%"
            : shown.ToString("0.00", CultureInfo.InvariantCulture) + "×";
    }
}
