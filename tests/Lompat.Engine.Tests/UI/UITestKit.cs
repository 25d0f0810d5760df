/*
 * Builds a game runtime with one canvas and drives it by hand for the UI tests. Box creates
 * rectangles; the input helpers set pointer or key state and then step a frame, except MoveTo,
 * which leaves the frame to its caller. Callers give points in reference pixels, and ToScreen
 * converts them.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Engine.Tests.UI;

/// <summary>A runtime with a 360x640 game area (half the 720x1280 reference) and pointer helpers in reference pixels.</summary>
internal sealed class UITestKit
{
    public UITestKit()
    {
        Rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        Rt.Screen.Width = 360;
        Rt.Screen.Height = 640;
        CanvasObject = Rt.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public GameRuntime Rt { get; }

    public GameObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public InputState Input => Rt.Input;

    /// <summary>An object with a rectangle: top-left anchored at a point of its parent, of a size.</summary>
    public GameObject Box(string name, float x, float y, float w, float h, GameObject? parent = null)
    {
        var obj = (parent ?? CanvasObject).CreateChild(name);
        // Zero anchors and a zero pivot make Position the top left corner, measured from the
        // parent's.
        var r = obj.AddComponent<UIRect>().Anchor(0, 0);
        r.Pivot = Vector2.Zero;
        r.Position = new Vector2(x, y);
        r.Size = new Vector2(w, h);
        return obj;
    }

    /// <summary>
    /// Halves the point and flips y, so (200, 400) becomes (100, 440). The factors hold only for
    /// the 360x640 screen set in the constructor.
    /// </summary>
    public static Vector2 ToScreen(Vector2 reference) => new(reference.X * 0.5f, 640 - reference.Y * 0.5f);

    public void MoveTo(float x, float y) => Input.PointerPosition = ToScreen(new Vector2(x, y));

    public void Frame() => Rt.Step(1f / 60f);

    /// <summary>
    /// PointerDown stays set until Release, so Drag can run frames in between.
    /// </summary>
    public void Press(float x, float y)
    {
        MoveTo(x, y);
        Input.PointerDown = true;
        Input.PointerPressed = true;
        Frame();
    }

    public void Drag(float x, float y)
    {
        MoveTo(x, y);
        Frame();
    }

    public void Release(float x, float y)
    {
        MoveTo(x, y);
        Input.PointerDown = false;
        Input.PointerReleased = true;
        Frame();
    }

    public void Click(float x, float y)
    {
        Press(x, y);
        Release(x, y);
    }

    public void Key(Key key)
    {
        Input.Press(key);
        Frame();
    }

    /// <summary>Presses a key with modifiers held ("ctrl+shift+Left"), or types the text after "type:".</summary>
    public void Stroke(string stroke)
    {
        // Tested before the split, so typed text may itself contain "+".
        if (stroke.StartsWith("type:", StringComparison.Ordinal))
        {
            Type(stroke[5..]);
            return;
        }

        var parts = stroke.Split('+');
        // ToList runs the whole mapping here, so an unknown modifier throws before any key is
        // held. The full name is needed because the method Key hides the enum in expressions.
        var mods = parts[..^1].Select(m => m switch { "shift" => Lompat.Engine.Key.Shift, "ctrl" => Lompat.Engine.Key.Control, _ => throw new ArgumentException(m) }).ToList();
        foreach (var m in mods)
        {
            Input.SetHeld(m, true);
        }

        Key(Enum.Parse<Key>(parts[^1]));
        foreach (var m in mods)
        {
            Input.SetHeld(m, false);
        }
    }

    public void Type(string text)
    {
        Input.Type(text);
        Frame();
    }
}
