/*
 * Creates UI objects in layers, so that a scene can be put together from short calls. Full and
 * Rect make a child with a UIRect; Fill adds a Panel to an object that already exists; Text and
 * Image combine Rect with one visible component. Button and Dialog are composed from these.
 * Nothing is stored between calls: each method returns what it made, and the caller keeps or hides
 * it.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Scenes;

/// <summary>Small builders for the rounded, cheerful UI of the game's scenes (reference pixels, 720 × 1280, y down).</summary>
internal static class SceneUi
{
    public static readonly Color Ink = Color.Hex("#3B2A4A");
    public static readonly Color Cream = Color.Hex("#FFF7E8");
    /// <summary>
    /// The fourth number is the alpha: 150 of 255 lets about two fifths of the scene show through
    /// behind a dialog.
    /// </summary>
    public static readonly Color Shade = new(30, 20, 50, 150);
    public static readonly Color Gold = Color.Hex("#FFC93C");
    public static readonly Color Coral = Color.Hex("#FF7E5F");
    public static readonly Color Green = Color.Hex("#7CCB4E");
    public static readonly Color Blue = Color.Hex("#4A8FE8");
    public static readonly Color Pink = Color.Hex("#FF5A7A");

    public static GameObject Canvas(GameRuntime rt, string name = "Canvas")
    {
        var obj = rt.CreateObject(name);
        obj.AddComponent(new Canvas());
        obj.AddComponent(new UIRect()).Stretch();
        return obj;
    }

    /// <summary>An empty rectangle that fills its parent.</summary>
    public static GameObject Full(GameObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.AddComponent(new UIRect()).Stretch();
        return obj;
    }

    /// <summary>A rectangle placed by an anchor point of the parent and a pivot of its own.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.CreateChild(name);
        // Both anchors are the same point, so the rectangle does not stretch with its parent: Size
        // is its real size, and Position is the distance from that point to the pivot, which is
        // the centre unless the caller says otherwise.
        obj.AddComponent(new UIRect
        {
            AnchorMin = anchor,
            AnchorMax = anchor,
            Pivot = pivot ?? new Vector2(0.5f, 0.5f),
            Position = position,
            Size = size,
        });
        return obj;
    }

    public static Panel Fill(GameObject obj, Color color, float radius = 0f, float outline = 0f)
    {
        // The panel goes on the given object itself, not on a child, so content added below it
        // shares its rectangle. With the default outline of 0 the Ink colour has no effect.
        return obj.AddComponent(new Panel
        {
            Color = color,
            CornerRadius = radius,
            OutlineThickness = outline,
            OutlineColor = Ink,
        });
    }

    public static Label Text(GameObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var obj = Rect(parent, name, anchor, position, box);
        return obj.AddComponent(new Label { Text = text, FontSize = size, Color = color, WordWrap = true });
    }

    public static UIImage Image(GameObject parent, string name, Sprite sprite, Color tint, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = Rect(parent, name, anchor, position, size);
        return obj.AddComponent(new UIImage { Sprite = sprite, Color = tint, PreserveAspect = true });
    }

    /// <summary>A rounded, outlined button with a label (and an optional icon left of it).</summary>
    public static Button Button(GameObject parent, string name, string text, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, Sprite? icon = null)
    {
        var obj = Rect(parent, name, anchor, position, size);
        // A radius of half the height gives fully round ends. The other measures also follow from
        // the height: for a button of 440 by 140 the icon is 77 square with its centre 77 from the
        // left edge, and the text box is 300 wide and moved 35 right to make room for it.
        Fill(obj, color, size.Y / 2f, 5f);
        var button = obj.AddComponent(new Button());
        button.AddListener(onClick);
        // An icon with empty text gets the middle of the button to itself, at 60 percent of its
        // size; the Image helper preserves the sprite's aspect, so a wide button does not distort
        // it.
        if (icon != null && text.Length == 0)
        {
            Image(obj, "Icon", icon, Cream, new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.6f);
        }
        else if (icon != null)
        {
            Image(obj, "Icon", icon, Cream, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.55f, 0f), new Vector2(size.Y * 0.55f, size.Y * 0.55f));
            Text(obj, "Text", text, size.Y * 0.42f, Cream, new Vector2(0.5f, 0.5f), new Vector2(size.Y * 0.25f, 0f), new Vector2(size.X - size.Y, size.Y));
        }
        else
        {
            Text(obj, "Text", text, size.Y * 0.42f, Cream, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        }

        return button;
    }

    /// <summary>A dimmed overlay with a rounded card in its middle; returns (overlay, card).</summary>
    public static (GameObject Overlay, GameObject Card) Dialog(GameObject parent, string name, string cardName, Vector2 cardSize, float cardY = 0f)
    {
        // The overlay is returned still active, so a caller that wants the dialog hidden at first
        // must switch it off. Since y runs down, a positive cardY lowers the card.
        var overlay = Full(parent, name);
        Fill(overlay, Shade);
        var card = Rect(overlay, cardName, new Vector2(0.5f, 0.5f), new Vector2(0f, cardY), cardSize);
        Fill(card, Cream, 48f, 6f);
        return (overlay, card);
    }
}
