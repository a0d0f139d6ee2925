/*
 * Checks where interface elements end up on the screen: anchored rectangles, copies made from a
 * template, and rows stacked inside a scroll area. Each test sets up elements on an InterfaceRig
 * canvas, runs frames, and only then reads rectangles, hits or drawn commands. The window's height
 * over 720 turns canvas units into pixels, so 1920 by 1080 scales by 1.5. Rectangles are x, y,
 * width and height, with y going up from the bottom left.
 */
using System.Numerics;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Tests.Interface;

public class LayoutTests
{
    // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta (canvas units on a 1280x720 reference)
    // and the expected rectangle in screen pixels (y up) at 1280x720 and at 1920x1080.
    public static TheoryData<string, float[], float[], float[]> Cases => new()
    {
        // A box pinned to the centre keeps its canvas size and grows with the window's height.
        { "centre", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [590, 335, 100, 50], [885, 502.5f, 150, 75] },
        // Pinned by its top-left corner 40 in and 30 down from the screen's top-left corner.
        { "top-left", [0, 1, 0, 1, 0, 1, 40, -30, 200, 100], [40, 590, 200, 100], [60, 885, 300, 150] },
        // Stretched over the screen, 10 in from every side.
        { "stretch", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -20], [10, 10, 1260, 700], [15, 15, 1890, 1050] },
        // Pinned to the bottom-right by its own bottom-right corner.
        { "bottom-right", [1, 0, 1, 0, 1, 0, -16, 16, 120, 40], [1144, 16, 120, 40], [1716, 24, 180, 60] },
        // The lower half of the screen's width, pivot at the middle, moved up by 5.
        { "lower band", [0, 0, 1, 0.5f, 0.5f, 0.5f, 0, 5, 0, 0], [0, 5, 1280, 360], [0, 7.5f, 1920, 540] },
    };

    /// <summary>
    /// An element's size is the anchors' span of the parent plus sizeDelta, and its pivot sits at
    /// anchoredPosition from the anchors. For "bottom-right" the pivot is at (1280 - 16, 16), and
    /// 1264 less the width of 120 puts the left edge at 1144.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ElementsFollowTheirAnchorsAndPivotAndScaleWithTheWindowHeight(string name, float[] p, float[] at720, float[] at1080)
    {
        // Both windows get the same canvas values, and each pass disposes its engine before the
        // next one starts. The larger window multiplies the result by 1080 / 720 = 1.5, so 590
        // becomes 885.
        foreach (var (w, h, expected) in new[] { (1280, 720, at720), (1920, 1080, at1080) })
        {
            using var rig = new InterfaceRig(w, h);
            var r = rig.Root.Child(name);
            r.anchorMin = new Vector2(p[0], p[1]);
            r.anchorMax = new Vector2(p[2], p[3]);
            r.pivot = new Vector2(p[4], p[5]);
            r.anchoredPosition = new Vector2(p[6], p[7]);
            r.sizeDelta = new Vector2(p[8], p[9]);
            r.GameObject.AddComponent<Image>();
            rig.Frame();
            Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), r.ScreenRect);
        }
    }

    [Fact]
    public void AWiderWindowWidensTheCanvasInsteadOfStretchingIt()
    {
        using var rig = new InterfaceRig(2560, 720);
        var right = rig.Root.Child("right").Pin(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(100, 100));
        rig.Frame();
        Assert.Equal(1f, rig.Canvas.ScaleFactor);
        // The height sets the scale, which stays 1, so the canvas is 2560 wide. The right edge
        // lies 10 in, at 2550, and 100 of width leaves x 2450.
        Assert.Equal(new Rect(2450, 310, 100, 100), right.ScreenRect);
    }

    [Fact]
    public void ChildrenArePlacedInsideTheirParentsRectangleThroughObjectsWithoutOne()
    {
        using var rig = new InterfaceRig(1920, 1080);
        var panel = rig.Root.Child("panel").Pin(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-20, -20), new Vector2(400, 300));
        // A plain object in between (no rectangle) passes its parent's rectangle down.
        var group = new GameObject(rig.Engine, "group", panel.Transform);
        var left = RectTransform.Create(rig.Engine, "left half", group.Transform);
        left.anchorMin = Vector2.Zero;
        left.anchorMax = new Vector2(0.5f, 1);
        left.sizeDelta = Vector2.Zero;
        rig.Frame();
        // Rect is in canvas units and ScreenRect in pixels. The panel's right edge is at 1280 - 20
        // = 1260 and its left at 860; the child takes half of the 400, and 860 * 1.5 gives 1290.
        Assert.Equal(new Rect(860, 400, 400, 300), panel.Rect);
        Assert.Equal(new Rect(860, 400, 200, 300), left.Rect);
        Assert.Equal(new Rect(1290, 600, 300, 450), left.ScreenRect);
    }

    [Fact]
    public void AHiddenBranchIsNeitherDrawnNorHit()
    {
        using var rig = new InterfaceRig();
        var panel = InterfaceRig.At(InterfaceKit.Panel(rig.Root, "panel", Color.White), 100, 100, 200, 200);
        var button = InterfaceRig.At(InterfaceKit.Button(panel.RectTransform, "b", "x"), 0, 0, 100, 50);
        rig.Frame();
        // The button's position counts from the panel's corner, so it covers x 100..200, y
        // 100..150 on the screen and the point hits it.
        Assert.Same(button.GetComponent<Image>(), rig.Ui.Raycast(new Vector2(150, 120)));
        panel.GameObject.SetActive(false);
        rig.Frame();
        Assert.Null(rig.Ui.Raycast(new Vector2(150, 120)));
        Assert.Empty(rig.Drawn.Commands);
    }
}

public class TemplateTests
{
    [Fact]
    public void CopiesOfATemplatedRowLayTheirOwnTextOutAndTintTheirOwnGraphic()
    {
        using var rig = new InterfaceRig();
        var template = GameObject.CreateTemplate(rig.Engine, "row template");
        template.AddComponent<RectTransform>().Pin(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(200, 40)).pivot = Vector2.Zero;
        template.AddComponent<Image>();
        template.AddComponent<Button>();
        var caption = RectTransform.Create(rig.Engine, "caption", template.Transform).Stretch().GameObject.AddComponent<Label>();
        caption.fontSize = 20;
        rig.Frame();
        var rows = new Button[2];
        for (int i = 0; i < 2; i++)
        {
            // Copies are made after the template has been through a frame, so they have to tie
            // text and tint to themselves and not to what the template had set up.
            var row = rig.Engine.Instantiate(template, rig.Root.Transform);
            row.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(100, 100 + 50 * i);
            row.GetComponentInChildren<Label>()!.text = i == 0 ? "first row" : "second row, longer";
            rows[i] = row.GetComponent<Button>()!;
        }
        rig.Frame();
        rig.Move(150, 170);
        var labels = rows.Select(r => r.GetComponentInChildren<Label>()!).ToArray();
        Assert.Equal(["first row"], labels[0].Block.Lines());
        Assert.Equal(["second row, longer"], labels[1].Block.Lines());
        Assert.True(rows[1].IsHovered);
        Assert.Same(rows[1], rows[1].GetComponent<Image>()!.tintedBy);
        Assert.Same(rows[0], rows[0].GetComponent<Image>()!.tintedBy);
    }
}

public class StackLayoutTests
{
    [Fact]
    public void AStackPutsItsRowsUnderEachOtherAndTheScrollContentTakesTheirHeight()
    {
        using var rig = new InterfaceRig();
        var area = InterfaceRig.At(InterfaceKit.ScrollArea(rig.Root, "list", 0), 100, 100, 300, 200);
        var stack = area.content!.GameObject.AddComponent<StackLayout>();
        stack.spacing = 10;
        stack.padding = new Vector2(5, 4);
        stack.fitHeight = true;
        var rows = new RectTransform[4];
        for (int i = 0; i < rows.Length; i++)
        {
            rows[i] = InterfaceKit.Button(area.content, $"row{i}", $"row {i}").RectTransform;
            // The row does not end up with this width of 0: the stack gives it 300 less 5 of
            // padding on each side, 290.
            rows[i].sizeDelta = new Vector2(0, i == 2 ? 80 : 40);
        }
        rig.Frame(2);
        // From the viewport's top (y 300): 4 of padding, then 40, 10, 40, 10, 80, 10, 40, and 4 below.
        Assert.Equal(new Rect(105, 256, 290, 40), rows[0].ScreenRect);
        Assert.Equal(new Rect(105, 116, 290, 80), rows[2].ScreenRect);
        // The content started with a height of 0; fitHeight makes it the sum of 238, of which 38
        // does not fit into the viewport of 200.
        Assert.Equal(new Vector2(0, 38), area.MaxScroll);

        // A hidden row closes up.
        rows[1].GameObject.SetActive(false);
        rig.Frame();
        // Row 2 moves up by the hidden row's 40 and one gap of 10, from 196 to 246.
        Assert.Equal(246f, rows[2].ScreenRect.YMax);
    }
}
