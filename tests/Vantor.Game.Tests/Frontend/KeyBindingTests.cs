using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;
using Vantor.Frontend;

namespace Vantor.Game.Tests.Frontend;

public class KeyBindingTests
{
    static SettingsStore Store() => SettingsStore.InMemory(Log.Silent());

    [Theory]
    // What the store holds for the full-screen key, and what the game then reads.
    [InlineData(null, KeyCode.F11)]
    [InlineData("F5", KeyCode.F5)]
    [InlineData("f5", KeyCode.F5)]          // names in any case, as input files have them
    [InlineData("Esc", KeyCode.F11)]        // not a key name: the action's own key
    [InlineData("Tab", KeyCode.F11)]        // a key the menu itself needs is never an action's
    [InlineData("", KeyCode.F11)]
    public void A_stored_key_counts_and_one_the_game_cannot_use_falls_back_to_the_default(string? stored, KeyCode expected)
    {
        var s = Store();
        if (stored != null) s.SetString(KeyBindings.SettingKey(GameAction.FullScreen), stored);
        Assert.Equal(expected, KeyBindings.Get(s, GameAction.FullScreen));
    }

    [Fact]
    public void Binding_a_key_another_action_has_swaps_the_two_and_the_defaults_are_not_written_down()
    {
        var s = Store();
        Assert.Null(KeyBindings.Bind(s, GameAction.FullScreen, KeyCode.F2));
        Assert.Equal("F2", s.GetString("KeyFullScreen"));

        // L belongs to loading the save: it now takes the F2 that full screen gave up.
        Assert.Equal(GameAction.LoadSave, KeyBindings.Bind(s, GameAction.FullScreen, KeyCode.L));
        Assert.Equal(KeyCode.L, KeyBindings.Get(s, GameAction.FullScreen));
        Assert.Equal(KeyCode.F2, KeyBindings.Get(s, GameAction.LoadSave));
        // No two actions ever share a key.
        Assert.Equal(KeyBindings.Actions.Length, KeyBindings.Actions.Select(a => KeyBindings.Get(s, a)).Distinct().Count());

        Assert.Throws<ArgumentException>(() => KeyBindings.Bind(s, GameAction.Menu, KeyCode.Return));
        KeyBindings.ResetAll(s);
        Assert.All(KeyBindings.Actions, a => Assert.False(s.HasKey(KeyBindings.SettingKey(a))));
        Assert.Equal(KeyCode.F11, KeyBindings.Get(s, GameAction.FullScreen));
    }

    static KeyBindingRow RowOf(MenuFixture f, GameAction action) =>
        f.Menu.menu!.GetComponentsInChildrenList<KeyBindingRow>().First(r => r.action == action);

    static void OpenKeysTab(MenuFixture f)
    {
        f.Tap(KeyCode.Escape);
        Assert.True(f.Menu.IsMenuActive);
        f.Click(f.ButtonNamed("KeysTab"));
        Assert.True(f.Menu.keysPanel!.ActiveInHierarchy);
    }

    [Fact]
    public void A_row_takes_the_next_key_and_the_menu_then_opens_on_it_while_escape_only_backs_out()
    {
        using var f = new MenuFixture();
        OpenKeysTab(f);
        var row = RowOf(f, GameAction.Menu);
        Assert.Equal("Escape", row.keyLabel!.text);

        f.Click(row.button!);
        Assert.True(row.IsListening);
        Assert.Equal("Press a key", row.keyLabel.text);
        f.Tap(KeyCode.P);
        Assert.False(row.IsListening);
        Assert.Equal("P", row.keyLabel.text);
        Assert.Equal("P", f.Settings.GetString("KeyMenu"));
        Assert.True(f.Menu.IsMenuActive);   // the key that was bound did not also shut the menu

        // Escape still backs out of the open menu, but no longer opens it; P does both.
        f.Tap(KeyCode.Escape);
        Assert.False(f.Menu.IsMenuActive);
        f.Tap(KeyCode.Escape);
        Assert.False(f.Menu.IsMenuActive);
        f.Tap(KeyCode.P);
        Assert.True(f.Menu.IsMenuActive);
        f.Tap(KeyCode.P);
        Assert.False(f.Menu.IsMenuActive);
    }

    [Fact]
    public void Escape_keeps_the_old_key_a_menu_key_is_refused_with_a_word_and_a_clash_is_told()
    {
        using var f = new MenuFixture();
        OpenKeysTab(f);
        var full = RowOf(f, GameAction.FullScreen);
        var note = f.Menu.keysPanel!.Transform.FindDeep("KeysNote")!.GameObject.GetComponent<Label>()!;

        f.Click(full.button!);
        f.Tap(KeyCode.Escape);
        Assert.False(full.IsListening);
        Assert.Equal("F11", full.keyLabel!.text);
        Assert.True(f.Menu.IsMenuActive);   // the cancel was the row's, not the menu's
        Assert.False(f.Settings.HasKey("KeyFullScreen"));

        f.Click(full.button!);
        f.Tap(KeyCode.Tab);
        Assert.True(full.IsListening);      // still waiting for a key it can take
        Assert.Contains("Tab", note.CurrentText);
        Assert.Same(full.button, f.Engine.Interface.Focused);   // and Tab did not move the focus away

        f.Tap(KeyCode.R);
        Assert.Equal("R", full.keyLabel.text);
        Assert.Equal("F11", RowOf(f, GameAction.ResetClimber).keyLabel!.text);
        Assert.Contains("F11", note.CurrentText);

        f.Click(f.ButtonNamed("KeysReset"));
        Assert.Equal("F11", full.keyLabel.text);
        Assert.Equal("R", RowOf(f, GameAction.ResetClimber).keyLabel!.text);
        Assert.False(f.Settings.HasKey("KeyFullScreen"));
    }

    [Fact]
    public void A_pads_start_opens_and_shuts_the_menu_whichever_key_the_keyboard_has_for_it()
    {
        using var f = new MenuFixture();
        foreach (var menuKey in new[] { KeyCode.Escape, KeyCode.M })
        {
            KeyBindings.Bind(f.Settings, GameAction.Menu, menuKey);
            f.Input.PadStart = true;
            f.Frames(1);
            f.Input.PadStart = false;
            f.Frames(1);
            Assert.True(f.Menu.IsMenuActive, $"with the menu on {menuKey}");
            f.Input.PadStart = true;
            f.Frames(1);
            f.Input.PadStart = false;
            f.Frames(1);
            Assert.False(f.Menu.IsMenuActive, $"with the menu on {menuKey}");
        }
    }

    [Fact]
    public void A_row_left_listening_when_the_menu_shuts_gives_the_keys_back()
    {
        using var f = new MenuFixture();
        OpenKeysTab(f);
        var row = RowOf(f, GameAction.NextSpot);
        f.Click(row.button!);
        Assert.True(f.Engine.Interface.KeysCaptured);
        f.Menu.ToggleMenu();
        f.Frames(2);
        Assert.False(row.IsListening);
        Assert.False(f.Engine.Interface.KeysCaptured);
        Assert.False(KeyBindings.KeysTaken(f.Engine));
        f.Tap(KeyCode.Escape);
        Assert.True(f.Menu.IsMenuActive);
    }
}
