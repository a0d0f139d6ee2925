namespace Vantor.Desktop.Tests.Window;

public class DisplayTests
{
    // raylib takes the process down when it opens a window on a display that is not there, so the
    // check must say no before that happens, and yes whenever a window can open.
    [Theory]
    [InlineData(null, null, false, true, false)]
    [InlineData("", "  ", false, true, false)]
    [InlineData(":99", null, true, true, true)]
    [InlineData(":99.0", null, true, true, true)]
    [InlineData(":5", null, false, true, false)]          // nothing listens on display 5
    [InlineData(":5", null, false, false, true)]          // no socket folder: the X library decides
    [InlineData("remote:0", null, false, true, true)]
    [InlineData(null, "wayland-0", false, true, true)]
    [InlineData(":5", "wayland-0", false, true, true)]
    public void AWindowIsOnlyOpenedWhereThereIsADisplay(string? x11, string? wayland, bool socket, bool socketFolder, bool available)
    {
        bool result = GameWindow.DisplayAvailable(x11, wayland, _ => socket, socketFolder, out var why);

        Assert.Equal(available, result);
        Assert.Equal(available, why.Length == 0);
    }
}
