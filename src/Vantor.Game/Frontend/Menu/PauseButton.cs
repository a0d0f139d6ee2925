using System.Numerics;
using Vantor.Engine;
using Vantor.Engine.Input;
using Vantor.Engine.Interface;

namespace Vantor.Frontend;

/// <summary>
/// The pause icon in a corner of the climb. A press that starts on it and is let go on it opens
/// (or closes) the menu; one that slides off first only puts the icon back to its size. It hears
/// the first finger, and the mouse only while the cursor is free: in the climb the cursor is
/// locked to steer the hammer, and a stroke that happens to start in the corner must not pause.
/// </summary>
public sealed class PauseButton : Behaviour
{
    public SettingsManager? settingsMan;
    /// <summary>The icon's rectangle (the one on this object when not set).</summary>
    public RectTransform? button;
    public Vector2 originalButtonScale;
    public bool wasTouched;
    const float PressedScale = 1.2f;

    public override void Start()
    {
        settingsMan ??= FindWithTag(SettingsManager.ObjectTag)?.GetComponent<SettingsManager>();
        button ??= GetComponent<RectTransform>();
        if (button != null) originalButtonScale = button.sizeDelta;
    }

    public override void Update()
    {
        if (button == null) return;
        Vector2 p;
        bool began, ended;
        if (Input.TouchCount > 0)
        {
            var t = Input.GetTouch(0);
            p = t.Position;
            began = t.Phase == TouchPhase.Began;
            ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        else if (Input.CursorVisible && Input.CursorLockState != CursorLockMode.Locked)
        {
            p = Input.MousePosition;
            began = Input.GetMouseButtonDown(0);
            ended = Input.GetMouseButtonUp(0);
        }
        else
        {
            if (wasTouched) Release();
            return;
        }

        if (began)
        {
            if (!Over(p)) return;
            Log.Info("[debug] OnMouseDown");
            wasTouched = true;
            button.sizeDelta = originalButtonScale * PressedScale;
        }
        else if (ended && wasTouched)
        {
            Log.Info("[debug] OnMouseUp");
            Release();
            if (Over(p) && settingsMan != null)
            {
                Log.Info("[debug] ToggleMenu");
                settingsMan.ToggleMenu();
            }
        }
    }

    void Release()
    {
        wasTouched = false;
        if (button != null) button.sizeDelta = originalButtonScale;
    }

    bool Over(Vector2 p) => button!.ScreenRect.Contains(p);
}
