/*
 * Checks small interface components by attaching each to an object in a real engine and stepping
 * frames by hand. xUnit builds a new instance for each test case, so the engine and canvas are
 * fresh and a changed time scale or font list cannot leak into the next case. Most tests put a
 * component on a label from the helper, run frames of a chosen length, then read the label back;
 * the rounding test calls its function directly.
 */
using System.Text.RegularExpressions;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Frontend;
using Vantor.Service;

namespace Vantor.Game.Tests.Frontend;

public sealed class SmallBehaviourTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists by the time the
    /// canvas is created on it.
    /// </summary>
    readonly Host engine = new(new EngineOptions { ThreadedBackground = false });
    readonly Canvas canvas;

    public SmallBehaviourTests() => canvas = Canvas.Create(engine, "Interface");

    public void Dispose() => engine.Dispose();

    Label Label(string text = "") => InterfaceKit.Text(canvas.RectTransform, "Label", text);

    void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++) engine.Frame(dt);
    }

    [Fact]
    public void TheVersionLineNamesTheBuildsOwnVersion()
    {
        var label = Label("placeholder");
        label.GameObject.AddComponent<VersionReadout>();
        engine.Frame(0.02f);

        var built = typeof(VersionReadout).Assembly.GetName().Version!;
        // The pattern has no end anchor, so text may follow the three numbers; the assembly's
        // fourth number, the revision, is not compared.
        var match = Regex.Match(label.text, @"^version (\d+)\.(\d+)\.(\d+)");
        Assert.True(match.Success, label.text);
        Assert.Equal((built.Major, built.Minor, built.Build), (int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value), int.Parse(match.Groups[3].Value)));
        Assert.DoesNotContain('+', label.text);
    }

    [Fact]
    public void TheLoadingLabelFadesOnRealTimeAndSwitchesOffBelowATenth()
    {
        var label = Label("loading");
        label.GameObject.AddComponent<LoadingIndicatorFadeout>();
        // Four frames of 0.05 make 0.2 s of real time but only 0.002 s of game time, so a fade on
        // scaled time would barely have begun.
        engine.Time.TimeScale = 0.01f;
        Frames(4, 0.05f);
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal(0.2f, label.color.A, 4);
        engine.Frame(0.05f);
        Assert.False(label.GameObject.ActiveSelf);
        Assert.Equal(0f, label.color.A, 4);
    }

    [Theory]
    [InlineData(typeof(SwitchOffOnPlay))]
    [InlineData(typeof(TamberDebug))]
    public void ObjectsMarkedOffForPlaySwitchThemselvesOffAtTheStart(Type marker)
    {
        var go = new GameObject(engine, "guide");
        go.AddComponent((Component)Activator.CreateInstance(marker)!);
        // Adding the component must leave the object active; the switch comes with the first
        // frame.
        Assert.True(go.ActiveSelf);
        engine.Frame(0.02f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void TheLabelsFontFollowsItsTextAndAMatchAlreadyInUseIsPassedOver()
    {
        var content = Vantor.Content.ContentFolder.Find("fonts")!;
        engine.Interface.Fonts.Configure(Path.Combine(content, "fonts"), null, 0);
        var faces = engine.Interface.Fonts.Faces;
        // Faces are taken by position, so the configured folder must yield at least three.
        FontFace latin = faces[0], japanese = faces[1], korean = faces[2];

        var label = Label("English");
        label.font = latin;
        var chooser = label.GameObject.AddComponent<SetLanguageFont>();
        // Order matters: the Korean text matches the latin entry first, which lets the later step
        // prove that the search continues past it.
        chooser.Fonts =
        [
            new TextFont { Text = "日本語", Font = japanese },
            new TextFont { Text = "한국어", Font = latin },
            new TextFont { Text = "한국어", Font = korean },
        ];
        engine.Frame(0.02f);
        Assert.Same(latin, label.font); // no entry for this text

        label.text = "日本語";
        engine.Frame(0.02f);
        Assert.Same(japanese, label.font);

        label.text = "한국어";
        label.font = latin;
        engine.Frame(0.02f);
        Assert.Same(korean, label.font); // the first match is the font in use already

        label.text = "Русский";
        engine.Frame(0.02f);
        Assert.Same(korean, label.font);
    }

    [Theory]
    [InlineData(1f / 60f, "60")]
    [InlineData(0.04f, "25")]
    [InlineData(1f / 144f, "144")]
    public void TheFrameRateIsAWholeNumberRefreshedTwiceASecondEvenInAPausedGame(float dt, string shown)
    {
        var label = Label();
        label.GameObject.AddComponent<FillTextWithFPS>();
        engine.Time.TimeScale = 0;
        // Taking off 1e-3 stops float error in the division from rounding an exact count up by one
        // frame.
        int perPeriod = (int)Math.Ceiling(FillTextWithFPS.Period / dt - 1e-3);
        // The first frame starts the count; half a second of frames after it, the label is filled.
        Frames(perPeriod, dt);
        Assert.Equal("", label.text);
        Frames(1, dt);
        Assert.Equal(shown, label.text);

        // Clearing the label makes the next refill visible. This period is one frame shorter, as
        // no frame is spent starting the count.
        label.text = "";
        Frames(perPeriod - 1, dt);
        Assert.Equal("", label.text);
        Frames(1, dt);
        Assert.Equal(shown, label.text);
    }

    [Theory]
    [InlineData(59.5f, "60")]
    [InlineData(59.49f, "59")]
    [InlineData(0f, "0")]
    [InlineData(float.NaN, "0")]
    [InlineData(1234.6f, "1235")]
    public void TheFrameRateIsRoundedToAWholeNumber(float fps, string shown) =>
        Assert.Equal(shown, FillTextWithFPS.WholeNumber(fps));
}
