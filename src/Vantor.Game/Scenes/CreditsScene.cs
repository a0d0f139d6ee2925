using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Rig;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// "Credits", reached from the title: the same roll, music and words as after the win, on a night
/// sky, with a way back to the title (the button, the back key, or the roll's end).
/// </summary>
public static class CreditsScene
{
    public const string Name = Loader.CreditsScene;
    public const string BackName = "Back";

    public static void Build(Host engine)
    {
        var cam = SceneKit.MainCamera(engine, Vector3.Zero, 7f);
        cam.GetComponent<Camera>()!.BackgroundColor = new Color(0.03f, 0.04f, 0.08f);

        var (parent, template) = CreditsRigging.Install(engine);
        var display = engine.Instantiate(template);
        display.Transform.SetParent(parent.Transform, worldPositionStays: false);
        display.SetActive(true);

        var canvas = Canvas.Create(engine, "Credits controls", sortingOrder: 55);
        var back = InterfaceKit.Button(canvas.RectTransform, BackName, "Back to the title", 22);
        back.GetComponentInChildren<Label>()!.term = "CREDITS_BACK";
        back.RectTransform.Pin(new Vector2(0, 0), new Vector2(0, 0), new Vector2(24, 24), new Vector2(300, 50));
        var leave = canvas.GameObject.AddComponent<CreditsReturn>();
        leave.scroller = display.GetComponent<Scroller>();
        back.Clicked += leave.Leave;
    }
}

/// <summary>Takes the player from the credits back to the title: when asked, or when the roll has gone by.</summary>
public sealed class CreditsReturn : Behaviour
{
    public Scroller? scroller;
    bool leaving;
    Action? onCancel;

    public override void OnEnable()
    {
        onCancel ??= Leave;
        Interface.CancelPressed += onCancel;
    }

    public override void OnDisable()
    {
        if (onCancel != null) Interface.CancelPressed -= onCancel;
    }

    public override void Update()
    {
        if (scroller is { AlreadyLoadingEndGame: true }) Leave();
    }

    public void Leave()
    {
        if (leaving) return;
        leaving = true;
        scroller?.aud?.Stop();
        Scenes.LoadScene(Loader.TitleScene);
    }
}
