using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Scenes;
using Color = Vantor.Engine.Color;

namespace Vantor.Game.Tests.Frontend;

/// <summary>Stands in for the save driver: counts resets and, like it, fades the scene back in.</summary>
public sealed class ResetRecorder : Behaviour
{
    public int resets;
    public bool fadeBackIn;

    public void ResetPlayerButNotDialogue()
    {
        resets++;
        if (fadeBackIn) FindWithTag("MainCamera")!.GetComponent<ScreenFader>()!.StartScene();
    }
}

/// <summary>A camera with the fader over a box, and a player object, in a headless engine.</summary>
sealed class FaderFixture : IDisposable
{
    public const string Scene = "Fade Test";
    /// <summary>A frame length that adds up exactly: 64 frames are one second.</summary>
    public const float Dt = 1f / 64;

    public readonly Host Engine = new(new EngineOptions { ThreadedBackground = false });
    public ScreenFader Fader = null!;
    public ResetRecorder Player = null!;

    public FaderFixture()
    {
        Engine.Scenes.Register(Scene, Build);
        Engine.Scenes.Register(ScreenFader.ClimbScene, e => SceneKit.MainCamera(e, Vector3.Zero, 7));
        Engine.Scenes.Register(ScreenFader.RewardScene, e => SceneKit.MainCamera(e, Vector3.Zero, 7));
        Engine.Scenes.LoadNow(Scene);
        Frames(1);
    }

    void Build(Host e)
    {
        var box = new GameObject(e, "Box");
        box.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Box(new Vector3(2, 2, 2), Color.White);
        var cam = SceneKit.MainCamera(e, new Vector3(3, 1, -20), 7);
        Fader = FaderRigging.Install(e, cam);
        var player = new GameObject(e, "Player") { Tag = "Player" };
        Player = player.AddComponent<ResetRecorder>();
    }

    public MeshRenderer Overlay => Fader.rend!;
    public float Alpha => Fader.OverlayColor.A;
    public string ActiveScene => Engine.Scenes.ActiveSceneName;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Frame(Dt);
    }

    public void Dispose() => Engine.Dispose();
}

public class ScreenFaderTests
{
    static void AssertBlack(Color c) => Assert.Equal((0, 0, 0, 255), ((int)c.R8, (int)c.G8, (int)c.B8, (int)c.A8));

    [Fact]
    public void A_scene_opens_black_in_front_of_everything_and_stays_black_until_StartScene()
    {
        using var f = new FaderFixture();
        f.Frames(5 * 64);

        Assert.True(f.Overlay.Enabled);
        AssertBlack(f.Fader.OverlayColor);
        Assert.True(f.Overlay.IsVisible, "the main camera should see the overlay");
        var list = f.Engine.Rendering.List;
        var items = list.Items(list.Cameras[0]);
        Assert.Equal(2, items.Length);
        Assert.Same(f.Overlay, items[^1].Renderer);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]      // paused: the fade still runs on real time
    [InlineData(0.01f, 1f)]   // as the camera's teleport leaves it
    [InlineData(1f, 2f)]      // a slower curve still ends at one second
    [InlineData(0f, 1000f)]   // a curve too flat to move the 8-bit colour, until the snap
    public void The_fade_in_ends_clear_and_hidden_one_real_second_after_StartScene(float timeScale, float fadeDuration)
    {
        using var f = new FaderFixture();
        f.Engine.Time.TimeScale = timeScale;
        f.Fader.fadeDuration = fadeDuration;

        f.Fader.StartScene();
        f.Frames(63);
        Assert.True(f.Overlay.Enabled);
        Assert.True(f.Fader.fadingIn);
        Assert.Equal(timeScale, f.Engine.Time.TimeScale);

        f.Frames(1);
        Assert.False(f.Overlay.Enabled);
        Assert.Equal(0f, f.Alpha);
        Assert.False(f.Fader.fadingIn);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_flat_curve_holds_the_overlay_exactly_where_it_started()
    {
        using var f = new FaderFixture();
        f.Fader.fadeDuration = 1000;

        f.Fader.StartScene();
        f.Frames(63);
        AssertBlack(f.Fader.OverlayColor);

        f.Frames(1);
        f.Fader.EndScene(ScreenFaderExitType.Default);
        f.Frames(63);
        Assert.Equal(0, f.Fader.OverlayColor.A8);
    }

    // Every step moves a growing fraction (the progress before the step, k/64 in frame k + 1) of the way
    // from the colour the last step left, read back to whole 8-bit steps.
    [Theory]
    [InlineData(true, new[] { 251.0156f, 243.1562f, 231.6094f, 217.5f })]
    [InlineData(false, new[] { 3.9844f, 11.8438f, 23.3906f, 37.5f })]
    public void Each_step_starts_from_the_colour_read_back_to_8_bits(bool fadeIn, float[] alphas255)
    {
        using var f = new FaderFixture();
        if (fadeIn) f.Fader.StartScene();
        else f.Fader.EndScene(ScreenFaderExitType.Default);
        // The step made by the call and the one in the next frame both have t = 0: no real time has passed.
        f.Frames(1);
        Assert.Equal(fadeIn ? 255 : 0, f.Alpha * 255, 3);

        foreach (float expected in alphas255)
        {
            f.Frames(1);
            Assert.Equal(expected, f.Alpha * 255, 3);
        }
    }

    [Theory]
    [InlineData(ScreenFaderExitType.ReloadMain, ScreenFader.ClimbScene, 0)]
    [InlineData(ScreenFaderExitType.LoadReward, ScreenFader.RewardScene, 0)]
    [InlineData(ScreenFaderExitType.ResetPlayerButNotDialogue, FaderFixture.Scene, 1)]
    [InlineData(ScreenFaderExitType.Default, FaderFixture.Scene, 0)]
    public void The_fade_out_performs_its_exit_one_real_second_later_even_when_paused(ScreenFaderExitType exit, string sceneAfter, int resets)
    {
        using var f = new FaderFixture();
        f.Fader.StartScene();
        f.Frames(64);
        f.Engine.Time.TimeScale = 0;

        f.Fader.EndScene(exit);
        Assert.True(f.Overlay.Enabled);
        f.Frames(63);
        Assert.Equal(FaderFixture.Scene, f.ActiveScene);
        Assert.Equal(0, f.Player.resets);
        Assert.True(f.Alpha > 0.9f);

        f.Frames(1);
        Assert.Equal(sceneAfter, f.ActiveScene);
        Assert.Equal(0f, f.Engine.Time.TimeScale);
        if (sceneAfter != FaderFixture.Scene) return;
        Assert.Equal(resets, f.Player.resets);
        // The overlay stays up as the last step left it.
        f.Frames(64);
        Assert.True(f.Overlay.Enabled);
        Assert.True(f.Alpha > 0.9f);
    }

    [Fact]
    public void A_fade_out_during_a_fade_in_restarts_from_clear_and_stays_visible_to_its_exit()
    {
        using var f = new FaderFixture();
        f.Fader.StartScene();
        f.Frames(32);

        f.Fader.EndScene(ScreenFaderExitType.ResetPlayerButNotDialogue);
        f.Frames(1);
        Assert.Equal(0, f.Fader.OverlayColor.A8);

        // The fade-in ends half-way through; the fade to black must not vanish with it.
        for (int i = 0; i < 63; i++)
        {
            f.Frames(1);
            Assert.True(f.Overlay.Enabled);
        }
        Assert.False(f.Fader.fadingIn);
        Assert.Equal(0, f.Player.resets);
        Assert.True(f.Alpha > 0.9f);

        f.Frames(1);
        Assert.Equal(1, f.Player.resets);
    }

    [Fact]
    public void After_a_reset_the_scene_fades_back_in_from_black()
    {
        using var f = new FaderFixture();
        f.Player.fadeBackIn = true;
        f.Fader.StartScene();
        f.Frames(64);
        f.Engine.Time.TimeScale = 0.01f;

        f.Fader.EndScene(ScreenFaderExitType.ResetPlayerButNotDialogue);
        f.Frames(64);
        Assert.Equal(1, f.Player.resets);

        // The fade-in restarts from black on its first pass, one frame on.
        f.Frames(1);
        AssertBlack(f.Fader.OverlayColor);
        Assert.True(f.Fader.fadingIn);

        f.Frames(63);
        Assert.True(f.Overlay.Enabled);
        f.Frames(1);
        Assert.False(f.Overlay.Enabled);
        Assert.Equal(0f, f.Alpha);
        Assert.Equal(1f, f.Engine.Time.TimeScale);
        Assert.Equal(1, f.Player.resets);
    }
}
