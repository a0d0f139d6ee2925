using System.Collections;
using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;

namespace Vantor.Debug;

/// <summary>
/// A small, unremarkable element of the climb's interface that switches the drag tool on and off
/// at every tenth tap, and swells for half a second to say it did. Only taps that start on it
/// count: the first finger, or the mouse while the cursor is free (the menu is open).
/// </summary>
public sealed class CheatDragControl : Behaviour
{
    public const int TapsToToggle = 10;
    public const float PulseScale = 1.3f, PulseSeconds = 0.5f;

    public CheatDragRuntime? cheatDragRuntime;
    public int tapCount;

    RectTransform? rect;
    Vector2 restingSize;
    Coroutine? pulse;

    public override void OnEnable() => tapCount = 0;

    public override void Start()
    {
        rect = GetComponent<RectTransform>();
        if (rect != null) restingSize = rect.sizeDelta;
    }

    public override void Update()
    {
        if (rect == null) return;
        Vector2 p;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            if (t.Phase != TouchPhase.Began) return;
            p = t.Position;
        }
        else if (Input.CursorVisible && Input.CursorLockState != CursorLockMode.Locked && Input.GetMouseButtonDown(0)) p = Input.MousePosition;
        else return;
        if (rect.ScreenRect.Contains(p)) Tap();
    }

    /// <summary>One tap on the element.</summary>
    public void Tap()
    {
        if (!IsActiveAndEnabled) return;
        tapCount++;
        if (tapCount < TapsToToggle) return;
        tapCount = 0;
        if (cheatDragRuntime != null)
        {
            var tool = cheatDragRuntime.GameObject;
            tool.SetActive(!tool.ActiveSelf);
            Log.Info("[TamberDebug] Drag cheat is " + (tool.ActiveSelf ? "ACTIVATED" : "DEACTIVATED"));
        }
        StopCoroutine(pulse);
        pulse = StartCoroutine(IndicateActivated());
    }

    IEnumerator IndicateActivated()
    {
        if (rect == null) yield break;
        rect.sizeDelta = restingSize * PulseScale;
        yield return new WaitForSecondsRealtime(PulseSeconds);
        rect.sizeDelta = restingSize;
    }
}
