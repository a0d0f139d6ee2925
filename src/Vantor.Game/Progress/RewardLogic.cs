using System.Collections;
using Vantor.Engine;
using Vantor.Engine.Interface;
using Vantor.Rig;
using Vantor.Service;

namespace Vantor.Progress;

/// <summary>
/// What the player gets for reaching the top: his time on screen, his best kept, and a way on from
/// here (another climb, the title, or a word to the people who made the game). The best time is
/// settled here as well as at the summit, so a store written by an older build still ends right.
/// </summary>
public sealed class RewardLogic : Behaviour
{
    public const string ClearTimeTerm = "CLEAR_TIME";
    public const string TitleScene = "Loader", ClimbScene = "Mian";

    public Button? yes;
    public Label? timeText;
    /// <summary>The full-screen overlay of the fades.</summary>
    public Image? fader;
    public float mostRecentTime;
    public bool giftshopOpen;
    public WebOpener? opener;

    public override void Start()
    {
        opener ??= new WebOpener(Log);
        mostRecentTime = Settings.GetFloat(GravityControl.LastTimeKey, 0);
        if (timeText != null) timeText.text = (Localization.Get(ClearTimeTerm) ?? "") + ClearTime.Format(mostRecentTime);
        StartCoroutine(nameof(FadeUp));
        saveBestTime();
    }

    /// <summary>The lower of the last and the best time becomes the best.</summary>
    public void saveBestTime()
    {
        float last = Settings.HasKey(GravityControl.LastTimeKey) ? Settings.GetFloat(GravityControl.LastTimeKey) : 999999f;
        float best = Settings.HasKey(GravityControl.BestTimeKey) ? Settings.GetFloat(GravityControl.BestTimeKey) : last;
        Settings.SetFloat(GravityControl.BestTimeKey, last < best ? last : best);
        Settings.Flush();
    }

    public IEnumerator FadeUp()
    {
        float f = 1;
        SetOverlay(1);
        while (f >= -0.001f)
        {
            SetOverlay(f);
            yield return null;
            f -= 0.05f;
        }
        SetOverlay(0);
    }

    public IEnumerator FadeToQuit()
    {
        float f = 0;
        SetOverlay(0);
        while (true)
        {
            SetOverlay(f);
            yield return null;
            f += 0.05f;
            if (f > 1.01f)
            {
                Scenes.LoadScene(ClimbScene);
                yield break;
            }
        }
    }

    void SetOverlay(float alpha)
    {
        if (fader == null) return;
        fader.color = new Color(0, 0, 0, Math.Clamp(alpha, 0, 1));
        // A clear overlay must not catch the pointer meant for the buttons under it.
        fader.raycastTarget = alpha > 0.001f;
    }

    /// <summary>The mail to the designer, its subject carrying the time.</summary>
    public string MailAddress()
    {
        mostRecentTime = Settings.GetFloat(GravityControl.LastTimeKey, 0);
        string subject = "I%20Vantor%20with%20a%20time%20of%20" + ClearTime.Escape(ClearTime.Format(mostRecentTime));
        return $"mailto:{GameAddresses.DesignerMail}?subject={subject}";
    }

    public void SendEmail() => opener?.Open(MailAddress());

    public void ReviewThisGame() => opener?.Open(GameAddresses.Review);

    public void GiftShop()
    {
        if (giftshopOpen) return;
        opener?.Open(GameAddresses.GiftShop);
        giftshopOpen = true;
    }

    public void No() => Scenes.LoadScene(TitleScene);

    public void NoMobile() => StartCoroutine(nameof(FadeToQuit));

    public void EnableYes(bool shouldEnable)
    {
        if (yes != null) yes.interactable = shouldEnable;
    }
}
