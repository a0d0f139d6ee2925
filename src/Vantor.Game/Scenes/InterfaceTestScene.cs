using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// Every interface control on one panel, and a subtitle across a snow-bright band and a rock-dark
/// band, for looking at the interface at any window size (<c>--scene InterfaceTest --screenshot</c>)
/// and for tests that work it.
/// </summary>
public static class InterfaceTestScene
{
    public const string Name = "InterfaceTest";

    /// <summary>The languages as each names itself, as the settings menu lists them.</summary>
    public static readonly string[] LanguageNames = ["English", "Русский", "日本語", "简体中文", "한국어"];

    public const string Subtitle = "The rope was never the hard part. Letting go of it was.";
    public const string SubtitleTerm = "DIALOG_KEY_SHORE";

    public static void Build(Host engine)
    {
        var cam = SceneKit.MainCamera(engine, Vector3.Zero, 7f);
        cam.GetComponent<Camera>()!.BackgroundColor = new Color(0.36f, 0.52f, 0.74f);

        var canvas = Canvas.Create(engine, "Interface");
        var root = canvas.RectTransform;

        // The two bands the subtitle must read over: fresh snow and wet dark rock.
        var snow = InterfaceKit.Panel(root, "Snow", new Color(0.94f, 0.96f, 0.99f), 0);
        snow.RectTransform.anchorMin = Vector2.Zero;
        snow.RectTransform.anchorMax = new Vector2(0.5f, 0.3f);
        snow.RectTransform.sizeDelta = Vector2.Zero;
        var rock = InterfaceKit.Panel(root, "Rock", new Color(0.12f, 0.11f, 0.10f), 0);
        rock.RectTransform.anchorMin = new Vector2(0.5f, 0);
        rock.RectTransform.anchorMax = new Vector2(1, 0.3f);
        rock.RectTransform.sizeDelta = Vector2.Zero;

        var subtitle = InterfaceKit.Text(root, "Subtitle", Subtitle, 30, TextAnchor.LowerCenter);
        Subtitles.Style(subtitle);
        // The opening key line in the language in force once the tables hold it, so the scene shows
        // each language's subtitles (LANG=ja_JP.UTF-8 and so on).
        if (engine.Localization.Has(SubtitleTerm)) subtitle.term = SubtitleTerm;
        subtitle.RectTransform.anchorMin = new Vector2(0.5f, 0);
        subtitle.RectTransform.anchorMax = new Vector2(0.5f, 0);
        subtitle.RectTransform.pivot = new Vector2(0.5f, 0);
        subtitle.RectTransform.anchoredPosition = new Vector2(0, 60);
        subtitle.RectTransform.sizeDelta = new Vector2(900, 120);

        BuildPanel(root);
    }

    static void BuildPanel(RectTransform root)
    {
        var panel = InterfaceKit.Panel(root, "Panel", InterfaceKit.PanelColor, 14).RectTransform;
        panel.Pin(new Vector2(0, 1), new Vector2(0, 1), new Vector2(40, -30), new Vector2(560, 480));
        var readout = panel.GameObject.AddComponent<InterfaceTestReadout>();

        var title = InterfaceKit.Text(panel, "Title", "Interface test", 28);
        Row(title.RectTransform, 0, 40);

        var button = InterfaceKit.Button(panel, "Button", "Press me");
        Place(button.RectTransform, 20, 56, 250, 44);
        var disabled = InterfaceKit.Button(panel, "Disabled", "Not now");
        disabled.interactable = false;
        Place(disabled.RectTransform, 290, 56, 250, 44);

        var toggle = InterfaceKit.Toggle(panel, "Subtitles", "Subtitles", true);
        Place(toggle.RectTransform, 20, 112, 250, 36);

        var slider = InterfaceKit.Slider(panel, "Volume", 0, 1, 0.6f);
        Place(slider.RectTransform, 20, 170, 330, 14);
        var sliderValue = InterfaceKit.Text(panel, "VolumeValue", "", 22);
        Place(sliderValue.RectTransform, 370, 157, 170, 40);

        var dropdown = InterfaceKit.Dropdown(panel, "Language", LanguageNames, 0);
        Place(dropdown.RectTransform, 290, 108, 250, 44);

        var scroll = InterfaceKit.ScrollArea(panel, "List", 0);
        Place(scroll.RectTransform, 20, 214, 520, 180);
        var rows = scroll.content!.GameObject.AddComponent<StackLayout>();
        rows.spacing = 6;
        rows.padding = new Vector2(8, 8);
        rows.fitHeight = true;
        for (int i = 0; i < 12; i++)
        {
            var item = InterfaceKit.Button(scroll.content, $"Item{i + 1}", $"Stretch {i + 1}", 20);
            item.RectTransform.sizeDelta = new Vector2(0, 34);
            int n = i + 1;
            item.Clicked += () => readout.Show($"Stretch {n} chosen");
        }

        // The language names in their own scripts, each in the font its script takes.
        var names = InterfaceKit.Text(panel, "Names", string.Join("  ", LanguageNames), 20);
        Place(names.RectTransform, 20, 400, 520, 30);

        var status = InterfaceKit.Text(panel, "Status", "", 20);
        Place(status.RectTransform, 20, 430, 520, 30);
        status.color = InterfaceKit.AccentColor;

        readout.status = status;
        readout.sliderValue = sliderValue;
        int clicks = 0;
        button.Clicked += () => readout.Show($"Pressed {++clicks} times");
        disabled.Clicked += () => readout.Show("The disabled button took a click");
        toggle.ValueChanged += on => readout.Show(on ? "Subtitles on" : "Subtitles off");
        slider.ValueChanged += v => readout.ShowValue(v);
        dropdown.ValueChanged += v => readout.Show($"Language: {LanguageNames[v]}");
        readout.ShowValue(slider.Value);
    }

    /// <summary>A child placed from the panel's top-left corner, y down, in canvas units.</summary>
    static void Place(RectTransform r, float x, float y, float w, float h) =>
        r.Pin(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h)).pivot = new Vector2(0, 1);

    static void Row(RectTransform r, float y, float h)
    {
        Place(r, 20, y + 8, 520, h);
    }
}

/// <summary>Shows what the controls of the interface test last did.</summary>
public sealed class InterfaceTestReadout : Behaviour
{
    public Label? status;
    public Label? sliderValue;

    public void Show(string text)
    {
        if (status != null) status.text = text;
    }

    public void ShowValue(float v)
    {
        if (sliderValue != null) sliderValue.text = $"{v * 100:0}%";
    }
}
