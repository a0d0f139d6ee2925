using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Audio;
using Vantor.Engine.Interface;
using Vantor.Frontend;
using Vantor.Progress;

namespace Vantor.Rig;

/// <summary>
/// Rolls the credits up the screen after the win and, once they have all gone past the top, stops
/// their music and leaves the climb for the reward scene.
/// </summary>
public sealed class Scroller : Behaviour
{
    /// <summary>
    /// Interface units per world unit of the climb's view: the camera shows 15 units from top to
    /// bottom of a 720-unit canvas. The credits' pace is set in world units, as the climb's are.
    /// </summary>
    public const float CanvasUnitsPerWorldUnit = 720f / 15f;

    public RectTransform? canvas;
    public RectTransform? myRect;
    public bool inGame;
    /// <summary>World units the credits rise per sixtieth of a second.</summary>
    public float scrollDelta;
    public AudioSource? aud;
    public Narrator? narrator;
    public AudioClip? endgameClip;
    /// <summary>Where the music comes from when <see cref="endgameClip"/> is not set: asked once, as the credits start.</summary>
    public Func<AudioClip?>? endgameClipSource;
    public ScreenFader? fader;
    public bool AlreadyLoadingEndGame;

    public override void Start()
    {
        canvas ??= Transform.Parent?.GameObject.GetComponent<RectTransform>();
        fader ??= FindWithTag("MainCamera")?.GetComponent<ScreenFader>();
        myRect = GetComponent<RectTransform>();
        aud = GetComponent<AudioSource>();
        if (endgameClip == null && endgameClipSource != null) endgameClip = endgameClipSource();
        if (aud != null)
        {
            aud.Clip = endgameClip;
            if (endgameClip != null && !aud.IsPlaying) aud.Play();
        }
        scrollDelta = 0.0071f;
        narrator = FindWithTag("Narrator")?.GetComponent<Narrator>();
    }

    public override void Update()
    {
        if (myRect == null || canvas == null) return;
        myRect.anchoredPosition += new Vector2(0, scrollDelta * 60 * Time.DeltaTime * CanvasUnitsPerWorldUnit);
        // Edges in the canvas's own units, y up from its bottom; the rectangles are laid out once a
        // frame, so this frame's move shows in the next frame's test.
        float b = myRect.Rect.Y;
        float t = canvas.Rect.YMax;
        if (b > t * 1.003f)
        {
            if (!AlreadyLoadingEndGame)
            {
                AlreadyLoadingEndGame = true;
                aud?.Stop();
                fader?.EndScene(ScreenFaderExitType.LoadReward);
            }
        }
        else AlreadyLoadingEndGame = false;
    }
}
