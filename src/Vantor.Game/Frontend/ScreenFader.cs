using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Rendering;
using Color = Vantor.Engine.Color;

namespace Vantor.Frontend;

/// <summary>What the fader does once a fade to black has finished.</summary>
public enum ScreenFaderExitType : int
{
    /// <summary>Load the climb scene again.</summary>
    ReloadMain = 0,
    /// <summary>Put the climber back at the start through the save driver; narration progress stays.</summary>
    ResetPlayerButNotDialogue = 1,
    /// <summary>Load the reward scene.</summary>
    LoadReward = 2,
    /// <summary>Nothing: the screen stays black.</summary>
    Default = 3,
}

/// <summary>
/// The black overlay in front of the main camera. <see cref="StartScene"/> fades it from black to clear,
/// <see cref="EndScene"/> fades it back to black and then performs the exit action. Both fades run on real
/// time, so they work while the game is paused at time scale 0, and each ends one real second after it
/// (re)started. Every scene with a fader opens black until something calls <see cref="StartScene"/>.
/// </summary>
public sealed class ScreenFader : Behaviour
{
    /// <summary>The climb scene, loaded by <see cref="ScreenFaderExitType.ReloadMain"/>.</summary>
    public const string ClimbScene = "Mian";

    /// <summary>The reward scene, loaded by <see cref="ScreenFaderExitType.LoadReward"/>.</summary>
    public const string RewardScene = "Reward Loader Mobile";

    /// <summary>The save driver's operation that puts the climber back at the start.</summary>
    public const string ResetMessage = "ResetPlayerButNotDialogue";

    /// <summary>How long each fade runs, in real seconds.</summary>
    const float FadeLength = 1f;

    static readonly Color Black = new(0, 0, 0, 1);
    static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>The overlay quad's renderer.</summary>
    public MeshRenderer? rend;

    /// <summary>The object carrying the save driver; found by the tag "Player" when not set.</summary>
    public GameObject? saveManager;

    /// <summary>Shapes the fade curve: the step fraction is progress / fadeDuration. The fades end at one second regardless.</summary>
    public float fadeDuration = 1f;

    public double fadeInStartTime;
    public double fadeOutStartTime;
    public float fadeInProgress;
    public float fadeOutProgress;
    public bool fadingIn;
    /// <summary>Set when a fade-out starts and left set after it ends.</summary>
    public bool fadingOut;
    public bool fadeInInterrupted;
    public bool fadeOutInterrupted;
    /// <summary>The overlay colour read back at the last fade step, 8 bits a channel.</summary>
    public (byte R, byte G, byte B, byte A) prevColor;

    /// <summary>The overlay's material and its colour property, shared by every fader.</summary>
    static Material? mat;
    static int shaderInt;

    public override void Awake()
    {
        if (rend == null)
        {
            Log.Error($"{this}: no overlay renderer set; the screen can't fade");
            return;
        }
        rend.Transform.LocalScale = new Vector3(2000, 2000, 1);
        mat = rend.SharedMaterial;
        if (mat == null)
        {
            mat = new Material("unlit") { RenderQueue = Material.OverlayQueue };
            rend.SharedMaterial = mat;
        }
        shaderInt = ShaderProperty.ToId("_Color");
        SetOverlay(Black);
        rend.Enabled = true;
    }

    public override void Start()
    {
        if (saveManager == null) saveManager = FindWithTag("Player");
    }

    /// <summary>Fades the overlay from black to clear.</summary>
    public void StartScene()
    {
        if (fadingOut)
        {
            fadeInInterrupted = true;
        }
        else
        {
            fadeInProgress = 0;
            fadeInStartTime = Time.RealtimeSinceStartup;
            SetOverlay(Black);
        }
        fadingIn = true;
        StartCoroutine(nameof(StartSceneRoutine));
    }

    /// <summary>A fade to black is running and its exit has not been taken yet.</summary>
    public bool EndingScene => endRoutines > 0;
    int endRoutines;

    /// <summary>Fades the overlay from clear to black, then performs <paramref name="exit"/>.</summary>
    public void EndScene(ScreenFaderExitType exit)
    {
        if (fadingIn)
        {
            fadeOutInterrupted = true;
        }
        else
        {
            fadeOutStartTime = Time.RealtimeSinceStartup;
            fadeOutProgress = 0;
            if (rend != null) rend.Enabled = true;
            fadeOutInterrupted = false;
            SetOverlay(Clear);
        }
        fadingOut = true;
        StartCoroutine(nameof(EndSceneRoutine), exit);
    }

    /// <summary>One step of the fade-in.</summary>
    public void FadeToClear() => FadeStep(fadeInProgress, Clear);

    /// <summary>One step of the fade-out.</summary>
    public void FadeToBlack() => FadeStep(fadeOutProgress, Black);

    /// <summary>
    /// Moves the overlay a growing fraction of the way from where the last step left it, read back to
    /// 8 bits a channel: the fade starts slowly and speeds up towards its end.
    /// </summary>
    void FadeStep(float progress, Color target)
    {
        if (rend == null || mat == null) return;
        var c = mat.GetColor(shaderInt);
        prevColor = c.ToBytes();
        // A duration of 0 or less would divide by zero; it means "jump to the target".
        float t = fadeDuration > 0 ? Math.Clamp(progress / fadeDuration, 0f, 1f) : 1f;
        float r = prevColor.R / 255f, g = prevColor.G / 255f, b = prevColor.B / 255f, a = prevColor.A / 255f;
        SetOverlay(new Color(
            r + (target.R - r) * t,
            g + (target.G - g) * t,
            b + (target.B - b) * t,
            a + (target.A - a) * t));
    }

    IEnumerator StartSceneRoutine()
    {
        if (rend != null) rend.Enabled = true;
        while (true)
        {
            if (fadingOut) yield return null;
            if (fadeInInterrupted)
            {
                fadeInInterrupted = false;
                fadeInProgress = 0;
                fadeInStartTime = Time.RealtimeSinceStartup;
                fadingIn = true;
                SetOverlay(Black);
            }
            FadeToClear();
            fadeInProgress = (float)(Time.RealtimeSinceStartup - fadeInStartTime);
            if (fadeInProgress >= FadeLength)
            {
                SetOverlay(Clear);
                if (rend != null) rend.Enabled = false;
                fadingIn = false;
                fadeInProgress = 0;
                Time.TimeScale = 1;
                yield break;
            }
            yield return null;
        }
    }

    IEnumerator EndSceneRoutine(ScreenFaderExitType exit)
    {
        endRoutines++;
        try
        {
            var fade = EndSceneFade(exit);
            while (fade.MoveNext()) yield return fade.Current;
        }
        finally
        {
            endRoutines--;
        }
    }

    IEnumerator EndSceneFade(ScreenFaderExitType exit)
    {
        while (true)
        {
            if (fadingIn) yield return null;
            if (fadeOutInterrupted)
            {
                fadeOutInterrupted = false;
                fadeOutStartTime = Time.RealtimeSinceStartup;
                fadeOutProgress = 0;
                SetOverlay(Clear);
            }
            // A fade-in that ends while this one runs hides the overlay; keep it up, or the
            // fade to black would go on unseen.
            if (rend != null) rend.Enabled = true;
            FadeToBlack();
            fadeOutProgress = (float)(Time.RealtimeSinceStartup - fadeOutStartTime);
            if (fadeOutProgress >= FadeLength)
            {
                // The overlay stays as the last step left it, nearly black.
                Exit(exit);
                yield break;
            }
            yield return null;
        }
    }

    void Exit(ScreenFaderExitType exit)
    {
        switch (exit)
        {
            case ScreenFaderExitType.ReloadMain:
                Scenes.LoadScene(ClimbScene);
                break;
            case ScreenFaderExitType.ResetPlayerButNotDialogue:
                if (saveManager == null) Log.Error($"{this}: no save driver (tag \"Player\") to put the climber back");
                else saveManager.SendMessage(ResetMessage);
                break;
            case ScreenFaderExitType.LoadReward:
                Scenes.LoadScene(RewardScene);
                break;
        }
    }

    /// <summary>The overlay colour as it stands.</summary>
    public Color OverlayColor => mat?.GetColor(shaderInt) ?? Clear;

    void SetOverlay(Color c) => mat?.SetColor(shaderInt, c);
}
