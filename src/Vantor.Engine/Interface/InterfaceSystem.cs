using System.Numerics;
using Vantor.Engine.Input;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Interface;

/// <summary>
/// Runs the interface of every enabled canvas: lays the elements out, sends the pointer and the keys
/// to the controls right after the input is sampled (so behaviours see this frame's clicks in their
/// per-frame calls), and adds the drawing to the screen overlay just before the frame is rendered.
/// Everything reads the engine's input, so the interface works the same with no window.
/// </summary>
/// <remarks>
/// Pointer: hover, press, click (a release over the element that was pressed), drags for sliders and
/// scroll areas, the wheel for scroll areas. Keys: Tab and Shift+Tab go through the controls in tree
/// order, the arrows move to the nearest control that way (or change a slider), Return and Space
/// press the control with the focus, Escape closes an open list or else raises <see cref="CancelPressed"/>.
/// Controls that do not take input are passed over and hear nothing, though they still stop clicks.
/// </remarks>
public sealed class InterfaceSystem
{
    /// <summary>How far, in pixels, a press may move before it becomes a scroll drag.</summary>
    const float DragThreshold = 8f;

    readonly Host engine;
    readonly List<Canvas> canvases = new();
    bool orderDirty;
    int laidFrame = -1;
    int preparedLanguage = -1;
    ScreenOverlay overlay = null!;

    ScrollArea? dragScroll;
    Vector2 dragStart, dragLast;
    bool dragging;

    internal InterfaceSystem(Host engine)
    {
        this.engine = engine;
        Fonts = new InterfaceFonts(engine.Log);
    }

    public InterfaceFonts Fonts { get; }

    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The control the keys go to.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>The focus was last moved by the keys (the focus outline shows then).</summary>
    public bool FocusFromKeys { get; private set; }

    public Selectable? Hovered { get; private set; }
    public Selectable? Pressed { get; private set; }

    /// <summary>The drop-down list that is open, drawn over everything.</summary>
    public Dropdown? OpenDropdown { get; internal set; }

    /// <summary>The pointer is over an interface element that catches it (game input may ignore it then).</summary>
    public bool PointerOverInterface { get; private set; }

    /// <summary>Escape was pressed with no list open: menus close or go back.</summary>
    public event Action? CancelPressed;

    /// <summary>
    /// A control is waiting for a key of the player's choosing (a key-binding row): the keys are
    /// its own, so none of them moves the focus, presses a control or cancels.
    /// </summary>
    public bool KeysCaptured { get; set; }

    /// <summary>The rendered screen's height in pixels (overlay commands count y down from its top).</summary>
    internal float ScreenHeight { get; private set; }

    internal void Add(Canvas c)
    {
        if (!canvases.Contains(c)) canvases.Add(c);
        orderDirty = true;
    }

    internal void Remove(Canvas c)
    {
        canvases.Remove(c);
        c.nodes.Clear();
    }

    /// <summary>A selectable going away lets go of the hover, the press and the focus.</summary>
    internal void Forget(Selectable s)
    {
        if (Hovered == s) { Hovered = null; s.IsHovered = false; }
        if (Pressed == s) { Pressed = null; s.IsPressed = false; }
        if (Focused == s) SetFocus(null, false);
        if (OpenDropdown == s) OpenDropdown = null;
    }

    // ---- layout -------------------------------------------------------------------------------

    void Layout()
    {
        var screen = engine.Screen;
        ScreenHeight = screen.Height;
        if (orderDirty)
        {
            // Insertion sort keeps canvases of equal order in the order they came.
            for (int i = 1; i < canvases.Count; i++)
            {
                var c = canvases[i];
                int j = i - 1;
                while (j >= 0 && canvases[j].sortingOrder > c.sortingOrder) { canvases[j + 1] = canvases[j]; j--; }
                canvases[j + 1] = c;
            }
            orderDirty = false;
        }
        for (int i = 0; i < canvases.Count; i++) LayoutCanvas(canvases[i], screen);
    }

    void LayoutCanvas(Canvas canvas, Screen screen)
    {
        float scale = canvas.scaling == CanvasScaling.MatchHeight && canvas.referenceHeight > 0 ? screen.Height / canvas.referenceHeight : 1f;
        if (scale <= 0) scale = 1;
        canvas.ScaleFactor = scale;
        var root = new Rect(0, 0, screen.Width / scale, screen.Height / scale);
        canvas.Rect = root;
        var nodes = canvas.nodes;
        nodes.Clear();
        var own = canvas.GetComponent<RectTransform>();
        if (own != null)
        {
            own.Rect = root;
            own.ScreenRect = new Rect(0, 0, screen.Width, screen.Height);
            own.Canvas = canvas;
            int at = AddNode(nodes, own, null, null, default, false, false);
            Walk(canvas, canvas.Transform, root, scale, nodes[at].Owner, nodes[at].ScrollOwner, default, false, nodes[at].Dimmed);
            var n = nodes[at];
            n.SubtreeEnd = nodes.Count - 1;
            nodes[at] = n;
        }
        else Walk(canvas, canvas.Transform, root, scale, null, null, default, false, false);
    }

    int AddNode(List<InterfaceNode> nodes, RectTransform rt, Selectable? owner, ScrollArea? scrollOwner, Rect clip, bool clipped, bool dimmed)
    {
        var go = rt.GameObject;
        var graphic = go.GetComponent<Graphic>();
        var selectable = go.GetComponent<Selectable>();
        var scroll = go.GetComponent<ScrollArea>();
        if (selectable != null && selectable.IsActiveAndEnabled)
        {
            owner = selectable;
            selectable.ResolveTarget();
            dimmed |= !selectable.interactable;
        }
        nodes.Add(new InterfaceNode
        {
            Rect = rt, Graphic = graphic, Selectable = selectable is { IsActiveAndEnabled: true } ? selectable : null,
            Scroll = scroll is { IsActiveAndEnabled: true } ? scroll : null, Owner = owner, ScrollOwner = scrollOwner,
            Clip = clip, Clipped = clipped, Dimmed = dimmed, SubtreeEnd = nodes.Count,
        });
        return nodes.Count - 1;
    }

    void Walk(Canvas canvas, Transform parent, in Rect parentRect, float scale, Selectable? owner, ScrollArea? scrollOwner, Rect clip, bool clipped, bool dimmed)
    {
        var nodes = canvas.nodes;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            if (!go.ActiveInHierarchy || go.GetComponent<Canvas>() != null) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt == null)
            {
                Walk(canvas, child, parentRect, scale, owner, scrollOwner, clip, clipped, dimmed);
                continue;
            }
            if (go.GetComponent<StackLayout>() is { IsActiveAndEnabled: true } stack) stack.Arrange(rt);
            var rect = rt.Place(parentRect);
            rt.Rect = rect;
            rt.ScreenRect = new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
            rt.Canvas = canvas;
            int at = AddNode(nodes, rt, owner, scrollOwner, clip, clipped, dimmed);
            var node = nodes[at];
            Rect childClip = clip;
            bool childClipped = clipped;
            var childScroll = scrollOwner;
            if (node.Scroll != null)
            {
                node.Scroll.Prepare(rect);
                childClip = clipped ? Intersect(clip, rt.ScreenRect) : rt.ScreenRect;
                childClipped = true;
                childScroll = node.Scroll;
            }
            Walk(canvas, child, rect, scale, node.Owner, childScroll, childClip, childClipped, node.Dimmed);
            node.SubtreeEnd = nodes.Count - 1;
            nodes[at] = node;
        }
    }

    static Rect Intersect(in Rect a, in Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // ---- hit tests ----------------------------------------------------------------------------

    /// <summary>The topmost graphic that catches the pointer at a screen point (pixels, y up), or null.</summary>
    public Graphic? Raycast(Vector2 point)
    {
        EnsureLaidOut();
        return Hit(point, out var canvas, out int index) ? canvas!.nodes[index].Graphic : null;
    }

    bool Hit(Vector2 p, out Canvas? canvas, out int index)
    {
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var nodes = canvases[c].nodes;
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var n = nodes[i];
                if (n.Graphic is not { raycastTarget: true } g || !g.IsActiveAndEnabled) continue;
                if (!n.Rect.ScreenRect.Contains(p) || (n.Clipped && !n.Clip.Contains(p))) continue;
                canvas = canvases[c];
                index = i;
                return true;
            }
        }
        canvas = null;
        index = -1;
        return false;
    }

    void EnsureLaidOut()
    {
        if (laidFrame == (int)engine.Time.FrameCount) return;
        Layout();
        laidFrame = (int)engine.Time.FrameCount;
    }

    // ---- input --------------------------------------------------------------------------------

    /// <summary>Step 2 of the frame, after the input is sampled.</summary>
    internal void ProcessInput()
    {
        if (canvases.Count == 0 && Focused == null && Hovered == null && Pressed == null) { PointerOverInterface = false; return; }
        if (engine.Localization.Language != preparedLanguage)
        {
            preparedLanguage = engine.Localization.Language;
            Fonts.Prepare(preparedLanguage);
        }
        Layout();
        laidFrame = (int)engine.Time.FrameCount;
        ProcessPointer(engine.Input);
        ProcessKeys(engine.Input);
    }

    void ProcessPointer(InputState input)
    {
        var p = input.MousePosition;
        bool down = input.GetMouseButtonDown(0), held = input.GetMouseButton(0), up = input.GetMouseButtonUp(0);
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            p = t.Position;
            down = t.Phase == TouchPhase.Began;
            up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            held = !up;
        }

        var list = OpenDropdown;
        if (list != null && list.IsActiveAndEnabled && list.HandlePopupPointer(this, p, down, up, input.MouseScrollDelta.Y))
        {
            PointerOverInterface = true;
            SetHovered(null);
            return;
        }

        bool hit = Hit(p, out var canvas, out int index);
        PointerOverInterface = hit;
        Selectable? target = null;
        ScrollArea? scroll = null;
        if (hit)
        {
            var node = canvas!.nodes[index];
            target = node.Owner is { } o && o.IsInteractable ? o : null;
            scroll = node.Scroll ?? node.ScrollOwner;
        }
        SetHovered(target);

        if (down)
        {
            if (Pressed != null) Release(false);
            Pressed = target;
            if (target != null)
            {
                target.IsPressed = true;
                SetFocus(target, false);
                target.RaisePointerDown();
                target.OnPointerDown(p);
            }
            else if (!hit) SetFocus(null, false);
            dragScroll = scroll;
            dragStart = dragLast = p;
            dragging = false;
        }
        else if (held)
        {
            if (Pressed != null && Pressed.IsInteractable) Pressed.OnDrag(p);
            if (dragScroll != null && Pressed is not Slider)
            {
                if (!dragging && Vector2.Distance(p, dragStart) > DragThreshold)
                {
                    dragging = true;
                    if (Pressed != null) Release(false);   // a drag that scrolls is not a click
                }
                if (dragging)
                {
                    var canvasScale = dragScroll.RectTransform.Canvas?.ScaleFactor ?? 1f;
                    dragScroll.DragBy((p - dragLast) / canvasScale);
                }
            }
            dragLast = p;
        }
        if (up)
        {
            if (Pressed != null) Release(Pressed == target);
            dragScroll = null;
            dragging = false;
        }

        float wheel = input.MouseScrollDelta.Y;
        if (wheel != 0 && scroll != null) scroll.Wheel(wheel);
    }

    void Release(bool click)
    {
        var s = Pressed!;
        Pressed = null;
        s.IsPressed = false;
        s.RaisePointerUp();
        if (click && s.IsInteractable) s.OnClick();
    }

    void SetHovered(Selectable? s)
    {
        if (Hovered == s) return;
        var old = Hovered;
        Hovered = s;
        if (old != null)
        {
            old.IsHovered = false;
            old.RaisePointerExited();
        }
        if (s != null)
        {
            s.IsHovered = true;
            s.RaisePointerEntered();
        }
    }

    void ProcessKeys(InputState input)
    {
        if (KeysCaptured) return;
        var list = OpenDropdown;
        if (list != null && !list.IsActiveAndEnabled) { OpenDropdown = null; list = null; }
        if (input.GetKeyDown(KeyCode.Escape))
        {
            if (list != null) list.Close();
            else CancelPressed?.Invoke();
            return;
        }
        if (list != null)
        {
            if (input.GetKeyDown(KeyCode.UpArrow)) list.MoveHighlight(-1);
            if (input.GetKeyDown(KeyCode.DownArrow)) list.MoveHighlight(1);
            if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space)) list.ChooseHighlighted();
            if (input.GetKeyDown(KeyCode.Tab)) list.Close();
            return;
        }
        if (input.GetKeyDown(KeyCode.Tab))
        {
            bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            MoveInOrder(back ? -1 : 1);
            return;
        }
        if (Focused != null && !Focused.IsInteractable) SetFocus(null, false);
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.Space))
        {
            Focused?.OnSubmit();
            return;
        }
        Vector2 dir = default;
        if (input.GetKeyDown(KeyCode.LeftArrow)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(KeyCode.RightArrow)) dir = new Vector2(1, 0);
        else if (input.GetKeyDown(KeyCode.UpArrow)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(KeyCode.DownArrow)) dir = new Vector2(0, -1);
        if (dir == default) return;
        if (Focused != null && Focused.OnMove(dir)) return;
        if (Focused == null) { MoveInOrder(1); return; }
        MoveSpatially(dir);
    }

    /// <summary>Gives the keyboard focus to a control (or takes it away with null).</summary>
    public void Focus(Selectable? s) => SetFocus(s is { IsInteractable: true } ? s : null, true);

    void SetFocus(Selectable? s, bool fromKeys)
    {
        FocusFromKeys = s != null && fromKeys;
        if (Focused == s) return;
        var old = Focused;
        Focused = s;
        if (old != null)
        {
            old.IsFocused = false;
            old.RaiseFocusLost();
        }
        if (s != null)
        {
            s.IsFocused = true;
            s.RaiseFocusGained();
            if (fromKeys) RevealInScroll(s);
        }
    }

    void RevealInScroll(Selectable s)
    {
        foreach (var canvas in canvases)
            foreach (var n in canvas.nodes)
                if (n.Selectable == s && n.ScrollOwner != null) n.ScrollOwner.Reveal(n.Rect.Rect);
    }

    void MoveInOrder(int step)
    {
        int total = 0, current = -1;
        foreach (var canvas in canvases)
            foreach (var n in canvas.nodes)
                if (n.Selectable is { IsInteractable: true } s)
                {
                    if (s == Focused) current = total;
                    total++;
                }
        if (total == 0) return;
        int want = current < 0 ? (step > 0 ? 0 : total - 1) : ((current + step) % total + total) % total;
        int k = 0;
        foreach (var canvas in canvases)
            foreach (var n in canvas.nodes)
                if (n.Selectable is { IsInteractable: true } s && k++ == want)
                {
                    SetFocus(s, true);
                    return;
                }
    }

    void MoveSpatially(Vector2 dir)
    {
        var from = Focused!.RectTransform.ScreenRect;
        var c0 = new Vector2(from.X + from.Width / 2, from.Y + from.Height / 2);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var canvas in canvases)
            foreach (var n in canvas.nodes)
            {
                if (n.Selectable is not { IsInteractable: true } s || s == Focused) continue;
                var r = n.Rect.ScreenRect;
                var d = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) - c0;
                float along = Vector2.Dot(d, dir);
                if (along <= 0.5f) continue;
                float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
                float score = along + 2f * across;
                if (score < bestScore) { bestScore = score; best = s; }
            }
        if (best != null) SetFocus(best, true);
    }

    // ---- drawing ------------------------------------------------------------------------------

    /// <summary>Step 6 of the frame, before rendering: the interface's commands go on the overlay.</summary>
    internal void Draw(ScreenOverlay target)
    {
        if (canvases.Count == 0) return;
        overlay = target;
        Layout();
        laidFrame = (int)engine.Time.FrameCount;
        for (int c = 0; c < canvases.Count; c++) DrawCanvas(canvases[c]);
        if (OpenDropdown is { IsActiveAndEnabled: true } list) list.DrawPopup(this);
    }

    void DrawCanvas(Canvas canvas)
    {
        var nodes = canvas.nodes;
        float scale = canvas.ScaleFactor;
        for (int i = 0; i < nodes.Count; i++) DrawNode(nodes[i], scale, nodes, ref i);
    }

    void DrawNode(in InterfaceNode n, float scale, List<InterfaceNode> nodes, ref int index)
    {
        if (n.Scroll != null)
        {
            // The viewport's own graphic lies under its content, and everything below it is cut to it (to
            // the overlap with an outer scroll area, whose cut is taken up again after).
            var clip = n.Clipped ? Intersect(n.Clip, n.Rect.ScreenRect) : n.Rect.ScreenRect;
            DrawGraphic(n, scale);
            EmitClip(clip);
            for (int j = index + 1; j <= n.SubtreeEnd; j++) DrawNode(nodes[j], scale, nodes, ref j);
            overlay.Add(new OverlayCommand { Kind = OverlayCommandKind.ClipEnd });
            if (n.Clipped) EmitClip(n.Clip);
            n.Scroll.DrawBar(this, n.Rect.ScreenRect, scale);
            index = n.SubtreeEnd;
            return;
        }
        DrawGraphic(n, scale);
        if (n.Selectable is { } s && s.IsFocused && FocusFromKeys && s.focusOutlineColor.A > 0)
        {
            var r = n.Rect.ScreenRect;
            float w = MathF.Max(1, MathF.Round(2 * scale));
            EmitRect(new Rect(r.X - 2 * w, r.Y - 2 * w, r.Width + 4 * w, r.Height + 4 * w), s.focusOutlineColor, 6 * scale, w);
        }
    }

    void DrawGraphic(in InterfaceNode n, float scale)
    {
        var g = n.Graphic;
        if (g == null || !g.IsActiveAndEnabled) return;
        var tint = g.tintedBy is { } by && !by.IsDestroyed ? by.StateColor : Color.White;
        if (n.Dimmed && g.tintedBy == null) tint *= new Color(1, 1, 1, 0.5f);
        g.Draw(this, n.Rect.ScreenRect, tint, scale);
    }

    void EmitClip(in Rect screen) =>
        overlay.Add(new OverlayCommand { Kind = OverlayCommandKind.ClipBegin, X = screen.X, Y = ScreenHeight - screen.YMax, Width = screen.Width, Height = screen.Height });

    /// <summary>A rectangle given y up in screen pixels.</summary>
    internal void EmitRect(in Rect screen, Color color, float radius, float thickness) =>
        EmitRectDown(screen.X, ScreenHeight - screen.YMax, screen.Width, screen.Height, color, radius, thickness);

    /// <summary>A rectangle given by its top-left corner, y down.</summary>
    internal void EmitRectDown(float x, float y, float w, float h, Color color, float radius, float thickness)
    {
        if (color.A <= 0f || w <= 0f || h <= 0f) return;
        float x0 = MathF.Round(x), y0 = MathF.Round(y);
        overlay.Add(new OverlayCommand
        {
            Kind = OverlayCommandKind.Rect, X = x0, Y = y0, Width = MathF.Round(x + w) - x0, Height = MathF.Round(y + h) - y0,
            Color = color, Radius = radius, Thickness = thickness,
        });
    }

    internal void EmitImage(in Rect screen, Texture texture, Vector4 uv, Color color)
    {
        float x0 = MathF.Round(screen.X), y0 = MathF.Round(ScreenHeight - screen.YMax);
        overlay.Add(new OverlayCommand
        {
            Kind = OverlayCommandKind.Image, X = x0, Y = y0, Width = MathF.Round(screen.XMax) - x0, Height = MathF.Round(ScreenHeight - screen.Y) - y0,
            Color = color, Texture = texture, UvRect = uv,
        });
    }

    /// <summary>A run of glyphs with the top-left of its line at (x, y), y down.</summary>
    internal void EmitGlyphs(string text, in TextBlock.Run run, float x, float y, Color color, Color shadow, Vector2 shadowOffset, float softness)
    {
        if (run.Length == 0) return;
        overlay.Add(new OverlayCommand
        {
            Kind = OverlayCommandKind.Glyphs, Text = text, Start = run.Start, Length = run.Length, Font = run.Face,
            X = MathF.Round(x), Y = MathF.Round(y) + run.Rise, Width = run.Width, Height = run.Size, Size = run.Size, Color = color,
            ShadowColor = shadow, ShadowOffset = shadowOffset, ShadowSoftness = softness,
        });
    }
}
