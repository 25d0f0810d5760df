using Lompat.Engine;
using Raylib_cs;

namespace Lompat.Desktop.Window;

/// <summary>Reads the window's keyboard, mouse and first gamepad into the game's input once a frame.</summary>
internal sealed class RaylibInput
{
    /// <summary>Stick values this close to centre are treated as noise.</summary>
    public const float StickDeadZone = 0.15f;

    private static readonly (KeyboardKey Raylib, Key Game)[] Keys =
    {
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.KeypadEnter),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.D, Key.D),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V),
        (KeyboardKey.X, Key.X),
        (KeyboardKey.G, Key.G),
    };

    // Keys with a left and a right copy (and command beside control, for Mac keyboards): held while either is.
    private static readonly (KeyboardKey A, KeyboardKey B, Key Game)[] Modifiers =
    {
        (KeyboardKey.LeftShift, KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.LeftControl, KeyboardKey.RightControl, Key.Control),
        (KeyboardKey.LeftSuper, KeyboardKey.RightSuper, Key.Control),
    };

    private readonly KeyboardTilt tilt = new();
    private readonly char[] typed = new char[64];

    public void Poll(InputState input, GameArea area, float dt)
    {
        foreach (var (rl, game) in Keys)
        {
            var down = Raylib.IsKeyDown(rl);
            input.SetHeld(game, down);
            // Held editing and arrow keys repeat, as in any text field.
            var repeat = (game is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down) && Raylib.IsKeyPressedRepeat(rl);
            if (Raylib.IsKeyPressed(rl) || repeat)
            {
                input.Press(game);
            }
        }

        input.SetHeld(Key.Shift, false);
        input.SetHeld(Key.Control, false);
        foreach (var (a, b, game) in Modifiers)
        {
            if (Raylib.IsKeyDown(a) || Raylib.IsKeyDown(b))
            {
                input.SetHeld(game, true);
            }
        }

        var left = Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A);
        var right = Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D);
        var tiltValue = tilt.Update(left, right, dt);
        var keyAxis = (right ? 1f : 0f) - (left ? 1f : 0f);

        var stick = 0f;
        if (Raylib.IsGamepadAvailable(0) && Raylib.GetGamepadAxisCount(0) > 0)
        {
            stick = Math.Clamp(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -1f, 1f);
        }

        var (accel, axis) = Combine(tiltValue, keyAxis, stick);
        input.AccelerationX = accel;
        input.Horizontal = axis;

        input.PointerPosition = area.ToPointer(Raylib.GetMousePosition());
        input.PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        input.Wheel = Raylib.GetMouseWheelMove();

        var n = 0;
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            // Characters outside the basic plane are not in the font; drop them.
            if (c is >= 32 and <= 0xFFFF && n < typed.Length)
            {
                typed[n++] = (char)c;
            }
        }

        if (n > 0)
        {
            input.Type(new string(typed, 0, n));
        }
    }

    /// <summary>
    /// A stick beyond its dead zone wins over the keys: it maps straight to a tilt of stick × 0.4 g
    /// and to the axis; otherwise the keys' eased tilt and their −1/0/1 axis apply.
    /// </summary>
    internal static (float AccelerationX, float Horizontal) Combine(float keyTilt, float keyAxis, float stick) =>
        Math.Abs(stick) > StickDeadZone ? (stick * KeyboardTilt.MaxTilt, stick) : (keyTilt, keyAxis);
}
