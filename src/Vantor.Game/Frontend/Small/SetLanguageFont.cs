using Vantor.Engine;
using Vantor.Engine.Interface;

namespace Vantor.Frontend;

/// <summary>A text the label may show, and the font to set it in when it does.</summary>
public sealed class TextFont
{
    public string Text = "";
    public FontFace? Font;
}

/// <summary>
/// Gives a label a chosen font for particular texts (a language's own name in its own script, say),
/// looked at again whenever the label's text changes.
/// </summary>
public sealed class SetLanguageFont : Behaviour
{
    public TextFont[] Fonts = [];
    public Label? Text;
    string lastText = "";

    public override void Start() => Text = GetComponent<Label>();

    public override void Update()
    {
        if (Text == null) return;
        var now = Text.CurrentText;
        if (string.Equals(now, lastText, StringComparison.Ordinal)) return;
        UpdateFont();
        lastText = now;
    }

    /// <summary>Sets the font of the first entry made for exactly this text, unless the label already uses it.</summary>
    public void UpdateFont()
    {
        if (Text == null) return;
        var now = Text.CurrentText;
        foreach (var entry in Fonts)
        {
            if (entry == null || !string.Equals(entry.Text, now, StringComparison.Ordinal) || entry.Font == Text.font) continue;
            Text.font = entry.Font;
            return;
        }
    }
}
