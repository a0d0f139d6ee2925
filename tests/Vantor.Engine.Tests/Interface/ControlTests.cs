/*
 * Works buttons, sliders, toggles, drop-downs, focus and scrolling through a headless engine, as a
 * player would with mouse, finger, wheel and keys. Each test builds controls on an InterfaceRig
 * canvas, runs a frame, feeds input through rig calls that run frames themselves, and checks the
 * controls' state and the events they raised. At the rig's default window of 1280 by 720 a canvas
 * unit is one screen pixel, with y going up, so positions given to At are also points to click.
 * The pointer stays where it was last put, so a step can depend on those before it.
 */
using System.Numerics;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;

namespace Vantor.Engine.Tests.Interface;

public class PointerTests
{
    [Fact]
    public void AClickIsAPressAndAReleaseOverTheSameButton()
    {
        using var rig = new InterfaceRig();
        var button = InterfaceRig.At(InterfaceKit.Button(rig.Root, "b", "Go"), 100, 100, 200, 50);
        var events = new List<string>();
        button.Clicked += () => events.Add("click");
        button.PointerEntered += () => events.Add("enter");
        button.PointerExited += () => events.Add("exit");
        button.PointerDown += () => events.Add("down");
        button.PointerUp += () => events.Add("up");
        rig.Frame();

        rig.Move(50, 50);
        Assert.False(button.IsHovered);
        rig.Move(150, 120);
        Assert.True(button.IsHovered);
        rig.Press();
        Assert.True(button.IsPressed);
        Assert.Equal(button.pressedColor, button.StateColor);
        rig.Release();
        // The release is reported before the click, and entering is reported once although the
        // pointer stays on the button for several frames.
        Assert.Equal(["enter", "down", "up", "click"], events);

        // Pressed on it, released elsewhere: no click. Pressed elsewhere, released on it: none either.
        events.Clear();
        // The pointer is still at (150, 120), so this press lands on the button; the second one is
        // made at (500, 500). Other events than the click may be raised here and are not looked
        // at.
        rig.Press();
        rig.Move(500, 500);
        rig.Release();
        rig.Press();
        rig.Move(150, 120);
        rig.Release();
        Assert.DoesNotContain("click", events);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void AFingerWorksAControlAsThePointerDoes()
    {
        using var rig = new InterfaceRig();
        var button = InterfaceRig.At(InterfaceKit.Button(rig.Root, "b", "Go"), 100, 100, 200, 50);
        var slider = InterfaceRig.At(InterfaceKit.Slider(rig.Root, "s", 0, 1, 0), 100, 300, 400, 20);
        int clicks = 0;
        button.Clicked += () => clicks++;
        rig.Frame();
        // Sets the finger and runs one frame. HeldInput reports a lifted touch only in the first
        // poll after the finger was down, so each contact has to end with a call where down is
        // false. The mouse button stays up throughout.
        void Touch(float x, float y, bool down)
        {
            rig.Input.Pointer = new Vector2(x, y);
            rig.Input.Finger = down;
            rig.Frame();
        }
        Touch(150, 120, true);
        Assert.True(button.IsPressed);
        Touch(150, 120, false);
        Touch(200, 310, true);
        Touch(400, 310, true);
        Touch(400, 310, false);
        Assert.Equal(1, clicks);
        // The track runs from x 100 to 500, so a finger at 400 is (400 - 100) / 400 = 0.75 along
        // it.
        Assert.Equal(0.75f, slider.Value, 4);
    }

    [Fact]
    public void ThePointerReachesOnlyTheTopmostElementThatCatchesIt()
    {
        using var rig = new InterfaceRig();
        // Siblings made later lie on top: the cover takes the upper half of this button, y
        // 150..200, and the caption overlaps the lower half. The button on the other canvas shares
        // x 250..300, y 100..130 with it.
        var below = InterfaceRig.At(InterfaceKit.Button(rig.Root, "below", "Below"), 100, 100, 200, 100);
        var cover = InterfaceRig.At(InterfaceKit.Panel(rig.Root, "cover", Color.Black), 100, 150, 200, 50);
        var caption = InterfaceRig.At(InterfaceKit.Text(rig.Root, "caption", "floating words"), 100, 100, 200, 50);
        var higher = Canvas.Create(rig.Engine, "higher", sortingOrder: 5);
        var top = InterfaceRig.At(InterfaceKit.Button(higher.RectTransform, "top", "Top"), 250, 100, 100, 30);
        int belowClicks = 0, topClicks = 0;
        below.Clicked += () => belowClicks++;
        top.Clicked += () => topClicks++;
        rig.Frame();

        rig.Click(150, 175);       // on the cover
        rig.Click(150, 125);       // through the label, which lets the pointer by
        rig.Click(260, 110);       // the later canvas of higher order lies over the button
        Assert.Equal(1, belowClicks);
        Assert.Equal(1, topClicks);
        Assert.Same(cover, rig.Ui.Raycast(new Vector2(150, 175)));
        Assert.False(caption.raycastTarget);
        Assert.True(rig.Ui.PointerOverInterface);
    }

    [Fact]
    public void ControlsThatTakeNoInputHearNothingButStillStopThePointer()
    {
        using var rig = new InterfaceRig();
        var button = InterfaceRig.At(InterfaceKit.Button(rig.Root, "b", "Off"), 100, 100, 200, 50);
        var toggle = InterfaceRig.At(InterfaceKit.Toggle(rig.Root, "t", "Off too", true), 100, 200, 200, 40);
        var slider = InterfaceRig.At(InterfaceKit.Slider(rig.Root, "s", 0, 1, 0.5f), 100, 300, 200, 20);
        var dropdown = InterfaceRig.At(InterfaceKit.Dropdown(rig.Root, "d", ["a", "b"], 0), 400, 300, 200, 40);
        int heard = 0;
        button.Clicked += () => heard++;
        button.PointerEntered += () => heard++;
        toggle.ValueChanged += _ => heard++;
        slider.ValueChanged += _ => heard++;
        dropdown.ValueChanged += _ => heard++;
        foreach (Selectable s in new Selectable[] { button, toggle, slider, dropdown }) s.interactable = false;
        rig.Frame();

        rig.Click(150, 120);
        rig.Click(150, 220);
        // If the slider took this drag it would end at (290 - 100) / 200 = 0.95.
        rig.Drag(new Vector2(110, 310), new Vector2(290, 310));
        rig.Click(450, 320);
        rig.Key(KeyCode.Tab);
        rig.Key(KeyCode.Return);
        Assert.Equal(0, heard);
        Assert.True(toggle.IsOn);
        Assert.Equal(0.5f, slider.Value);
        Assert.False(dropdown.IsOpen);
        Assert.Null(rig.Ui.Focused);
        Assert.Equal(button.disabledColor, button.StateColor);
        Assert.NotNull(rig.Ui.Raycast(new Vector2(150, 120)));

        // Taking input again, the same click works.
        button.interactable = true;
        rig.Click(150, 120);
        // Both entering and clicking count here, as the pointer comes from (450, 320), so the
        // check is only that something was heard.
        Assert.True(heard > 0);
    }
}

public class ControlTests
{
    [Fact]
    public void ASliderFollowsThePointerAlongItsTrackAndStopsAtItsEnds()
    {
        using var rig = new InterfaceRig();
        var slider = InterfaceRig.At(InterfaceKit.Slider(rig.Root, "s", 0, 1, 0), 100, 100, 400, 20);
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;
        rig.Frame();

        rig.Move(200, 110);
        rig.Press();
        Assert.Equal(0.25f, slider.Value, 4);
        rig.Move(460, 140);        // off the track vertically still drags
        Assert.Equal(0.9f, slider.Value, 4);
        rig.Move(900, 110);
        Assert.Equal(1f, slider.Value);
        rig.Release();
        rig.Move(100, 110);        // no longer held: nothing moves
        Assert.Equal(1f, slider.Value);
        Assert.Equal(3, seen.Count);

        // The fill reaches the value and the handle sits on it.
        slider.Value = 0.5f;
        rig.Frame();
        // Half of the 400 wide track that starts at x 100 is x 300: the right edge of the fill and
        // the centre of the handle.
        Assert.Equal(300f, slider.fillRect!.ScreenRect.XMax, 3);
        Assert.Equal(300f, slider.handleRect!.ScreenRect.X + slider.handleRect.ScreenRect.Width / 2, 3);
    }

    [Fact]
    public void ASliderOfWholeNumbersStepsWithTheArrowKeys()
    {
        using var rig = new InterfaceRig();
        var slider = InterfaceRig.At(InterfaceKit.Slider(rig.Root, "s", 0, 10, 3), 100, 100, 400, 20);
        slider.wholeNumbers = true;
        rig.Frame();
        // A drag with a single point is a press and a release there. The point stands for 3.3,
        // which becomes the 3 the slider already has, so what this changes is the focus, which the
        // arrow keys need.
        rig.Drag(new Vector2(100 + 400 * 0.33f, 110));
        Assert.Equal(3f, slider.Value);
        Assert.Same(slider, rig.Ui.Focused);
        rig.Key(KeyCode.RightArrow);
        rig.Key(KeyCode.RightArrow);
        rig.Key(KeyCode.LeftArrow);
        // 3 + 1 + 1 - 1: each key press moves by one. The 25 set afterwards is cut to the maximum
        // of 10.
        Assert.Equal(4f, slider.Value);
        slider.Value = 25;
        Assert.Equal(10f, slider.Value);
    }

    [Fact]
    public void AToggleFlipsOnAClickAndOnSpaceAndShowsItsMarkOnlyWhenOn()
    {
        using var rig = new InterfaceRig();
        var toggle = InterfaceRig.At(InterfaceKit.Toggle(rig.Root, "t", "Subtitles", true), 100, 100, 300, 40);
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        rig.Frame();

        rig.Click(350, 120);       // on the caption: the whole row takes the click
        Assert.False(toggle.IsOn);
        Assert.False(toggle.checkmark!.Enabled);
        // Space goes to the toggle because the click gave it the focus.
        rig.Key(KeyCode.Space);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.checkmark.Enabled);
        toggle.SetIsOnWithoutNotify(false);
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void ADropDownOpensOverEverythingAndAClickOnARowChoosesIt()
    {
        using var rig = new InterfaceRig();
        var dropdown = InterfaceRig.At(InterfaceKit.Dropdown(rig.Root, "d", ["English", "Русский", "日本語"], 0), 100, 400, 300, 40);
        // A button right under the list: the open list must take the click, not the button.
        var under = InterfaceRig.At(InterfaceKit.Button(rig.Root, "under", "Under"), 100, 300, 300, 60);
        int underClicks = 0;
        under.Clicked += () => underClicks++;
        var seen = new List<int>();
        dropdown.ValueChanged += seen.Add;
        rig.Frame();

        rig.Click(200, 420);
        Assert.True(dropdown.IsOpen);
        // Rows of 40 under the control: row 2 spans y 280..320.
        rig.Click(200, 300);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("日本語", dropdown.captionLabel!.text);
        Assert.Equal(0, underClicks);

        // A click elsewhere closes the list without choosing and without reaching what lies there.
        rig.Click(200, 420);
        rig.Click(200, 200);
        Assert.False(dropdown.IsOpen);
        // With the list closed the button at y 300..360 takes clicks again; while it was open, row
        // 1 covered this point.
        rig.Click(200, 330);
        Assert.Equal(1, underClicks);
        Assert.Equal([2], seen);
    }

    [Fact]
    public void ADropDownIsWorkedWithTheKeysAndEscapeOnlyClosesIt()
    {
        using var rig = new InterfaceRig();
        var dropdown = InterfaceRig.At(InterfaceKit.Dropdown(rig.Root, "d", ["a", "b", "c", "d"], 1), 100, 400, 300, 40);
        int cancels = 0;
        rig.Ui.CancelPressed += () => cancels++;
        rig.Frame();

        // Tab gives the focus to the only control, and Return opens its list at the current
        // choice, 1. Two steps down reach 3, which becomes the value only with the second Return.
        rig.Key(KeyCode.Tab);
        rig.Key(KeyCode.Return);
        Assert.True(dropdown.IsOpen);
        rig.Key(KeyCode.DownArrow);
        rig.Key(KeyCode.DownArrow);
        rig.Key(KeyCode.Return);
        Assert.Equal(3, dropdown.Value);
        rig.Key(KeyCode.Return);
        rig.Key(KeyCode.UpArrow);
        // This Escape is used up by the open list: the step up to 2 is dropped and CancelPressed
        // stays quiet. Only the next one, with the list closed, raises it.
        rig.Key(KeyCode.Escape);
        Assert.False(dropdown.IsOpen);
        Assert.Equal(3, dropdown.Value);
        Assert.Equal(0, cancels);
        rig.Key(KeyCode.Escape);
        Assert.Equal(1, cancels);
    }

    [Fact]
    public void DrawingTheOpenListComesLastOnTheOverlay()
    {
        using var rig = new InterfaceRig();
        var dropdown = InterfaceRig.At(InterfaceKit.Dropdown(rig.Root, "d", ["one", "two"], 0), 100, 400, 300, 40);
        // The panel is made after the drop-down and covers it and its list, so in plain sibling
        // order it would be drawn over them.
        InterfaceRig.At(InterfaceKit.Panel(rig.Root, "later panel", Color.Black), 0, 0, 600, 600);
        rig.Frame();
        dropdown.Open();
        rig.Frame();
        // Drawn holds the overlay of the latest frame alone, so a frame has to run after Open
        // before the list can show up here.
        var last = rig.Drawn.Commands[^1];
        Assert.Equal(Vantor.Engine.Rendering.OverlayCommandKind.Glyphs, last.Kind);
        Assert.Equal("two", last.Text);
    }
}

public class FocusTests
{
    [Fact]
    public void TabGoesThroughTheControlsInOrderAndTheArrowsGoToTheNearestOneThatWay()
    {
        using var rig = new InterfaceRig();
        // a b c in a row, d under b, and a disabled one between a and b that is never reached.
        var a = InterfaceRig.At(InterfaceKit.Button(rig.Root, "a", "a"), 100, 400, 100, 40);
        var off = InterfaceRig.At(InterfaceKit.Button(rig.Root, "off", "off"), 210, 400, 20, 40);
        off.interactable = false;
        var b = InterfaceRig.At(InterfaceKit.Button(rig.Root, "b", "b"), 250, 400, 100, 40);
        var c = InterfaceRig.At(InterfaceKit.Button(rig.Root, "c", "c"), 400, 400, 100, 40);
        var d = InterfaceRig.At(InterfaceKit.Button(rig.Root, "d", "d"), 260, 300, 100, 40);
        var clicked = new List<string>();
        // Each pass of foreach has its own btn, so every handler adds the name of its own button.
        foreach (var btn in new[] { a, b, c, d }) btn.Clicked += () => clicked.Add(btn.Name);
        rig.Frame();

        var path = new List<string?>();
        void Note() => path.Add(rig.Ui.Focused?.Name);
        rig.Key(KeyCode.Tab); Note();
        rig.Key(KeyCode.Tab); Note();
        rig.Key(KeyCode.Tab, shift: true); Note();
        rig.Key(KeyCode.RightArrow); Note();
        rig.Key(KeyCode.RightArrow); Note();
        rig.Key(KeyCode.RightArrow); Note();       // nothing further right: stays
        rig.Key(KeyCode.DownArrow); Note();        // d lies below, nearer b but still the only one
        rig.Key(KeyCode.UpArrow); Note();
        rig.Key(KeyCode.Tab, shift: true); Note();
        rig.Key(KeyCode.Tab, shift: true); Note(); // wraps round to the last
        // Tab skips the disabled button on the way from a to b, and the third Right finds nothing
        // beyond c. Up from d, centred at x 310, picks b at 300 over c at 450 and a at 150. The
        // last Shift+Tab wraps from a to d.
        Assert.Equal(["a", "b", "a", "b", "c", "c", "d", "b", "a", "d"], path);
        Assert.True(rig.Ui.FocusFromKeys);

        rig.Key(KeyCode.Return);
        Assert.Equal(["d"], clicked);
    }

    [Fact]
    public void AClickMovesTheFocusAndAClickOnNothingTakesItAway()
    {
        using var rig = new InterfaceRig();
        var a = InterfaceRig.At(InterfaceKit.Button(rig.Root, "a", "a"), 100, 400, 100, 40);
        var b = InterfaceRig.At(InterfaceKit.Button(rig.Root, "b", "b"), 300, 400, 100, 40);
        var lost = 0;
        a.FocusLost += () => lost++;
        rig.Frame();
        rig.Click(150, 420);
        Assert.Same(a, rig.Ui.Focused);
        Assert.False(rig.Ui.FocusFromKeys);
        rig.Click(350, 420);
        Assert.Same(b, rig.Ui.Focused);
        rig.Click(900, 100);
        Assert.Null(rig.Ui.Focused);
        // Only a's loss is counted, when b was clicked; the click on nothing took the focus from
        // b.
        Assert.Equal(1, lost);

        // A focused control that is switched off lets the focus go.
        rig.Key(KeyCode.Tab);
        Assert.Same(a, rig.Ui.Focused);
        a.GameObject.SetActive(false);
        rig.Frame();
        Assert.Null(rig.Ui.Focused);
    }
}

public class ScrollTests
{
    /// <summary>A viewport 200 high at y 100..300 onto ten rows of 50 (500 high).</summary>
    static (ScrollArea Area, Button[] Rows) List(InterfaceRig rig)
    {
        var area = InterfaceRig.At(InterfaceKit.ScrollArea(rig.Root, "list", 500), 100, 100, 300, 200);
        var rows = new Button[10];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = InterfaceKit.Button(area.content!, $"row{i}", $"row {i}");
            // Anchored and pivoted at the content's top-left corner, so row i covers 50i to 50i +
            // 50 down the content, and before any scrolling its top is at y 300 - 50i.
            rows[i].RectTransform.Pin(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -50 * i), new Vector2(300, 50)).pivot = new Vector2(0, 1);
        }
        rig.Frame();
        return (area, rows);
    }

    [Fact]
    public void TheWheelScrollsWithinTheContentAndHiddenRowsCannotBeClicked()
    {
        using var rig = new InterfaceRig();
        var (area, rows) = List(rig);
        int clicked = -1;
        // The copy n is needed because a for loop has one i for all passes; handlers holding i
        // itself would all report 10.
        for (int i = 0; i < rows.Length; i++) { int n = i; rows[i].Clicked += () => clicked = n; }
        Assert.Equal(new Vector2(0, 300), area.MaxScroll);

        // Row 5 lies below the viewport: a click where it would be reaches nothing.
        Assert.Equal(50f, rows[5].RectTransform.ScreenRect.YMax);
        rig.Click(200, 20);
        Assert.Equal(-1, clicked);

        rig.Move(200, 200);
        rig.Wheel(-2);
        // A notch is 48 units, so two give 96. Twenty more would reach 1056 and stop at the limit
        // of 300, and one notch back gives 252.
        Assert.Equal(96f, area.ScrollPosition.Y);
        rig.Wheel(-20);
        Assert.Equal(300f, area.ScrollPosition.Y);
        rig.Wheel(1);
        Assert.Equal(252f, area.ScrollPosition.Y);
        // 252 down the content is at the viewport's top (y 300), so y 150 is 402 down: row 8.
        rig.Click(200, 150);
        Assert.Equal(8, clicked);
    }

    [Fact]
    public void DraggingScrollsAndIsNotAClickOnTheRowItStartedOn()
    {
        using var rig = new InterfaceRig();
        var (area, rows) = List(rig);
        int clicks = 0;
        foreach (var r in rows) r.Clicked += () => clicks++;
        // y 150 unscrolled and y 250 with 100 scrolled are the same point, 150 down the content.
        // Press and release thus fall on the same spot of the rows, and it is the dragging that
        // rules the click out.
        rig.Drag(new Vector2(200, 150), new Vector2(200, 170), new Vector2(200, 250));
        Assert.Equal(100f, area.ScrollPosition.Y, 3);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TheKeysScrollAControlIntoView()
    {
        using var rig = new InterfaceRig();
        var (area, rows) = List(rig);
        // The first Tab lands on row 0, so six reach row 5. It covers 250 to 300 down the content
        // and the viewport shows 200, so the smallest scroll that shows it whole is 300 - 200 =
        // 100.
        for (int i = 0; i < 6; i++) rig.Key(KeyCode.Tab);
        Assert.Same(rows[5], rig.Ui.Focused);
        rig.Frame();
        // Row 5's bottom (550 down the content) is at the viewport's bottom (200 down).
        Assert.Equal(100f, area.ScrollPosition.Y, 3);
        Assert.Equal(100f, rows[5].RectTransform.ScreenRect.Y, 3);
    }
}
