using Raylib_cs;
using Vantor.Desktop.Tests.Rendering;
using Vantor.Frontend;

namespace Vantor.Desktop.Tests.Window;

/// <summary>The game's window options as the window takes them through the game's seam.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowOptionsTests(WindowFixture fixture)
{
    [NeedsDisplayFact]
    public void The_window_paces_at_the_lower_of_the_cap_and_the_games_target_and_unpaced_with_neither()
    {
        var w = fixture.Window!;
        Assert.Equal(1000, w.PacedAt);            // no cap said yet: the rate the window was opened with
        try
        {
            DesktopDisplay.SetFrameCap(30);
            Assert.Equal(30, w.PacedAt);
            w.SetTargetFrameRate(20);
            Assert.Equal(20, w.PacedAt);
            DesktopDisplay.SetFrameCap(0);
            Assert.Equal(20, w.PacedAt);
            w.SetTargetFrameRate(-1);
            Assert.Equal(0, w.PacedAt);
        }
        finally
        {
            // Back to the fixture's own pace, as if no player had set a cap.
            w.SetFrameCap(-1);
            w.SetTargetFrameRate(1000);
        }
        Assert.Equal(1000, w.PacedAt);
    }

    [NeedsDisplayFact]
    public void Each_window_mode_is_taken_through_a_window_and_the_window_comes_back_at_its_size()
    {
        var w = fixture.Window!;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        try
        {
            foreach (var mode in new[] { WindowMode.Borderless, WindowMode.Exclusive, WindowMode.Borderless, WindowMode.Windowed })
            {
                DesktopDisplay.SetWindowMode(mode);
                Assert.Equal(mode, w.Mode);
            }
        }
        finally
        {
            w.SetMode(WindowMode.Windowed);
        }
        Assert.Equal((width, height), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }
}
