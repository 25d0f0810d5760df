using System.Numerics;

namespace Lompat.Engine;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None,
    Enter,
    KeypadEnter,
    Escape,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    Space,
    Backspace,
    Delete,
    Tab,
    Home,
    End,

    /// <summary>Either shift key, held.</summary>
    Shift,

    /// <summary>Either control key (command on a Mac), held.</summary>
    Control,
    C,
    V,
    X,
    PageUp,
    PageDown,
    G,
}

/// <summary>
/// This frame's input, written by the host (or a test script) before the frame and read by the game:
/// accelerometer x in g, the "Horizontal" axis, keys pressed this frame, the pointer and typed text.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> held = new();
    private readonly System.Text.StringBuilder typed = new();

    /// <summary>Sideways acceleration in g (tilting the device, or its desktop stand-in).</summary>
    public float AccelerationX { get; set; }

    /// <summary>The "Horizontal" axis, −1..1.</summary>
    public float Horizontal { get; set; }

    /// <summary>
    /// Where the "Horizontal" axis is easing toward, when its source eases it (a bot's thumb);
    /// NaN when the source says nothing of where the axis goes next (keys, a stick).
    /// </summary>
    public float HorizontalTarget { get; set; } = float.NaN;

    /// <summary>How fast the axis moves toward <see cref="HorizontalTarget"/>, per second.</summary>
    public float HorizontalRate { get; set; }

    /// <summary>Pointer position in screen pixels from the bottom left of the game area.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the main pointer button is held.</summary>
    public bool PointerDown { get; set; }

    /// <summary>The pointer button went down this frame.</summary>
    public bool PointerPressed { get; set; }

    /// <summary>The pointer button went up this frame.</summary>
    public bool PointerReleased { get; set; }

    /// <summary>Wheel movement this frame (positive up).</summary>
    public float Wheel { get; set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText => typed.ToString();

    public float GetAxis(string name) => name == "Horizontal" ? Horizontal : 0f;

    public bool WasPressed(Key key) => pressed.Contains(key);

    public bool IsHeld(Key key) => held.Contains(key);

    public void Press(Key key) => pressed.Add(key);

    public void SetHeld(Key key, bool down)
    {
        if (down)
        {
            held.Add(key);
        }
        else
        {
            held.Remove(key);
        }
    }

    public void Type(string text) => typed.Append(text);

    /// <summary>Clears what lasts one frame only.</summary>
    public void EndFrame()
    {
        pressed.Clear();
        typed.Clear();
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
    }
}

/// <summary>
/// The desktop's stand-in for tilting: held left/right keys ease the tilt toward ±0.4 g and it eases
/// back to level when released.
/// </summary>
public sealed class KeyboardTilt
{
    public const float MaxTilt = 0.4f;

    /// <summary>How fast the tilt moves toward its target, in g per second.</summary>
    public float EaseRate { get; set; } = 3.2f;

    public float Value { get; private set; }

    /// <summary>Puts the tilt at a value (a replay that met a tilt from another source).</summary>
    public void Reset(float value) => Value = value;

    public float Update(bool left, bool right, float dt)
    {
        var target = (right ? MaxTilt : 0f) - (left ? MaxTilt : 0f);
        var stepSize = EaseRate * dt;
        Value = Math.Abs(target - Value) <= stepSize ? target : Value + Math.Sign(target - Value) * stepSize;
        return Value;
    }
}
