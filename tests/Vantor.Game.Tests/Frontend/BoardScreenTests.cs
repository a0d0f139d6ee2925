/*
 * Drives the leaderboard screen the way a player does, through the menu button, the keys and the
 * pointer. The constructor seeds the boards, installs the game service, signs in through
 * GamecenterManager and opens the menu, in that order. OpenFromMenu then opens the screen and
 * waits for its data, and the tests read its rows, the focused control and the state of the menu
 * behind it.
 */
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;
using Vantor.Frontend;
using Vantor.Game.Tests.Service;
using Vantor.Service;

namespace Vantor.Game.Tests.Frontend;

/// <summary>The menu, signed in to a boards file that two players have climbed on.</summary>
public sealed class BoardScreenTests : IDisposable
{
    readonly BoardsFixture boards = new();
    readonly MenuFixture f;
    readonly GamecenterManager manager;

    public BoardScreenTests()
    {
        // Times are seeded in hundredths of a second: 40000 is 400 seconds, shown as
        // 00h:06m:40.000s. Only bob is seeded; ann's rows come from the time and win count put
        // into the settings below.
        boards.Seed(LocalGameService.SpeedrunBoard, "bob", 40000);
        boards.Seed(LocalGameService.WinsBoard, "bob", 1);
        f = new MenuFixture(Vantor.Engine.SettingsStore.InMemory(Log.Silent()));
        f.Settings.SetFloat(Vantor.Speedrun.VerifiedBest.TimeKey, 450.5f);
        f.Settings.SetInt("NumWins", 3);
        GameServices.Use(f.Engine, boards.Service(f.Engine, "ann"));
        var owner = new GameObject(f.Engine, "MobileManager") { Tag = "MobileManager" };
        manager = owner.AddComponent<GamecenterManager>();
        f.Frames(14);
        // Signing in takes some frames. Checking it here makes a failed login show up as such and
        // not as empty boards in a test.
        Assert.True(manager.loggedIn);
        f.Menu.ToggleMenu();
        f.Frames(1);
    }

    public void Dispose()
    {
        // The menu's engine goes first, because the service installed in it works on the boards.
        f.Dispose();
        boards.Dispose();
    }

    BoardScreen OpenFromMenu()
    {
        f.Click(f.ButtonNamed("Leaderboards"));
        // Gives the board time to load; the rows may be read only once Loading is false, which is
        // asserted below.
        f.Frames(4);
        var screen = BoardScreen.Current(f.Engine);
        Assert.NotNull(screen);
        Assert.False(screen.Loading);
        return screen;
    }

    /// <summary>
    /// Only rows active in the hierarchy count, so a row object that exists but is hidden is left
    /// out.
    /// </summary>
    static string[] Rows(BoardScreen s) =>
        s.rows.Where(r => r.Backing.GameObject.ActiveInHierarchy).Select(r => $"{r.Rank.text} {r.Player.text} {r.Value.text}").ToArray();

    [Fact]
    public void The_menu_button_shows_both_players_fastest_first_in_the_reward_scenes_time_format()
    {
        var screen = OpenFromMenu();
        Assert.Equal(["1 bob 00h:06m:40.000s", "2 ann 00h:07m:30.500s"], Rows(screen));
        // The menu's own controls sit out while the boards are up.
        Assert.All(f.Menu.menuControls, c => Assert.False(c.interactable));

        f.Click(screen.winsTab!);
        f.Frames(4);
        // Wins rank the highest first, the reverse of times, so ann's 3 now stands above bob's 1.
        Assert.Equal(["1 ann 3", "2 bob 1"], Rows(screen));
    }

    [Fact]
    public void Escape_closes_the_boards_and_leaves_the_menu_open_with_its_controls_back()
    {
        OpenFromMenu();
        // The first Escape must reach only the boards. If the menu heard it too, both would close
        // on one press.
        f.Tap(KeyCode.Escape);
        f.Frames(1);
        Assert.Null(BoardScreen.Current(f.Engine));
        Assert.True(f.Menu.IsMenuActive);
        Assert.Contains(f.Menu.menuControls, c => c.interactable);
        // The back key is the menu's again.
        f.Tap(KeyCode.Escape);
        Assert.False(f.Menu.IsMenuActive);
    }

    [Fact]
    public void The_keys_start_on_close_move_to_the_tabs_with_the_arrows_and_press_with_enter()
    {
        var screen = OpenFromMenu();
        Assert.Same(screen.closeButton, f.Engine.Interface.Focused);
        f.Tap(KeyCode.UpArrow);
        var focused = f.Engine.Interface.Focused;
        Assert.True(focused == screen.timesTab || focused == screen.winsTab, $"focus went to {focused?.GameObject.Name}");
        // Up may land on either tab, so the step to the right is taken only from the times tab.
        if (focused == screen.timesTab) f.Tap(KeyCode.RightArrow);
        Assert.Same(screen.winsTab, f.Engine.Interface.Focused);
        f.Tap(KeyCode.Return);
        f.Frames(4);
        Assert.Equal(LocalGameService.WinsBoard, screen.board);

        f.Tap(KeyCode.DownArrow);
        Assert.Same(screen.closeButton, f.Engine.Interface.Focused);
        f.Tap(KeyCode.Return);
        f.Frames(1);
        Assert.Null(BoardScreen.Current(f.Engine));
        Assert.True(f.Menu.IsMenuActive);
    }

    [Fact]
    public void The_close_button_answers_the_pointer()
    {
        var screen = OpenFromMenu();
        f.Click(screen.closeButton!);
        f.Frames(1);
        Assert.Null(BoardScreen.Current(f.Engine));
    }
}
