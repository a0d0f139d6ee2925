using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;
using Vantor.Frontend;
using Vantor.Hosting;
using Vantor.Progress;
using Vantor.Scenes;

namespace Vantor.Game.Tests.Frontend;

/// <summary>The title scene as it is built for the game, driven frame by frame with stand-ins for the scenes it leaves for.</summary>
public sealed class TitleTests : IDisposable
{
    readonly Host engine;

    public TitleTests()
    {
        engine = new Host(new EngineOptions { ThreadedBackground = false, Log = Log.Silent() });
        GameText.Load(engine);
        engine.Scenes.Register(LoaderScene.Name, LoaderScene.Build);
        engine.Scenes.Register(CreditsScene.Name, CreditsScene.Build);
        engine.Scenes.Register(ScreenFader.ClimbScene, e => new GameObject(e, "the climb"));
    }

    public void Dispose() => engine.Dispose();

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) engine.Frame(1 / 60f);
    }

    Loader Open()
    {
        engine.Scenes.LoadNow(LoaderScene.Name);
        return engine.FindObjectOfType<Loader>()!;
    }

    /// <summary>Runs until the menu has been revealed (the logo, the fade, the hammer's swing and the reveal), at most ten seconds.</summary>
    void UntilRevealed(Loader loader)
    {
        for (int i = 0; i < 600 && !loader.introAnimDone; i++) Frames(1);
        Assert.True(loader.introAnimDone, "the menu was never revealed");
    }

    [Fact]
    public void TheMenuItemsAppearOneAfterAnotherTenFramesApartAlongTheCurveAndTheNameIsUncoveredInSevenFrames()
    {
        engine.Settings.SetInt(Loader.TrackpadKey, 0);
        engine.Settings.SetString(Saviour.SaveKey0, "a climb");
        var loader = Open();
        Frames(1);
        var items = loader.MenuItems().ToArray();
        Assert.Equal(5, items.Length);
        Assert.All(items, l => Assert.Equal(0, l.color.A));

        // Held until the intro's swing lands; then every frame steps the reveal by a hundredth.
        var alphas = new List<float[]>();
        var widths = new List<float>();
        for (int frame = 0; frame < 900 && !loader.introAnimDone; frame++)
        {
            Frames(1);
            alphas.Add(items.Select(l => l.color.A).ToArray());
            widths.Add(loader.titleMask!.sizeDelta.X);
        }
        Assert.True(loader.introAnimDone);
        // Each item is half shown ten frames after the one above it.
        var half = Enumerable.Range(0, items.Length).Select(i => alphas.FindIndex(a => a[i] >= 0.5f)).ToArray();
        Assert.All(half, f => Assert.True(f > 0));
        for (int i = 1; i < items.Length; i++) Assert.Equal(10, half[i] - half[i - 1]);
        // And every frame of every item is the curve at that item's own reveal time.
        int start = alphas.FindIndex(a => a[0] > 0) - 1;   // the frame at which the reveal's clock was 0
        float t = 0;
        for (int f = start; f < alphas.Count; f++, t += 0.01f)
            for (int i = 0; i < items.Length; i++)
                Assert.Equal(loader.appearCurve.Evaluate(Math.Clamp(t - 0.1f * i, 0, 1)), alphas[f][i], 4);
        Assert.Equal(142, alphas.Count - start);   // (5 - 1) × 10 + 100 steps and the last one, then the frame it ends on
        Assert.All(items, l => Assert.Equal(1, l.color.A, 3));
        // The mask over the name widens in even steps; its loop stops one step short of the full width,
        // so the widest it is ever set to is 630 (the name shows whole regardless).
        var shown = widths.Where(w => w > 0).Distinct().ToArray();
        Assert.Equal([105f, 210f, 315f, 420f, 525f, 630f], shown.Select(w => MathF.Round(w)).ToArray());
    }

    [Fact]
    public void OnAFirstStartThePointerQuestionHoldsTheFadeAndTheAnswerSetsTheSteering()
    {
        foreach (bool trackpad in new[] { true, false })
        {
            engine.Settings.DeleteKey(Loader.TrackpadKey);
            engine.Settings.DeleteKey(DesktopOptions.SteeringKey);
            var loader = Open();
            Frames(1);
            Assert.True(loader.shouldShowMouseQuery);
            Frames(200);
            Assert.True(loader.mouseQuery!.ActiveSelf);
            // The logo's end takes a trackpad until told otherwise, at the plain sensitivity.
            Assert.Equal(1, engine.Settings.GetInt(Loader.TrackpadKey, -1));
            Assert.Equal(1f, engine.Settings.GetFloat(SettingsManager.SensitivityKey, -1));
            Assert.Equal(1, loader.fader!.color.A);   // the title waits behind the question
            Frames(300);
            Assert.False(loader.introAnimDone);

            var button = loader.mouseQuery.Transform.FindDeep(trackpad ? "Trackpad" : "Mouse")!.GameObject.GetComponent<Button>()!;
            button.Click();
            Assert.False(loader.mouseQuery.ActiveSelf);
            Assert.Equal(trackpad ? 1 : 0, engine.Settings.GetInt(Loader.TrackpadKey, -1));
            Assert.Equal((int)(trackpad ? Steering.Follow : Steering.Drag), engine.Settings.GetInt(DesktopOptions.SteeringKey, -1));
            UntilRevealed(loader);
        }
    }

    [Fact]
    public void WhileThePointerQuestionIsUpTheKeysReachOnlyItsAnswers()
    {
        var keys = new MenuInput();
        using var host = new Host(new EngineOptions { ThreadedBackground = false, Log = Log.Silent(), InputSource = keys });
        GameText.Load(host);
        host.Scenes.Register(LoaderScene.Name, LoaderScene.Build);
        bool climbed = false;
        host.Scenes.Register(ScreenFader.ClimbScene, e => { climbed = true; new GameObject(e, "the climb"); });
        host.Scenes.LoadNow(LoaderScene.Name);
        var loader = host.FindObjectOfType<Loader>()!;
        void Run(int n) { for (int i = 0; i < n; i++) host.Frame(1 / 60f); }
        void Tap(KeyCode key) { keys.Held.Add(key); Run(1); keys.Held.Remove(key); Run(1); }

        Run(500);   // the logo, and the climb's sounds made, so the new-game button beneath is live
        Assert.True(loader.mouseQuery!.ActiveSelf);
        // Tabbing round must not land on the title's buttons hidden under the question.
        for (int i = 0; i < 6; i++)
        {
            Tap(KeyCode.Tab);
            Assert.True(host.Interface.Focused!.Transform.IsChildOf(loader.mouseQuery.Transform));
        }
        Tap(KeyCode.Return);
        Run(30);
        Assert.False(loader.mouseQuery.ActiveSelf);
        Assert.False(climbed);
    }

    [Fact]
    public void ALaterStartAsksNothingAndWritesNoPointerSetting()
    {
        engine.Settings.SetInt(Loader.TrackpadKey, 0);
        engine.Settings.SetFloat(SettingsManager.SensitivityKey, 2.5f);
        engine.Settings.SetInt(DesktopOptions.SteeringKey, (int)Steering.Follow);
        var loader = Open();
        Frames(1);
        Assert.False(loader.shouldShowMouseQuery);
        for (int i = 0; i < 600 && !loader.introAnimDone; i++)
        {
            Frames(1);
            Assert.False(loader.mouseQuery!.ActiveSelf);
        }
        Assert.True(loader.introAnimDone);
        Assert.Equal(0, engine.Settings.GetInt(Loader.TrackpadKey, -1));
        Assert.Equal(2.5f, engine.Settings.GetFloat(SettingsManager.SensitivityKey, -1));
        Assert.Equal((int)Steering.Follow, engine.Settings.GetInt(DesktopOptions.SteeringKey, -1));
    }

    [Fact]
    public void WithoutASavedClimbContinueIsGoneAndTheNewGameButtonWaitsForTheLoading()
    {
        engine.Settings.SetInt(Loader.TrackpadKey, 1);
        var loader = Open();
        Frames(1);
        Assert.False(loader.canContinue);
        Assert.False(loader.continueButton!.GameObject.ActiveSelf);
        Assert.Equal(4, loader.MenuItems().Count);

        loader.progress = 0.5f;
        Frames(1);
        Assert.False(loader.newgameButton!.interactable);
        Assert.Equal(Loader.LoadingTerm, loader.newgameButton.GetComponentInChildren<Label>()!.term);
        loader.progress = 1;
        Frames(1);
        Assert.True(loader.newgameButton.interactable);
        Assert.Equal(Loader.NewGameTerm, loader.newgameButton.GetComponentInChildren<Label>()!.term);
    }

    [Fact]
    public void TheLoadingFinishesOnItsOwnAndTheBarsFillSmoothly()
    {
        engine.Settings.SetInt(Loader.TrackpadKey, 1);
        var loader = Open();
        Frames(2);
        Assert.Equal(1, loader.progress);   // the warm-up runs at once with no worker thread
        float before = loader.lerpProgress;
        Frames(1);
        Assert.True(loader.lerpProgress > before && loader.lerpProgress < 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ContinueKeepsTheSavedClimbAndNewGameForgetsItBeforeTheClimbLoads(bool newGame)
    {
        engine.Settings.SetInt(Loader.TrackpadKey, 1);
        engine.Settings.SetString(Saviour.SaveKey0, "a climb");
        engine.Settings.SetString(Saviour.SaveKey1, "an older climb");
        engine.Settings.SetInt(Saviour.CountKey, 7);
        var loader = Open();
        UntilRevealed(loader);
        var button = newGame ? loader.newgameButton! : loader.continueButton!;
        button.Click();
        Frames(1);
        Assert.Equal(ScreenFader.ClimbScene, engine.Scenes.ActiveSceneName);
        Assert.Equal(!newGame, engine.Settings.HasKey(Saviour.SaveKey0));
        Assert.Equal(!newGame, engine.Settings.HasKey(Saviour.SaveKey1));
        Assert.Equal(!newGame, engine.Settings.HasKey(Saviour.CountKey));
    }

    [Fact]
    public void TheSettingsSlideTheNameAndRockAsideAndClosingThemBringsTheTitleBack()
    {
        engine.Settings.SetInt(Loader.TrackpadKey, 1);
        var loader = Open();
        UntilRevealed(loader);
        var sm = loader.settingsManager!;
        Vector2 title = loader.titleMask!.anchoredPosition;
        Vector3 rock = loader.rock!.Position;

        loader.ShowSettings();
        Frames(21);
        Assert.Equal(title.X - Loader.TitleShunt, loader.titleMask.anchoredPosition.X, 2);
        Assert.Equal(rock.X - Loader.RockShunt, loader.rock.Position.X, 3);
        Assert.All(loader.MenuItems(), l => Assert.Equal(0, l.color.A, 3));
        Frames(1);
        Assert.True(sm.IsMenuActive);
        Assert.Equal(1, engine.Time.TimeScale);    // the title goes on moving behind the panel
        Assert.False(loader.introAnimDone);

        sm.firstControl!.GetComponent<Button>()!.Click();    // the panel's "Back"
        Frames(1);
        Assert.False(sm.IsMenuActive);
        Assert.True(engine.Input.CursorVisible);
        Assert.Equal(CursorLockMode.None, engine.Input.CursorLockState);
        Frames(25);
        Assert.Equal(title.X, loader.titleMask.anchoredPosition.X, 2);
        Assert.Equal(rock.X, loader.rock.Position.X, 3);
        // The hammer swings back up, and its landing reveals the name and the menu again.
        UntilRevealed(loader);
        Assert.All(loader.MenuItems(), l => Assert.Equal(1, l.color.A, 3));
    }

    [Fact]
    public void CreditsFadeOutToTheCreditsSceneWhoseBackButtonReturnsToTheTitle()
    {
        engine.Settings.SetInt(Loader.TrackpadKey, 1);
        var loader = Open();
        UntilRevealed(loader);
        loader.ShowCredits();
        Frames(20);
        Assert.Equal(LoaderScene.Name, engine.Scenes.ActiveSceneName);
        var items = loader.MenuItems();
        int credits = items.FindIndex(l => l.Transform.Parent!.GameObject.Name == "Credits");
        Assert.Equal(credits, loader.menuItemClicked);
        Assert.Equal(1, items[credits].color.A, 3);        // the chosen item stays lit
        Frames(3);
        Assert.Equal(CreditsScene.Name, engine.Scenes.ActiveSceneName);

        var back = engine.Find(CreditsScene.BackName)!.GetComponent<Button>()!;
        Frames(5);
        back.Click();
        Frames(1);
        Assert.Equal(LoaderScene.Name, engine.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheRewardScenesTitleAnswerLoadsTheTitle()
    {
        engine.Scenes.Register(RewardScene.Name, RewardScene.Build);
        engine.Scenes.LoadNow(RewardScene.Name);
        Frames(2);
        engine.Find("Title")!.GetComponent<Button>()!.Click();
        Frames(1);
        Assert.Equal(LoaderScene.Name, engine.Scenes.ActiveSceneName);
        Assert.NotNull(engine.FindObjectOfType<Loader>());
    }
}

/// <summary>The name over the beach, with a stand-in climber moved by hand.</summary>
public sealed class TitleFadeTests
{
    [Fact]
    public void TheNameIsOpaqueLeftOfMinus42GoneFromMinus32AndStaysGoneWhenTheClimberGoesBack()
    {
        using var engine = new Host(new EngineOptions { ThreadedBackground = false, Log = Log.Silent() });
        var player = new GameObject(engine, "Player") { Tag = "Player" };
        var fade = LoaderScene.TitleSign(engine, new Vector2(-44, -2));
        var text = fade.GetComponent<Vantor.Engine.Rendering.TextRenderer>()!;
        float AlphaAt(float x)
        {
            player.Transform.Position = new Vector3(x, 0, 0);
            engine.Frame(1 / 60f);
            return text.Color.A;
        }
        Assert.Equal(1, AlphaAt(-44));
        Assert.Equal(1, AlphaAt(-42.5f));
        Assert.Equal(0.5f, AlphaAt(-37), 4);
        Assert.Equal(0.5f, AlphaAt(-40), 4);      // never comes back
        Assert.Equal(0, AlphaAt(-32));
        Assert.Equal(0, AlphaAt(-50));
        // The colour climbs toward 255 as it thins out; the renderer clips what it cannot show.
        Assert.True(text.Color.R > 100);

        fade.Restart();
        Assert.Equal(1, text.Color.A);
        Assert.Equal(1, AlphaAt(-44));
    }
}
