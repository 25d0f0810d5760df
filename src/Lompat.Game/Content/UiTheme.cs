using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

/// <summary>The face colour of a button, the darker colour of the edge under it and the colour of its text and icon.</summary>
public readonly record struct ButtonColors(Color Face, Color Edge, Color Text);

/// <summary>
/// The one UI kit of the game, on the 720 × 1280 reference canvas (y down): a palette shared with the painted art, sizes,
/// and builders for styled controls. Positions given to the builders are the control's centre relative to an anchor
/// point of the parent (the parent's centre unless told), in reference pixels.
/// </summary>
public static class UiTheme
{
    public static readonly Color Ink = Pal.Ink;
    public static readonly Color White = Pal.White;

    /// <summary>The dim laid over the game behind a dialog.</summary>
    public static readonly Color Shade = new(30, 20, 50, 150);

    public static readonly Color Blue = Pal.Blue;
    public static readonly Color Coral = Pal.Body;
    public static readonly Color Gold = Pal.Gold;

    /// <summary>Hearts and health.</summary>
    public static readonly Color Heart = Pal.Blush;

    /// <summary>Cards and dialogs.</summary>
    public static readonly Color CardColor = Pal.Cream;

    /// <summary>The pills of the play-time display; slightly see-through so the climb stays visible under them.</summary>
    public static readonly Color HudColor = Pal.Cream.WithAlpha(0.92f);

    /// <summary>A warmer band inside cards that groups related values.</summary>
    public static readonly Color RowColor = Color.Hex("#FFE9C4");

    public static readonly Color TextDark = Pal.Ink;
    public static readonly Color TextLight = Pal.Cream;

    /// <summary>Status lines that report a failure or a refusal, apart from hints and waiting texts.</summary>
    public static readonly Color ErrorText = Pal.MushroomDark;

    /// <summary>The main action (play, resume, confirm).</summary>
    public static readonly ButtonColors Primary = new(Pal.Grass, Pal.GrassDark, Pal.Cream);

    /// <summary>Small side actions (pause).</summary>
    public static readonly ButtonColors Secondary = new(Pal.Blue, Color.Hex("#2F6CC4"), Pal.Cream);

    /// <summary>Going back to the menu.</summary>
    public static readonly ButtonColors Back = new(Pal.Body, Pal.BodyDark, Pal.Cream);

    /// <summary>A control that cannot be used yet: grey, so it reads as locked beside the coloured ones.</summary>
    public static readonly ButtonColors Locked = new(Color.Hex("#C8C1CE"), Color.Hex("#9C94A6"), Pal.Cream);

    public const float FontTitle = 140f;
    public const float FontCountdown = 200f;
    public const float FontHeading = 72f;

    /// <summary>Result numbers on a card.</summary>
    public const float FontScore = 72f;

    /// <summary>The score and the floating gains during play.</summary>
    public const float FontHud = 56f;
    public const float FontHudSmall = 44f;
    public const float FontBody = 34f;

    public const float RadiusCard = 48f;
    public const float RadiusRow = 36f;
    public const float RadiusButton = 30f;
    public const float Outline = 5f;

    /// <summary>How far a button's face stands above its darker edge.</summary>
    public const float ButtonDepth = 9f;

    public const float ButtonHeight = 100f;
    public const float IconButtonSize = 100f;

    /// <summary>A one-line text box.</summary>
    public const float InputHeight = 90f;

    /// <summary>Anchor points of the parent, for the builders' <c>anchor</c> argument.</summary>
    public static class Anchor
    {
        public static readonly Vector2 Top = new(0.5f, 0f);
        public static readonly Vector2 TopLeft = new(0f, 0f);
        public static readonly Vector2 TopRight = new(1f, 0f);
        public static readonly Vector2 Left = new(0f, 0.5f);
        public static readonly Vector2 Right = new(1f, 0.5f);
        public static readonly Vector2 Bottom = new(0.5f, 1f);
        public static readonly Vector2 BottomRight = new(1f, 1f);
    }

    /// <summary>A canvas stretched over the game area.</summary>
    public static GameObject MakeCanvas(GameRuntime rt, string name = "Canvas")
    {
        var obj = rt.CreateObject(name);
        obj.AddComponent(new Canvas());
        obj.AddComponent(new UIRect()).Stretch();
        return obj;
    }

    /// <summary>An empty rectangle filling its parent: a screen or layer that is shown and hidden as one.</summary>
    public static GameObject MakeFullRect(GameObject parent, string name)
    {
        var obj = parent.CreateChild(name);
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

    /// <summary>Paints an object's rectangle, rounded and outlined in ink when asked.</summary>
    public static Panel Fill(GameObject obj, Color color, float radius = 0f, float outline = 0f) =>
        obj.AddComponent(new Panel { Color = color, CornerRadius = radius, OutlineColor = Ink, OutlineThickness = outline });

    /// <summary>An ink rim around a label's glyphs, for text drawn straight over the play field.</summary>
    public static Label Outlined(this Label label, float width = 4f)
    {
        label.OutlineColor = Ink.WithAlpha(0.9f);
        label.OutlineWidth = width;
        return label;
    }

    /// <summary>Gives a button made by <see cref="MakeButton"/> other colours: its edge, its face and its text and icon.</summary>
    public static void Recolor(Button button, ButtonColors c)
    {
        if (button.GameObject.GetComponent<Panel>() is { } edge)
        {
            edge.Color = c.Edge;
        }

        if (button.TargetGraphic is { } face)
        {
            face.Color = c.Face;
        }

        foreach (var label in button.GameObject.GetComponentsInChildren<Label>(true))
        {
            label.Color = c.Text;
        }
    }

    /// <summary>
    /// A sideways shake with a red flash, keyed as offsets around wherever the element stands, so it
    /// always comes to rest where it started.
    /// </summary>
    public static AnimationClip ShakeClip(string name, float seconds, float amplitude) =>
        new AnimationClip(name, seconds)
            .Position("", (0f, Vector2.Zero), (0.05f, new Vector2(-amplitude, 0f)), (0.15f, new Vector2(amplitude, 0f)),
                (0.25f, new Vector2(-10f, 0f)), (0.33f, new Vector2(6f, 0f)), (seconds, Vector2.Zero))
            .Tint("", (0f, Color.White), (0.1f, Color.Hex("#FF9AAA")), (seconds, Color.White));

    /// <summary>A dim layer over the whole parent, for dialogs; it also stops clicks reaching what lies under it.</summary>
    public static GameObject MakeOverlay(GameObject parent, string name)
    {
        var obj = MakeFullRect(parent, name);
        Fill(obj, Shade);
        return obj;
    }

    /// <summary>The child of a dialog that holds its rows.</summary>
    public const string CardName = "Card";

    public static Label MakeLabel(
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
        var obj = MakeRect(parent, name, pos, size, anchor);
        return obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color ?? TextDark, Alignment = align, WordWrap = true });
    }

    /// <summary>A sprite kept at its own aspect ratio inside the rectangle.</summary>
    public static UIImage MakeImage(GameObject parent, string name, Sprite sprite, Vector2 pos, Vector2 size, Color? tint = null, Vector2? anchor = null)
    {
        var obj = MakeRect(parent, name, pos, size, anchor);
        return obj.AddComponent(new UIImage { Sprite = sprite, Color = tint ?? White, PreserveAspect = true });
    }

    /// <summary>
    /// A chunky rounded button: a darker edge under a raised face (child "Face"), the text (child "Text") and an optional
    /// icon (child "Icon") on the face, left of the text. Hover and press tint the face. <paramref name="cornerRadius"/>
    /// overrides the rounding of the edge and face; the shine band keeps the inset of the default rounding.
    /// </summary>
    public static Button MakeButton(
        GameObject parent,
        string name,
        string text,
        Action onClick,
        Vector2 pos,
        Vector2 size,
        ButtonColors? colors = null,
        Sprite? icon = null,
        Vector2? anchor = null,
        float? cornerRadius = null)
    {
        var c = colors ?? Primary;
        var radius = MathF.Min(RadiusButton, size.Y / 2f);
        var corner = cornerRadius ?? radius;
        var obj = MakeRect(parent, name, pos, size, anchor);
        Fill(obj, c.Edge, corner, Outline);
        var face = Face(obj, "Face");
        var facePanel = Fill(face, c.Face, corner, Outline);

        // A soft light band across the top of the face.
        var shine = face.CreateChild("Shine");
        shine.AddComponent(new UIRect { AnchorMin = new Vector2(0, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, 10), Size = new Vector2(-2 * radius, 10) });
        shine.AddComponent(new Panel { Color = White.WithAlpha(0.35f), CornerRadius = 5 }).RaycastTarget = false;

        var button = obj.AddComponent(new Button { TargetGraphic = facePanel, HoverColor = new Color(245, 245, 245), PressedColor = new Color(215, 215, 215) });
        button.AddListener(onClick);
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

            // The text grows with the button so that a big call to action reads as one.
            textObj.AddComponent(new Label { Text = text, FontSize = MathF.Round(h * 0.46f), Color = c.Text, WordWrap = false });
        }

        return button;
    }

    /// <summary>A round button showing one white glyph tinted in the text colour.</summary>
    public static Button MakeIconButton(GameObject parent, string name, IconKind icon, Action onClick, Vector2 pos, float size = IconButtonSize, ButtonColors? colors = null, Vector2? anchor = null)
    {
        return MakeButton(parent, name, "", onClick, pos, new Vector2(size, size), colors ?? Secondary, GameArt.Instance.Icon(icon), anchor, size / 2f);
    }

    /// <summary>A child filling its parent except the button's edge at the bottom.</summary>
    private static GameObject Face(GameObject button, string name)
    {
        var obj = button.CreateChild(name);
        obj.AddComponent(new UIRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new Vector2(0.5f, 0f), Position = Vector2.Zero, Size = new Vector2(0, -ButtonDepth) });
        return obj;
    }
}
