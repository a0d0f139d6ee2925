using System.Collections;
using Vantor.Engine;
using Vantor.Engine.Interface;

namespace Vantor.Frontend;

/// <summary>
/// The maker's logo at the start of the title: it comes up out of the black, holds, and goes back
/// into it; then, on a first start, the pointer question is put, and the title takes over. Its
/// lengths are frames, like the title's own.
/// </summary>
public sealed class LogoCard : Behaviour
{
    public Loader? loader;
    /// <summary>The logo's mark and name, faded together.</summary>
    public List<Graphic> parts = new();
    public int fadeFrames = 30, holdFrames = 80;

    public override void Start()
    {
        foreach (var g in parts) g.color = g.color.WithAlpha(0);
        StartCoroutine(Show());
    }

    IEnumerator Show()
    {
        for (int i = 0; i <= fadeFrames; i++)
        {
            SetAlpha(i / (float)fadeFrames);
            yield return null;
        }
        for (int i = 0; i < holdFrames; i++) yield return null;
        for (int i = fadeFrames; i >= 0; i--)
        {
            SetAlpha(i / (float)fadeFrames);
            yield return null;
        }
        if (loader == null) yield break;
        if (loader.shouldShowMouseQuery) loader.ShowPointerQuestion();
        loader.StartCoroutine(nameof(Loader.FadeInPellow));
    }

    void SetAlpha(float a)
    {
        foreach (var g in parts) g.color = g.color.WithAlpha(a);
    }
}
