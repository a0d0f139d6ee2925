/*
 * Build assembles the whole screen in code: a camera, then a canvas carrying a RewardLogic, then
 * the widgets under that canvas. The logic component is created before the widgets because they
 * are wired to it as they are made, through its timeText, yes and fader fields and the button
 * handlers. What a button does is held in the Buttons table, whose order is also the order down
 * the screen.
 */
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Progress;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// "Reward Loader Mobile": after the credits, the finishing time on a night sky with what the
/// player can do next.
/// </summary>
public static class RewardScene
{
    /// <summary>
    /// Taken from ScreenFader's constant, so the two names cannot drift apart.
    /// </summary>
    public const string Name = ScreenFader.RewardScene;

    /// <summary>The buttons, as (object name, term, English caption, what they do).</summary>
    static readonly (string Name, string Term, string Caption, Action<RewardLogic> Press)[] Buttons =
    [
        ("Climb again", "REWARD_CLIMB_AGAIN", "Climb again", r => r.NoMobile()),
        ("Mail", "REWARD_MAIL", "Send the designer your time", r => r.SendEmail()),
        ("Review", "REWARD_REVIEW", "Review the game", r => r.ReviewThisGame()),
        ("Gift shop", "REWARD_GIFT_SHOP", "Gift shop", r => r.GiftShop()),
        ("Title", "REWARD_TITLE", "Title screen", r => r.No()),
    ];

    public static void Build(Host engine)
    {
        var cam = SceneKit.MainCamera(engine, Vector3.Zero, 7f);
        cam.GetComponent<Camera>()!.BackgroundColor = new Color(0.05f, 0.06f, 0.12f);

        var canvas = Canvas.Create(engine, "Reward");
        var root = canvas.RectTransform;
        var logic = canvas.GameObject.AddComponent<RewardLogic>();

        var heading = InterfaceKit.Text(root, "Heading", "You reached the top.", 44, TextAnchor.MiddleCenter);
        heading.term = "REWARD_HEADING";
        heading.RectTransform.Pin(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(1100, 70));
        heading.color = new Color(0.98f, 0.86f, 0.55f);

        // Starts blank; Build only hands the label to the logic and writes no time itself.
        var time = InterfaceKit.Text(root, "Time", "", 36, TextAnchor.MiddleCenter);
        time.RectTransform.Pin(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(1100, 60));
        logic.timeText = time;

        // Rows step by 66 with buttons 54 high, leaving gaps of 12: -300, -366, down to -564 for
        // the fifth.
        float y = -300;
        foreach (var (name, term, caption, press) in Buttons)
        {
            var button = InterfaceKit.Button(root, name, caption, 24);
            button.RectTransform.Pin(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(420, 54));
            button.GetComponentInChildren<Label>()!.term = term;
            // The loop variable is fresh on each pass, so each handler keeps its own action.
            button.Clicked += () => press(logic);
            // Matched by object name, so renaming that table entry alone would leave yes
            // unassigned.
            if (name == "Climb again") logic.yes = button;
            y -= 66;
        }

        var overlay = root.Child("Fade").GameObject.AddComponent<Image>();
        overlay.RectTransform.Stretch();
        // Alpha 1 makes the stretched image start fully black.
        overlay.color = new Color(0, 0, 0, 1);
        logic.fader = overlay;
    }
}
