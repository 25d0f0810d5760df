using System.Numerics;

namespace Lompat.Engine;

/// <summary>A pressable control; a press and release inside it, Enter or Space while focused, or <see cref="Click"/>, runs its handlers.</summary>
public sealed class Button : Selectable, IClickable
{
    /// <summary>Raised on each click while interactable and active.</summary>
    public event Action? Clicked;

    internal override bool FocusOnPress => false;

    public void AddListener(Action handler) => Clicked += handler;

    public void RemoveListener(Action handler) => Clicked -= handler;

    public void RemoveAllListeners() => Clicked = null;

    /// <summary>Clicks from code or a test script: runs the handlers only when interactable and active.</summary>
    public void Click()
    {
        if (CanInteract)
        {
            Invoke(Clicked);
        }
    }

    internal override void PointerClick(Vector2 point) => Click();

    internal override void FocusedInput(InputState input, IClipboard clipboard)
    {
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.KeypadEnter) || input.WasPressed(Key.Space))
        {
            Click();
        }
    }
}
