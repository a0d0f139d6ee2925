using System.Numerics;

namespace Vantor.Engine.Interface;

/// <summary>
/// An interface element the player works with the pointer and the keys. Its state (normal, hovered
/// or focused, pressed, disabled) tints <see cref="targetGraphic"/>. With <see cref="interactable"/>
/// off it hears nothing, the keys pass it over and what lies below it is drawn faded.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>The graphic the state tints; the one on the same object when not set.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(1.2f, 1.2f, 1.2f, 1f);
    public Color pressedColor = new(0.75f, 0.75f, 0.75f, 1f);
    public Color disabledColor = new(0.7f, 0.7f, 0.7f, 0.55f);
    /// <summary>The ring drawn round the control while the keys have put the focus on it.</summary>
    public Color focusOutlineColor = new(1f, 0.84f, 0.4f, 0.95f);

    public event Action? PointerEntered, PointerExited, PointerDown, PointerUp, FocusGained, FocusLost;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused { get; internal set; }

    public bool IsInteractable => interactable && IsActiveAndEnabled;

    RectTransform? rect;

    public RectTransform RectTransform => rect ??= RectTransform.Of(GameObject);

    /// <summary>The tint of the present state.</summary>
    public Color StateColor =>
        !IsInteractable ? disabledColor
        : IsPressed && IsHovered ? pressedColor
        : IsHovered || IsFocused ? highlightedColor
        : normalColor;

    internal void ResolveTarget()
    {
        targetGraphic ??= GetComponent<Graphic>();
        if (targetGraphic != null) targetGraphic.tintedBy = this;
    }

    public override void OnDisable() => Engine.Interface.Forget(this);

    internal virtual void OnPointerDown(Vector2 screenPoint) { }
    internal virtual void OnDrag(Vector2 screenPoint) { }
    /// <summary>Pressed and released over it.</summary>
    internal virtual void OnClick() { }
    /// <summary>Return or Space with the focus on it.</summary>
    internal virtual void OnSubmit() => OnClick();
    /// <summary>An arrow key with the focus on it; true when the control used it (a slider moving).</summary>
    internal virtual bool OnMove(Vector2 direction) => false;

    internal void RaisePointerEntered() => PointerEntered?.Invoke();
    internal void RaisePointerExited() => PointerExited?.Invoke();
    internal void RaisePointerDown() => PointerDown?.Invoke();
    internal void RaisePointerUp() => PointerUp?.Invoke();
    internal void RaiseFocusGained() => FocusGained?.Invoke();
    internal void RaiseFocusLost() => FocusLost?.Invoke();
}

/// <summary>Does something when clicked, or when Return or Space is pressed on it.</summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>Acts as if clicked (when it takes input).</summary>
    public void Click()
    {
        if (IsInteractable) Clicked?.Invoke();
    }

    internal override void OnClick() => Clicked?.Invoke();
}

/// <summary>On or off, flipped by a click; <see cref="checkmark"/> is shown while on.</summary>
public sealed class Toggle : Selectable
{
    public Graphic? checkmark;
    bool isOn;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            ValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        if (checkmark != null) checkmark.Enabled = value;
    }

    public override void Awake()
    {
        if (checkmark != null) checkmark.Enabled = isOn;
    }

    internal override void OnClick() => IsOn = !isOn;
}
