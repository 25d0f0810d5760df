using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// A control the pointer can press and the keyboard can focus: interactable flag, state colours applied to its
/// target graphic, and the calls <see cref="UIInput"/> makes. Tab and shift+Tab move the focus through the
/// focusable controls in layout order.
/// </summary>
public abstract class Selectable : UIElement
{
    private UIGraphic? targetGraphic;

    /// <summary>A control that is not interactable ignores the pointer and code clicks, and shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether Tab stops at this control.</summary>
    public bool Focusable { get; set; } = true;

    /// <summary>The graphic tinted by the state colours; by default the first graphic on the same object.</summary>
    public UIGraphic? TargetGraphic
    {
        get => targetGraphic ??= GameObject?.GetComponent<UIGraphic>();
        set => targetGraphic = value;
    }

    public Color NormalColor { get; set; } = Color.White;

    /// <summary>Shown under the pointer, and while the keyboard focus is here.</summary>
    public Color HoverColor { get; set; } = new(235, 235, 235);

    public Color PressedColor { get; set; } = new(200, 200, 200);

    public Color DisabledColor { get; set; } = new(200, 200, 200, 128);

    /// <summary>Whether the pointer is over this control now.</summary>
    public bool IsHovered => Runtime.Rendering.UI.Hovered == this;

    /// <summary>Whether the pointer pressed this control and still holds it.</summary>
    public bool IsPressed => Runtime.Rendering.UI.Pressed == this;

    /// <summary>Whether this control has the keyboard.</summary>
    public bool IsFocused => Runtime.Rendering.UI.Focused == this;

    internal bool CanInteract => Interactable && IsActiveAndEnabled;

    /// <summary>Whether pressing the pointer on the control gives it the keyboard (text, values); buttons take it only by Tab.</summary>
    internal virtual bool FocusOnPress => true;

    /// <summary>Gives this control the keyboard (scrolling it into view inside scroll views).</summary>
    public void Focus() => Runtime.Rendering.UI.SetFocus(this);

    public void Unfocus()
    {
        if (IsFocused)
        {
            Runtime.Rendering.UI.SetFocus(null);
        }
    }

    internal void RefreshTint(UIInput ui)
    {
        var g = TargetGraphic;
        if (g == null)
        {
            return;
        }

        g.StateTint = !Interactable ? DisabledColor
            : ui.Pressed == this && ui.Hovered == this ? PressedColor
            : ui.Hovered == this || ui.Focused == this ? HoverColor
            : NormalColor;
    }

    /// <summary>Press and release on the control (the pointer stayed inside).</summary>
    internal virtual void PointerClick(Vector2 point)
    {
    }

    /// <summary>The pointer went down on the control.</summary>
    internal virtual void PointerDown(Vector2 point, InputState input)
    {
    }

    /// <summary>The pointer moved while it holds the control; true when the control takes drags itself.</summary>
    internal virtual bool PointerDrag(Vector2 point) => false;

    /// <summary>Keys and typed text while focused (Tab is the focus order's, never seen here).</summary>
    internal virtual void FocusedInput(InputState input, IClipboard clipboard)
    {
    }

    internal virtual void FocusLost()
    {
    }

    protected void Invoke(Action? handlers)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{GetType().Name} on {GameObject.Path}: handler failed: {e}");
            }
        }
    }

    protected void Invoke<T>(Action<T>? handlers, T value)
    {
        if (handlers == null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(value);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"{GetType().Name} on {GameObject.Path}: handler failed: {e}");
            }
        }
    }
}
