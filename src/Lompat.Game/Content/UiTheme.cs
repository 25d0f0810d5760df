using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

/// <summary>The face colour of a button and the darker colour of the edge under it.</summary>
public readonly record struct ButtonColors(Color Face, Color Edge, Color Text);

/// <summary>
/// The look of the game's UI on the 720 × 1280 reference canvas (y down): one cheerful palette shared with the painted
/// art, sizes, and builders for styled controls. Positions given to the builders are the control's centre relative to an
/// anchor point of the parent (the parent's centre unless told), in reference pixels.
/// </summary>
public static class UiTheme
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    public static readonly Color Ink = Pal.Ink;
    public static readonly Color Cream = Pal.Cream;
    public static readonly Color White = Pal.White;

    /// <summary>The dim laid over the game behind a dialog.</summary>
    public static readonly Color Shade = new(30, 20, 50, 150);

    public static readonly Color Green = Pal.Grass;
    public static readonly Color GreenDark = Pal.GrassDark;
    public static readonly Color Blue = Pal.Blue;
    public static readonly Color BlueDark = Color.Hex("#2F6CC4");
    public static readonly Color Coral = Pal.Body;
    public static readonly Color CoralDark = Pal.BodyDark;
    public static readonly Color Gold = Pal.Gold;
    public static readonly Color GoldDark = Pal.GoldDark;
    public static readonly Color Red = Pal.Red;
    public static readonly Color RedDark = Color.Hex("#B02A37");
    public static readonly Color Purple = Pal.Purple;
    public static readonly Color PurpleDark = Color.Hex("#5B3FB0");
    public static readonly Color Pink = Pal.Pink;
    public static readonly Color Teal = Pal.Teal;

    /// <summary>Cards and dialogs.</summary>
    public static readonly Color CardColor = Pal.Cream;

    /// <summary>A lighter band inside cards: list rows, input fields.</summary>
    public static readonly Color RowColor = Color.Hex("#F3E6D0");

    public static readonly Color TextDark = Pal.Ink;
    public static readonly Color TextLight = Pal.Cream;
    public static readonly Color TextMuted = Color.Hex("#8A7A96");

    /// <summary>The main action (play, confirm).</summary>
    public static readonly ButtonColors Primary = new(Pal.Grass, Pal.GrassDark, Pal.Cream);

    /// <summary>Second choices (scoreboard, settings).</summary>
    public static readonly ButtonColors Secondary = new(Pal.Blue, BlueDark, Pal.Cream);

    /// <summary>Shop and stars.</summary>
    public static readonly ButtonColors Reward = new(Pal.Gold, Pal.GoldDark, Pal.Ink);

    /// <summary>Leaving, quitting, deleting.</summary>
    public static readonly ButtonColors Danger = new(Pal.Red, RedDark, Pal.Cream);

    /// <summary>Quiet actions on a card (back, close).</summary>
    public static readonly ButtonColors Neutral = new(Color.Hex("#FFFFFF"), Color.Hex("#CBBBA6"), Pal.Ink);

    public const float FontTitle = 120f;
    public const float FontHeading = 64f;
    public const float FontButton = 46f;
    public const float FontBody = 40f;
    public const float FontSmall = 30f;

    /// <summary>The big score shown during play.</summary>
    public const float FontScore = 88f;

    public const float RadiusCard = 44f;
    public const float RadiusButton = 30f;
    public const float RadiusSmall = 16f;
    public const float Outline = 5f;

    /// <summary>How far a button's face stands above its darker edge.</summary>
    public const float ButtonDepth = 9f;

    public const float ButtonHeight = 120f;
    public const float IconButtonSize = 110f;

    /// <summary>A canvas stretched over the game area, drawn above canvases of lower order.</summary>
    public static GameObject MakeCanvas(GameRuntime rt, string name = "Canvas", int sortingOrder = 0)
    {
        var obj = rt.CreateObject(name);
        obj.AddComponent(new Canvas { SortingOrder = sortingOrder });
        obj.AddComponent(new UIRect()).Stretch();
        return obj;
    }

    /// <summary>An empty rectangle centred at <paramref name="pos"/> from the parent's anchor point.</summary>
    public static GameObject MakeRect(GameObject parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var obj = parent.CreateChild(name);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        obj.AddComponent(new UIRect { AnchorMin = a, AnchorMax = a, Pivot = new Vector2(0.5f, 0.5f), Position = pos, Size = size });
        return obj;
    }

    /// <summary>A rounded card with an ink outline.</summary>
    public static Panel MakePanel(GameRuntime rt, GameObject parent, string name, Vector2 pos, Vector2 size, Color? color = null, float radius = RadiusCard, Vector2? anchor = null)
    {
        _ = rt;
        var obj = MakeRect(parent, name, pos, size, anchor);
        return obj.AddComponent(new Panel { Color = color ?? CardColor, CornerRadius = radius, OutlineColor = Ink, OutlineThickness = Outline });
    }

    /// <summary>A dim layer over the whole parent, for dialogs; it also stops clicks reaching what lies under it.</summary>
    public static GameObject MakeOverlay(GameRuntime rt, GameObject parent, string name)
    {
        _ = rt;
        var obj = parent.CreateChild(name);
        obj.AddComponent(new UIRect()).Stretch();
        obj.AddComponent(new Panel { Color = Shade });
        return obj;
    }

    public static Label MakeLabel(
        GameRuntime rt,
        GameObject parent,
        string name,
        string text,
        Vector2 pos,
        Vector2 size,
        float fontSize = FontBody,
        Color? color = null,
        TextAlign align = TextAlign.Center,
        Vector2? anchor = null)
    {
        _ = rt;
        var obj = MakeRect(parent, name, pos, size, anchor);
        return obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color ?? TextDark, Alignment = align, WordWrap = true });
    }

    /// <summary>A sprite kept at its own aspect ratio inside the rectangle.</summary>
    public static UIImage MakeImage(GameRuntime rt, GameObject parent, string name, Sprite sprite, Vector2 pos, Vector2 size, Color? tint = null, Vector2? anchor = null)
    {
        _ = rt;
        var obj = MakeRect(parent, name, pos, size, anchor);
        return obj.AddComponent(new UIImage { Sprite = sprite, Color = tint ?? White, PreserveAspect = true });
    }

    /// <summary>
    /// A chunky rounded button: a darker edge under a raised face, the text (child "Text") and an optional icon (child
    /// "Icon") on the face. Hover and press tint the face.
    /// </summary>
    public static Button MakeButton(
        GameRuntime rt,
        GameObject parent,
        string name,
        string text,
        Vector2 pos,
        Vector2 size,
        ButtonColors? colors = null,
        Sprite? icon = null,
        Vector2? anchor = null)
    {
        var c = colors ?? Primary;
        var radius = MathF.Min(RadiusButton, size.Y / 2f);
        var obj = MakeRect(parent, name, pos, size, anchor);
        obj.AddComponent(new Panel { Color = c.Edge, CornerRadius = radius, OutlineColor = Ink, OutlineThickness = Outline });
        var face = Face(obj, "Face");
        var facePanel = face.AddComponent(new Panel { Color = c.Face, CornerRadius = radius, OutlineColor = Ink, OutlineThickness = Outline });

        // A soft light band across the top of the face.
        var shine = face.CreateChild("Shine");
        shine.AddComponent(new UIRect { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, 10), Size = new Vector2(-2 * radius, 10) });
        shine.AddComponent(new Panel { Color = White.WithAlpha(0.35f), CornerRadius = 5 }).RaycastTarget = false;

        var button = obj.AddComponent(new Button { TargetGraphic = facePanel, HoverColor = new Color(245, 245, 245), PressedColor = new Color(215, 215, 215) });
        var h = size.Y - ButtonDepth;
        if (icon != null)
        {
            var iconSize = h * 0.58f;
            var iconObj = Face(obj, "Icon");
            var r = iconObj.GetComponent<UIRect>()!;
            var centred = text.Length == 0;
            r.AnchorMin = r.AnchorMax = new Vector2(centred ? 0.5f : 0f, 0f);
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.Size = new Vector2(iconSize, iconSize);
            r.Position = new Vector2(centred ? 0 : h * 0.55f, h / 2);
            iconObj.AddComponent(new UIImage { Sprite = icon, Color = c.Text, PreserveAspect = true }).RaycastTarget = false;
        }

        if (text.Length > 0)
        {
            var textObj = Face(obj, "Text");
            if (icon != null)
            {
                // Leave the icon its square on the left.
                var r = textObj.GetComponent<UIRect>()!;
                r.Size = new Vector2(-h * 0.9f, r.Size.Y);
                r.Position = new Vector2(h * 0.4f, 0);
            }

            textObj.AddComponent(new Label { Text = text, FontSize = MathF.Min(FontButton, h * 0.48f), Color = c.Text, WordWrap = false });
        }

        return button;
    }

    /// <summary>A round button showing one white glyph tinted in the text colour.</summary>
    public static Button MakeIconButton(GameRuntime rt, GameObject parent, string name, IconKind icon, Vector2 pos, float size = IconButtonSize, ButtonColors? colors = null, Vector2? anchor = null)
    {
        var button = MakeButton(rt, parent, name, "", pos, new Vector2(size, size), colors ?? Secondary, GameArt.Instance.Icon(icon), anchor);
        button.GameObject.GetComponent<Panel>()!.CornerRadius = size / 2f;
        button.GameObject.Find("Face")!.GetComponent<Panel>()!.CornerRadius = size / 2f;

        return button;
    }

    /// <summary>A child filling its parent except the button's edge at the bottom.</summary>
    private static GameObject Face(GameObject button, string name)
    {
        var obj = button.CreateChild(name);
        obj.AddComponent(new UIRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 0f), Position = Vector2.Zero, Size = new Vector2(0, -ButtonDepth) });
        return obj;
    }
}
