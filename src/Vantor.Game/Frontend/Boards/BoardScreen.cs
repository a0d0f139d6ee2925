using System.Globalization;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Progress;
using Vantor.Service;
using Color = Vantor.Engine.Color;

namespace Vantor.Frontend;

/// <summary>
/// The boards over the menu: the fastest climbs with their times, or the most summits, a page of
/// the best and the player's own place. It holds the keys and the pointer while it is up; Escape,
/// or its close button, gives them back to the menu it was opened from.
/// </summary>
public sealed class BoardScreen : Behaviour
{
    public const string CanvasName = "Boards";
    /// <summary>Over the menu (60) and its windows.</summary>
    public const int SortingOrder = 70;
    public const int Rows = 10;

    public IGameService? service;
    /// <summary>The board shown: "speedrun" or "numberofwins".</summary>
    public string board = LocalGameService.SpeedrunBoard;
    public Label? title, status, valueHeader, ownPlace;
    public Button? timesTab, winsTab, closeButton;
    public readonly List<(Label Rank, Label Player, Label Value, Image Backing)> rows = new();
    /// <summary>The scores last shown, best first.</summary>
    public IReadOnlyList<GameScore> Shown { get; private set; } = [];
    public bool Loading { get; private set; }

    static readonly Color OwnRow = new(0.93f, 0.74f, 0.33f, 0.18f);
    static readonly Color OtherRow = new(1, 1, 1, 0.04f);

    readonly List<(Selectable Control, bool Was)> blocked = new();
    TamberBackButtonHandler? backHandler;
    Selectable? focusBefore;
    Action? onCancel;
    bool closeAsked;
    int request;

    /// <summary>The screen of <paramref name="engine"/> that is up, if any.</summary>
    public static BoardScreen? Current(Host engine) => engine.FindObjectOfType<BoardScreen>();

    /// <summary>Opens the boards (or brings the open ones back to the times) and starts loading them.</summary>
    public static BoardScreen Open(Host engine, IGameService service)
    {
        var screen = Current(engine) ?? Build(engine);
        screen.service = service;
        screen.Show(LocalGameService.SpeedrunBoard);
        return screen;
    }

    public override void OnEnable()
    {
        onCancel ??= () => closeAsked = true;
        Interface.CancelPressed += onCancel;
        // The menu's back key would close the menu under the boards; the boards take it while up.
        backHandler = FindObjectOfType<TamberBackButtonHandler>();
        if (backHandler != null && backHandler.Enabled) backHandler.Enabled = false;
        else backHandler = null;
        focusBefore = Interface.Focused;
        var menu = FindWithTag(SettingsManager.ObjectTag)?.GetComponent<SettingsManager>();
        if (menu != null)
            foreach (var s in menu.menuControls)
            {
                blocked.Add((s, s.interactable));
                s.interactable = false;
            }
        Interface.Focus(closeButton);
    }

    // The buttons take the focus only once they are awake.
    public override void Start() => Interface.Focus(closeButton);

    public override void OnDisable()
    {
        if (onCancel != null) Interface.CancelPressed -= onCancel;
        foreach (var (s, was) in blocked)
            if (!s.IsDestroyed) s.interactable = was;
        blocked.Clear();
        if (backHandler != null && !backHandler.IsDestroyed) backHandler.Enabled = true;
        backHandler = null;
        if (focusBefore != null && !focusBefore.IsDestroyed) Interface.Focus(focusBefore);
    }

    // Escape is acted on here rather than in the interface's own call, so that the back key's
    // handler, given back its key on closing, does not hear the same press.
    public override void Update()
    {
        if (!closeAsked) return;
        closeAsked = false;
        Close();
    }

    public void Close() => Destroy(GameObject);

    public void ShowTimes() => Show(LocalGameService.SpeedrunBoard);
    public void ShowWins() => Show(LocalGameService.WinsBoard);

    /// <summary>Shows <paramref name="id"/> and loads it; a slower answer for a board no longer shown is dropped.</summary>
    public void Show(string id)
    {
        board = id;
        bool times = id == LocalGameService.SpeedrunBoard;
        if (title != null) title.term = times ? "BOARDS_TIMES_TITLE" : "BOARDS_WINS_TITLE";
        if (valueHeader != null) valueHeader.term = times ? "BOARDS_TIME" : "BOARDS_SUMMITS";
        Mark(timesTab, times);
        Mark(winsTab, !times);
        Fill([]);
        if (service == null) return;
        Loading = true;
        Say("BOARDS_LOADING");
        int mine = ++request;
        service.LoadScores(id, scores =>
        {
            if (IsDestroyed || mine != request) return;
            Loading = false;
            Fill(scores);
            if (scores.Count == 0) Say("BOARDS_EMPTY");
            else if (status != null) status.term = null;
        });
    }

    static void Mark(Button? tab, bool on)
    {
        if (tab?.GetComponent<Image>() is { } image) image.color = on ? new Color(0.36f, 0.33f, 0.22f, 1) : InterfaceKit.ControlColor;
    }

    void Say(string term)
    {
        if (status == null) return;
        status.term = term;
    }

    /// <summary>The value as the board means it: a time from hundredths, or a count.</summary>
    public static string FormatValue(string board, long value) =>
        board == LocalGameService.SpeedrunBoard ? ClearTime.Format(value / 100.0) : value.ToString(CultureInfo.InvariantCulture);

    void Fill(IReadOnlyList<GameScore> scores)
    {
        Shown = scores;
        string me = service?.LocalUserId ?? "";
        for (int i = 0; i < rows.Count; i++)
        {
            var (rank, player, value, backing) = rows[i];
            bool used = i < scores.Count;
            backing.GameObject.SetActive(used);
            if (!used) continue;
            var s = scores[i];
            rank.text = s.Rank.ToString(CultureInfo.InvariantCulture);
            player.text = s.UserId;
            value.text = FormatValue(board, s.Value);
            backing.color = s.UserId == me ? OwnRow : OtherRow;
        }
        if (ownPlace == null) return;
        // Below the page, the player still sees where he stands.
        GameScore? own = null;
        for (int i = Rows; i < scores.Count; i++)
            if (scores[i].UserId == me) own = scores[i];
        ownPlace.GameObject.SetActive(own != null);
        if (own != null)
            ownPlace.text = (Localization.Get("BOARDS_YOUR_PLACE") ?? "Your place: {0}")
                .Replace("{0}", own.Rank.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + "   " + FormatValue(board, own.Value);
    }

    // ---- building ---------------------------------------------------------------------------

    const float BoxWidth = 760, BoxHeight = 600;

    static BoardScreen Build(Host engine)
    {
        var canvas = Canvas.Create(engine, CanvasName, SortingOrder);
        canvas.GameObject.SetActive(false);
        var root = canvas.RectTransform;
        var (veil, box) = InterfaceKit.Dialog(root, "Veil", new Color(0, 0, 0, 0.6f), new Vector2(BoxWidth, BoxHeight), new Color(0.10f, 0.11f, 0.14f, 0.98f));

        var screen = canvas.GameObject.AddComponent<BoardScreen>();
        screen.title = Text(box, "Title", "Fastest climbs", "BOARDS_TIMES_TITLE", 30, 28, 20, 460, 44);
        screen.timesTab = Button(box, "TimesTab", "Times", "BOARDS_TAB_TIMES", 500, 22, 120, 40, screen.ShowTimes);
        screen.winsTab = Button(box, "WinsTab", "Summits", "BOARDS_TAB_WINS", 628, 22, 108, 40, screen.ShowWins);

        const float top = 82, rowHeight = 36;
        var rankHeader = Text(box, "RankHeader", "Rank", "BOARDS_RANK", 18, 40, top, 80, 28);
        var playerHeader = Text(box, "PlayerHeader", "Player", "BOARDS_PLAYER", 18, 130, top, 340, 28);
        screen.valueHeader = Text(box, "ValueHeader", "Time", "BOARDS_TIME", 18, 480, top, 240, 28);
        foreach (var h in new[] { rankHeader, playerHeader, screen.valueHeader }) h.color = InterfaceKit.AccentColor;
        screen.valueHeader.alignment = TextAnchor.MiddleRight;

        for (int i = 0; i < Rows; i++)
        {
            float y = top + 32 + i * rowHeight;
            var backing = InterfaceKit.Panel(box, "Row" + i.ToString(CultureInfo.InvariantCulture), OtherRow, 6);
            backing.raycastTarget = false;
            Place(backing.RectTransform, 28, y, BoxWidth - 56, rowHeight - 4);
            var rank = Text(backing.RectTransform, "Rank", "", null, 20, 12, 0, 70, rowHeight - 4);
            var player = Text(backing.RectTransform, "Player", "", null, 20, 102, 0, 340, rowHeight - 4);
            player.wrap = false;
            var value = Text(backing.RectTransform, "Value", "", null, 20, 452, 0, 240, rowHeight - 4);
            value.alignment = TextAnchor.MiddleRight;
            backing.GameObject.SetActive(false);
            screen.rows.Add((rank, player, value, backing));
        }

        float below = top + 32 + Rows * rowHeight + 6;
        screen.ownPlace = Text(box, "OwnPlace", "", null, 20, 40, below, 680, 30);
        screen.ownPlace.color = InterfaceKit.AccentColor;
        screen.ownPlace.GameObject.SetActive(false);
        screen.status = Text(box, "Status", "", null, 20, 40, top + 40, 680, 30);
        screen.closeButton = Button(box, "Close", "Close", "BOARDS_CLOSE", BoxWidth - 28 - 160, BoxHeight - 22 - 44, 160, 44, screen.Close);

        canvas.GameObject.SetActive(true);
        return screen;
    }

    static Label Text(RectTransform parent, string name, string text, string? term, float size, float x, float y, float w, float h)
    {
        var label = InterfaceKit.Text(parent, name, text, size);
        label.term = term;
        Place(label.RectTransform, x, y, w, h);
        return label;
    }

    static Button Button(RectTransform parent, string name, string caption, string term, float x, float y, float w, float h, Action click)
    {
        var b = InterfaceKit.Button(parent, name, caption, 20);
        b.GameObject.Transform.FindDeep("Caption")!.GameObject.GetComponent<Label>()!.term = term;
        Place(b.RectTransform, x, y, w, h);
        b.Clicked += click;
        return b;
    }

    /// <summary>A child placed from its parent's top-left corner, y down, in canvas units.</summary>
    static void Place(RectTransform r, float x, float y, float w, float h) =>
        r.Pin(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h)).pivot = new Vector2(0, 1);
}
