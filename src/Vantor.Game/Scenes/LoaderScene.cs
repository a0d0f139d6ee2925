using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Animation;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Engine.Particles;
using Vantor.Engine.Rendering;
using Vantor.Frontend;
using Vantor.Presentation.Climber;
using Vantor.Presentation.Sounds;
using Color = Vantor.Engine.Color;

namespace Vantor.Scenes;

/// <summary>
/// "Loader", the title screen: the maker's logo, then the hammer lying at the foot of a rock at
/// dusk, which swings up and hooks over it; the game's name and the menu appear beside it. The
/// world is on the right of the screen and the words on the left, laid out at the 1280 × 720
/// reference in canvas units from the top-left corner.
/// </summary>
public static class LoaderScene
{
    public const string Name = Loader.TitleScene;
    public const string LoaderName = "Loader", HammerName = "Hammer", RockName = "Rock", FogName = "Fog";
    public const string MenuName = "Menu", TitleMaskName = "TitleMask", LogoName = "Logo", MouseQueryName = "MouseQuery";
    public const float CameraSize = 5f;

    /// <summary>The hammer's pivot is the butt of its handle, resting on the ground left of the rock.</summary>
    static readonly Vector3 ButtAt = new(0.9f, -3.9f, -0.6f);
    const float HammerScale = 1.5f;
    /// <summary>The handle's angle (its x axis points from the head back to the butt) lying on the ground and hooked on the rock.</summary>
    public const float DownAngle = 356f, UpAngle = 236f;

    /// <summary>The menu, top to bottom, as (object name, term, English caption); the first two carry the loading bars.</summary>
    static readonly (string Name, string Term, string Caption)[] Items =
    [
        ("Continue", Loader.LoadingTerm, "Loading"),
        ("New game", Loader.LoadingTerm, "Loading"),
        ("Settings", "TITLE_SETTINGS", "Settings"),
        ("Credits", "TITLE_CREDITS", "Credits"),
        ("Quit", "TITLE_QUIT", "Quit"),
    ];

    static readonly Color Dusk = new(0.10f, 0.11f, 0.16f);
    static readonly Color RockColor = new(0.46f, 0.42f, 0.38f);
    static readonly Color GroundColor = new(0.20f, 0.19f, 0.19f);
    static readonly Color TitleColor = new(0.96f, 0.91f, 0.80f);

    public static void Build(Host engine)
    {
        var cam = SceneKit.MainCamera(engine, Vector3.Zero, CameraSize);
        cam.GetComponent<Camera>()!.BackgroundColor = Dusk;
        Light(engine);

        var go = new GameObject(engine, LoaderName);
        var loader = go.AddComponent<Loader>();
        var source = go.AddComponent<AudioSource>();
        source.OutputGroup = engine.Audio.Mixer.GetOrCreateGroup(MixerGroups.Sfx);
        loader.attachSound = FirstTake(engine, "pot", "clunk");
        loader.releaseSound = FirstTake(engine, "pot", "scrape");
        go.AddComponent<TitleLoading>().loader = loader;

        World(engine, loader);
        Words(engine, loader);
        loader.fader = Fader(engine);
        Logo(engine, loader);
        MouseQuery(engine, loader);
        Settings(engine, loader);

        var hold = go.AddComponent<HammerHold>();
        hold.hammerAnim = loader.hammerAnim;
        hold.fader = loader.fader;

        // A quick rise, a long hold: each item fades in over its hundred frames mostly in the first third.
        loader.appearCurve = new Curve(new Keyframe(0, 0, 0, 2.4f), new Keyframe(0.4f, 0.85f, 1f, 1f), new Keyframe(1, 1, 0, 0));
        var gradient = new Gradient();
        gradient.SetKeys(
            [new GradientColorKey(new Color(0.55f, 0.22f, 0.12f), 0), new GradientColorKey(new Color(0.78f, 0.58f, 0.24f), 0.7f), new GradientColorKey(new Color(0.30f, 0.32f, 0.38f), 1)],
            [new GradientAlphaKey(0.55f, 0), new GradientAlphaKey(0.45f, 1)]);
        loader.loadingGradient = gradient;
    }

    static AudioClip? FirstTake(Host engine, string folder, string family) =>
        WorldClips.Family(engine, folder, family) is { Length: > 0 } takes ? takes[0] : null;

    /// <summary>Low light from the left, as if the sun had just gone behind the mountain.</summary>
    static void Light(Host engine)
    {
        var rs = engine.RenderSettings;
        rs.SunDirection = Vector3.Normalize(new Vector3(0.7f, -0.35f, 0.6f));
        rs.SunColor = new Color(1.0f, 0.72f, 0.52f);
        rs.SunIntensity = 0.9f;
        rs.AmbientSkyColor = new Color(0.36f, 0.40f, 0.58f);
        rs.AmbientEquatorColor = new Color(0.34f, 0.32f, 0.36f);
        rs.AmbientGroundColor = new Color(0.16f, 0.15f, 0.16f);
        rs.AmbientIntensity = 0.9f;
        rs.Fog = false;
    }

    // ---- the world: ground, rock, hammer, dust and mist ----------------------------------------

    static void World(Host engine, Loader loader)
    {
        var ground = new GameObject(engine, "Ground").AddComponent<MeshRenderer>();
        Vector2[] strip = [new(-12, -7), new(12, -7), new(12, -4.05f), new(6, -3.95f), new(0, -4.1f), new(-12, -3.9f)];
        ground.Mesh = MeshBuilder.ExtrudePolygon(strip, 4f, GroundColor, SceneKit.Shade(GroundColor, 0.8f), backFace: false, bevel: 0.2f);
        ground.SharedMaterial = SceneKit.LitMaterial();

        var rock = new GameObject(engine, RockName);
        rock.Transform.Position = new Vector3(4.4f, -4.0f, 0);
        var rockMesh = rock.AddComponent<MeshRenderer>();
        Vector2[] outline =
        [
            new(-2.6f, 0), new(3.4f, 0), new(3.2f, 1.1f), new(2.4f, 2.2f), new(1.2f, 2.9f),
            new(0.0f, 3.0f), new(-1.3f, 2.5f), new(-2.3f, 1.6f), new(-2.8f, 0.7f),
        ];
        rockMesh.Mesh = MeshBuilder.ExtrudePolygon(outline, 3f, RockColor, SceneKit.Shade(RockColor, 0.75f), backFace: false, bevel: 0.35f);
        rockMesh.SharedMaterial = SceneKit.LitMaterial();
        loader.rock = rock.Transform;

        var hammer = new GameObject(engine, HammerName);
        hammer.Transform.Position = ButtAt;
        hammer.Transform.LocalScale = new Vector3(HammerScale);
        hammer.Transform.LocalRotation = Rotations.FromZ(DownAngle);
        HammerModel.Build(engine, hammer.Transform, ClimberRig.HeadOffset - ClimberRig.ButtOffset, ClimberFigure.SharedMaterial());
        var anim = hammer.AddComponent<Animator>();
        anim.Controller = HammerController();
        loader.hammerAnim = anim;
        loader.hammer = hammer.Transform;

        // Where the head comes down on the rock: grit jumps off it there.
        float reach = (ClimberRig.HeadOffset - ClimberRig.ButtOffset) * HammerScale;
        float a = (UpAngle + 180) * MathF.PI / 180;
        var head = ButtAt + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * reach;
        var callbacks = hammer.AddComponent<AnimCallbacks>();
        callbacks.loader = loader.GameObject;
        callbacks.rocks = Grit(engine, head with { Z = -1.5f });
        loader.scrapeParticles = Dust(engine, new Vector3(2.2f, -3.8f, -1.5f));
        loader.fog = Mist(engine);
    }

    /// <summary>"HammerUp" swings the hammer from the ground over onto the rock; "HammerDown" lets it fall back.</summary>
    public static AnimatorController HammerController()
    {
        var c = new AnimatorController("Title hammer");
        var layer = c.AddLayer("Base");
        // The handle turns the short way round through the top: the head rises, passes over and lands.
        var up = new AnimationClip("HammerUp")
            .SetCurve("", TransformProperty.RotationZ, new Curve(
                new Keyframe(0, DownAngle), new Keyframe(0.12f, DownAngle - 4), new Keyframe(0.62f, UpAngle - 2),
                new Keyframe(0.72f, UpAngle + 5), new Keyframe(0.86f, UpAngle)))
            .AddEvent(0.64f, nameof(AnimCallbacks.EndIntroAnim));
        up.Length = 0.9f;
        var down = new AnimationClip("HammerDown")
            .SetCurve("", TransformProperty.RotationZ, new Curve(
                new Keyframe(0, UpAngle), new Keyframe(0.14f, UpAngle - 6), new Keyframe(0.62f, DownAngle + 2),
                new Keyframe(0.7f, DownAngle - 4), new Keyframe(0.82f, DownAngle)));
        down.Length = 0.85f;
        layer.AddState("HammerUp", up);
        layer.AddState("HammerDown", down);
        return c;
    }

    static ParticleSystem Grit(Host engine, Vector3 at)
    {
        var go = new GameObject(engine, "Grit");
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.15f;
        ps.Emission.RateOverTime = 160;
        ps.MaxParticles = 40;
        ps.StartLifetime = new ParticleRange(0.6f, 1.1f);
        ps.StartSpeed = new ParticleRange(1.5f, 4f);
        ps.StartSize = new ParticleRange(0.05f, 0.14f);
        ps.StartColor = SceneKit.Shade(RockColor, 1.2f);
        ps.GravityModifier = 0.6f;
        ps.Shape.Radius = 0.2f;
        ps.Renderer.Texture = Sprite.Circle.Texture;
        return ps;
    }

    /// <summary>The scraping dust as the hammer leaves the rock.</summary>
    static ParticleSystem Dust(Host engine, Vector3 at)
    {
        var go = new GameObject(engine, "ScrapeDust");
        go.Transform.Position = at;
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.Emission.RateOverTime = 70;
        ps.MaxParticles = 60;
        ps.StartLifetime = new ParticleRange(0.9f, 1.8f);
        ps.StartSpeed = new ParticleRange(0.3f, 1.2f);
        ps.StartSize = new ParticleRange(0.4f, 0.9f);
        ps.StartColor = new Color(0.75f, 0.68f, 0.58f, 0.35f);
        ps.GravityModifier = -0.03f;
        ps.Drag = 1f;
        ps.Shape.Radius = 1.2f;
        ps.Renderer.Texture = Sprite.Glow.Texture;
        return ps;
    }

    /// <summary>The title's mist: big faint puffs drifting along the ground.</summary>
    static GameObject Mist(Host engine)
    {
        var go = new GameObject(engine, FogName);
        go.Transform.Position = new Vector3(0, -4.4f, -2.5f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.MaxParticles = 90;
        ps.Emission.RateOverTime = 9;
        ps.StartLifetime = new ParticleRange(7f, 10f);
        ps.StartSpeed = new ParticleRange(0.1f, 0.35f);
        ps.StartSize = new ParticleRange(2.5f, 4.5f);
        ps.StartColor = new Color(0.62f, 0.64f, 0.74f, 0.10f);
        ps.Shape.Radius = 10f;
        ps.Shape.Arc = 180f;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0), new GradientColorKey(Color.White, 1)],
            [new GradientAlphaKey(0, 0), new GradientAlphaKey(1, 0.3f), new GradientAlphaKey(1, 0.7f), new GradientAlphaKey(0, 1)]);
        ps.ColorOverLifetime = fade;
        ps.Renderer.Texture = Sprite.Glow.Texture;
        return go;
    }

    // ---- the words: the name and the menu -----------------------------------------------------

    static void Words(Host engine, Loader loader)
    {
        var canvas = Canvas.Create(engine, "Title", sortingOrder: 10);
        var root = canvas.RectTransform;

        // The mask's width uncovers the name from the left; nothing scrolls in it.
        var mask = root.Child(TitleMaskName);
        Place(mask, 70, 60, 0, Loader.TitleHeight);
        var clip = mask.GameObject.AddComponent<ScrollArea>();
        clip.vertical = false;
        clip.barColor = Color.Clear;
        var name = InterfaceKit.Text(mask, "TitleImage", "VANTOR", 168, TextAnchor.MiddleLeft);
        name.wrap = false;
        name.color = TitleColor;
        name.shadowColor = new Color(0, 0, 0, 0.6f);
        name.raycastTarget = false;
        name.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(Loader.TitleWidth, Loader.TitleHeight));
        var rule = InterfaceKit.Panel(mask, "Rule", InterfaceKit.AccentColor.WithAlpha(0.8f), 2);
        rule.raycastTarget = false;
        rule.RectTransform.Pin(new Vector2(0, 0), new Vector2(0, 0), new Vector2(12, 22), new Vector2(560, 4)).pivot = Vector2.Zero;
        loader.titleMask = mask;

        var menu = root.Child(MenuName);
        Place(menu, 96, 300, 420, 5 * 62);
        menu.GameObject.AddComponent<StackLayout>().spacing = 6;
        loader.menu = menu;
        foreach (var (itemName, term, caption) in Items)
        {
            var back = InterfaceKit.Panel(menu, itemName, Color.Clear, 8);
            back.RectTransform.sizeDelta = new Vector2(0, 56);
            var button = back.GameObject.AddComponent<Button>();
            Image? bar = null;
            if (itemName is "Continue" or "New game")
            {
                bar = InterfaceKit.Panel(back.RectTransform, "Bar", Color.Clear, 8);
                bar.raycastTarget = false;
                bar.RectTransform.anchorMin = Vector2.Zero;
                bar.RectTransform.anchorMax = new Vector2(0, 1);
                bar.RectTransform.pivot = new Vector2(0, 0.5f);
                bar.RectTransform.sizeDelta = Vector2.Zero;
            }
            var label = InterfaceKit.Text(back.RectTransform, "Caption", caption, 32);
            label.term = term;
            label.raycastTarget = false;
            label.color = new Color(0.86f, 0.84f, 0.80f, 1);
            label.shadowColor = new Color(0, 0, 0, 0.55f);
            label.RectTransform.Stretch();
            label.RectTransform.anchoredPosition = new Vector2(9, 0);
            label.RectTransform.sizeDelta = new Vector2(-18, 0);
            button.targetGraphic = label;
            button.highlightedColor = new Color(1.16f, 1.1f, 0.9f, 1f);
            switch (itemName)
            {
                case "Continue":
                    loader.continueButton = button;
                    loader.continueBar = bar;
                    button.Clicked += loader.ContinueGame;
                    break;
                case "New game":
                    loader.newgameButton = button;
                    loader.newgameBar = bar;
                    button.Clicked += loader.StartGame;
                    break;
                case "Settings": button.Clicked += loader.ShowSettings; break;
                case "Credits": button.Clicked += loader.ShowCredits; break;
                case "Quit": button.Clicked += loader.QuitGame; break;
            }
        }
    }

    static Image Fader(Host engine)
    {
        var canvas = Canvas.Create(engine, "Title fade", sortingOrder: 20);
        var fader = InterfaceKit.Panel(canvas.RectTransform, "Fader", new Color(0, 0, 0, 1), 0);
        fader.RectTransform.Stretch();
        fader.raycastTarget = false;
        return fader;
    }

    // ---- the maker's logo -----------------------------------------------------------------------

    /// <summary>The maker's mark: a round stone with a notch struck out of its top, and the name beside it.</summary>
    static void Logo(Host engine, Loader loader)
    {
        var canvas = Canvas.Create(engine, "Logo canvas", sortingOrder: 30);
        var logo = canvas.RectTransform.Child(LogoName);
        logo.Stretch();
        var card = logo.GameObject.AddComponent<LogoCard>();
        card.loader = loader;
        loader.pellow = logo.GameObject;

        var group = logo.Child("Group");
        group.Pin(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 150));
        var stone = InterfaceKit.Panel(group, "Mark", new Color(0.93f, 0.74f, 0.33f, 1), 62);
        stone.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(124, 124)).pivot = new Vector2(0, 0.5f);
        var notch = InterfaceKit.Panel(stone.RectTransform, "Notch", new Color(0, 0, 0, 1), 4);
        notch.RectTransform.Pin(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(14, 8), new Vector2(30, 54));
        var stroke = InterfaceKit.Panel(stone.RectTransform, "Stroke", new Color(0.16f, 0.12f, 0.08f, 1), 4);
        stroke.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-10, -12), new Vector2(64, 12));
        var word = InterfaceKit.Text(group, "Name", "Tamber", 84, TextAnchor.MiddleLeft);
        word.wrap = false;
        word.color = new Color(0.95f, 0.93f, 0.88f, 1);
        word.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(156, 4), new Vector2(360, 120)).pivot = new Vector2(0, 0.5f);
        card.parts.AddRange([stone, notch, stroke, word]);
        foreach (var g in card.parts) g.raycastTarget = false;
    }

    // ---- the pointer question -------------------------------------------------------------------

    static void MouseQuery(Host engine, Loader loader)
    {
        var canvas = Canvas.Create(engine, "Pointer question", sortingOrder: 40);
        var (veil, box) = InterfaceKit.Dialog(canvas.RectTransform, MouseQueryName, new Color(0, 0, 0, 1), new Vector2(660, 330), InterfaceKit.DialogColor);
        var title = InterfaceKit.Text(box, "Title", "What do you point with?", 30);
        title.term = "TITLE_POINTER_QUESTION";
        Place(title.RectTransform, 30, 22, 600, 46);
        var body = InterfaceKit.Text(box, "Body", "", 20, TextAnchor.UpperLeft);
        body.term = "TITLE_POINTER_BODY";
        body.wrap = true;
        Place(body.RectTransform, 30, 78, 600, 140);
        var trackpad = InterfaceKit.Button(box, "Trackpad", "A trackpad", 22);
        trackpad.GetComponentInChildren<Label>()!.term = "TITLE_POINTER_TRACKPAD";
        Place(trackpad.RectTransform, 30, 250, 290, 52);
        trackpad.Clicked += () => loader.AnswerPointerQuestion(true);
        var mouse = InterfaceKit.Button(box, "Mouse", "A mouse", 22);
        mouse.GetComponentInChildren<Label>()!.term = "TITLE_POINTER_MOUSE";
        Place(mouse.RectTransform, 340, 250, 290, 52);
        mouse.Clicked += () => loader.AnswerPointerQuestion(false);
        veil.GameObject.SetActive(false);
        loader.mouseQuery = veil.GameObject;
        loader.pointerAnswer = mouse;
    }

    // ---- the settings panel: the climb's own menu ------------------------------------------------

    /// <summary>
    /// The climb's settings menu, built as the climb builds it, with what only a climb has put away:
    /// the pause icon, the figures of the climb under way and the looks, which belong to the climb's
    /// device manager. Its resume button takes the player back to the title.
    /// </summary>
    static void Settings(Host engine, Loader loader)
    {
        var standIn = new GameObject(engine, "No climber");
        var sm = MenuRigging.Attach(engine, standIn, null);
        loader.settingsManager = sm;
        var canvasRoot = sm.menu!.Transform.Parent!;
        canvasRoot.Find("PauseButton")?.GameObject.SetActive(false);
        var panel = sm.menu.Transform.Find("Panel");
        // Nothing is paused here: the panel is headed as what it is.
        if (panel?.Find("Title")?.GameObject.GetComponent<Label>() is { } heading) heading.term = "TITLE_SETTINGS";
        foreach (var n in (ReadOnlySpan<string>)["ProgressCaption", "Progress"]) panel?.Find(n)?.GameObject.SetActive(false);
        sm.progressLabel = null;
        var display = sm.displayPanel?.Transform;
        foreach (var n in (ReadOnlySpan<string>)["DisplayModeCaption", "Beautiful", "Sixty", "OneTwenty", "BatterySaver", "BeautifulOn", "SixtyOn", "SaverOn"])
            display?.Find(n)?.GameObject.SetActive(false);
        if (sm.firstControl?.Transform.FindDeep("Caption")?.GameObject.GetComponent<Label>() is { } back) back.term = "TITLE_SETTINGS_BACK";
    }

    // ---- the name over the beach, in the climb ------------------------------------------------

    public const string TitleSignName = "TitleSign";

    /// <summary>
    /// The game's name standing in the sky over the beach where the climb starts, in the title's
    /// colour; it fades as the climber gets under way (<see cref="TitleFade"/>).
    /// </summary>
    public static TitleFade TitleSign(Host engine, Vector2 start)
    {
        var sign = new GameObject(engine, TitleSignName);
        sign.Transform.Position = new Vector3(start.X + 4.5f, start.Y + 6.2f, 2f);
        var text = sign.AddComponent<TextRenderer>();
        text.Text = "VANTOR";
        text.FontSize = 2.6f;
        text.Color = Color.White;
        return sign.AddComponent<TitleFade>();
    }

    static void Place(RectTransform r, float x, float y, float w, float h) =>
        r.Pin(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h)).pivot = new Vector2(0, 1);
}
