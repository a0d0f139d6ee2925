using System.Numerics;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.Interface;

/// <summary>
/// One choice out of a list. A click (or Return) opens the list under the control, over everything
/// else; a click on a row, or the arrows and Return, chooses; Escape or a click elsewhere closes it.
/// <see cref="Value"/> is the chosen row's index, and <see cref="captionLabel"/> shows its text.
/// </summary>
public sealed class Dropdown : Selectable
{
    public List<string> options = new();
    public Label? captionLabel;
    /// <summary>Row height in canvas units; 0 for the control's own height.</summary>
    public float rowHeight;
    public float fontSize = 22;
    public int maxVisibleRows = 8;
    public Color listColor = new(0.1f, 0.11f, 0.14f, 0.97f);
    public Color rowHighlightColor = new(0.28f, 0.38f, 0.56f, 1f);
    public Color chosenMarkColor = new(1f, 0.84f, 0.4f, 1f);
    public Color textColor = Color.White;

    int value;
    int highlighted = -1, pressedRow = -1, firstRow;
    TextBlock[] rows = [];

    public event Action<int>? ValueChanged;

    public bool IsOpen => Engine.Interface.OpenDropdown == this;

    public int Value
    {
        get => value;
        set
        {
            int v = Clean(value);
            if (v == this.value) { ShowCaption(); return; }
            this.value = v;
            ShowCaption();
            ValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        value = Clean(v);
        ShowCaption();
    }

    /// <summary>Shows the chosen option's text on the caption (call after changing <see cref="options"/>).</summary>
    public void ShowCaption()
    {
        if (captionLabel != null) captionLabel.text = value >= 0 && value < options.Count ? options[value] : "";
    }

    int Clean(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    public override void Start() => ShowCaption();

    internal override void AfterClone(Component original) => rows = [];

    public void Open()
    {
        if (!IsInteractable || options.Count == 0) return;
        var ui = Engine.Interface;
        if (ui.OpenDropdown != null && ui.OpenDropdown != this) ui.OpenDropdown.Close();
        ui.OpenDropdown = this;
        highlighted = Clean(value);
        pressedRow = -1;
        int visible = VisibleRows;
        firstRow = Math.Clamp(highlighted - visible / 2, 0, Math.Max(0, options.Count - visible));
    }

    public void Close()
    {
        if (IsOpen) Engine.Interface.OpenDropdown = null;
        pressedRow = -1;
    }

    internal override void OnClick()
    {
        if (IsOpen) Close();
        else Open();
    }

    public override void OnDisable()
    {
        Close();
        base.OnDisable();
    }

    int VisibleRows => Math.Max(1, Math.Min(options.Count, maxVisibleRows));

    internal void MoveHighlight(int step)
    {
        if (options.Count == 0) return;
        highlighted = Math.Clamp(highlighted + step, 0, options.Count - 1);
        int visible = VisibleRows;
        if (highlighted < firstRow) firstRow = highlighted;
        if (highlighted >= firstRow + visible) firstRow = highlighted - visible + 1;
    }

    internal void ChooseHighlighted()
    {
        if (highlighted >= 0) Value = highlighted;
        Close();
    }

    /// <summary>The open list in screen pixels (y up): under the control, or over it when there is no room below.</summary>
    Rect ListRect(out float rowPixels)
    {
        var own = RectTransform.ScreenRect;
        float scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
        rowPixels = rowHeight > 0 ? rowHeight * scale : own.Height;
        float h = rowPixels * VisibleRows;
        float y = own.Y - h;
        if (y < 0) y = own.YMax;
        return new Rect(own.X, y, own.Width, h);
    }

    int RowAt(Vector2 p, out Rect list)
    {
        list = ListRect(out float rowPixels);
        if (!list.Contains(p)) return -1;
        int row = (int)((list.YMax - p.Y) / rowPixels);
        return Math.Min(firstRow + row, options.Count - 1);
    }

    /// <summary>The pointer while the list is open; true when the list took it.</summary>
    internal bool HandlePopupPointer(InterfaceSystem ui, Vector2 p, bool down, bool up, float wheel)
    {
        int row = RowAt(p, out var list);
        if (row >= 0) highlighted = row;
        if (wheel != 0 && row >= 0)
            firstRow = Math.Clamp(firstRow - Math.Sign(wheel), 0, Math.Max(0, options.Count - VisibleRows));
        if (down)
        {
            if (row >= 0) { pressedRow = row; return true; }
            // A press anywhere else closes the list and goes no further (a press on the control itself
            // must not open it again at once).
            Close();
            return true;
        }
        if (up && pressedRow >= 0)
        {
            bool chosen = row == pressedRow;
            pressedRow = -1;
            if (chosen)
            {
                Value = row;
                Close();
            }
            return true;
        }
        return list.Contains(p) || pressedRow >= 0;
    }

    internal void DrawPopup(InterfaceSystem ui)
    {
        var list = ListRect(out float rowPixels);
        float scale = RectTransform.Canvas?.ScaleFactor ?? 1f;
        ui.EmitRect(new Rect(list.X - 2, list.Y - 2, list.Width + 4, list.Height + 4), new Color(0, 0, 0, 0.35f), 6 * scale, 0);
        ui.EmitRect(list, listColor, 6 * scale, 0);
        if (rows.Length < options.Count)
        {
            var grown = new TextBlock[options.Count];
            Array.Copy(rows, grown, rows.Length);
            for (int i = rows.Length; i < grown.Length; i++) grown[i] = new TextBlock();
            rows = grown;
        }
        int px = Math.Max(1, (int)MathF.Round(fontSize * scale));
        float pad = 12 * scale;
        int visible = VisibleRows;
        for (int k = 0; k < visible && firstRow + k < options.Count; k++)
        {
            int i = firstRow + k;
            var row = new Rect(list.X, list.YMax - (k + 1) * rowPixels, list.Width, rowPixels);
            if (i == highlighted) ui.EmitRect(row, rowHighlightColor, 4 * scale, 0);
            if (i == value) ui.EmitRect(new Rect(row.X + 3 * scale, row.Y + row.Height * 0.25f, 3 * scale, row.Height * 0.5f), chosenMarkColor, 0, 0);
            var block = rows[i];
            var text = options[i] ?? "";
            block.Layout(ui.Fonts, text, px, int.MaxValue, false, Localization.Language);
            float top = MathF.Round(ui.ScreenHeight - row.YMax + (row.Height - px) / 2);
            foreach (ref readonly var run in block.Runs)
                ui.EmitGlyphs(text, run, row.X + pad + run.X, top, textColor, Color.Clear, default, 0);
        }
    }
}
