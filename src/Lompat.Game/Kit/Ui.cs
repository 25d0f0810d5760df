using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Localization;

namespace Lompat.Game.Kit;

/// <summary>
/// Where a screen adds the children of one object. Each call makes one child in the game's look and hands back
/// what it made; containers take the builder of their own children, so a screen's code nests as its tree does:
/// <code>
/// ui.Card("LoginPanel", 620f, Insets.All(40f), 16f, card =>
/// {
///     card.Label("Title", "login", 90f, UiTheme.FontHeading);
///     login.inUsername = card.Input("InUsername", password: false);
/// });
/// </code>
/// Inside a column a child's height is its own and its width the column's inside (or <c>width</c> when given);
/// inside a row the other way round. Containers fit their length to their content unless given one. Nothing is
/// placed at a coordinate: where a child must sit on an edge of its parent rather than in the flow, <see cref="UiPins.Pin{T}"/>
/// takes it out of the flow and onto that edge.
/// </summary>
public readonly struct Ui
{
    public Ui(GameObject parent) => Parent = parent;

    /// <summary>The object this builder adds children to.</summary>
    public GameObject Parent { get; }

    /// <summary>A builder for a screen's canvas: its children stack from the top, centred across.</summary>
    public static Ui Screen(GameObject canvas, Insets padding, float spacing)
    {
        canvas.AddComponent(new VerticalStack { Padding = padding, Spacing = spacing, CrossAlign = StackAlign.Center });
        return new Ui(canvas);
    }

    /// <summary>
    /// Children top to bottom. A height of 0 fits the content; a width of 0 spans a parent column's inside and
    /// anywhere else fits the widest child.
    /// </summary>
    public GameObject Column(string name, Action<Ui> children, float spacing = 0f, Insets padding = default, float width = 0f, float height = 0f, StackAlign cross = StackAlign.Center, StackAlign main = StackAlign.Start)
    {
        var obj = Child(name, width, height);
        obj.AddComponent(new VerticalStack { Spacing = spacing, Padding = padding, CrossAlign = cross, MainAlign = main, FitContent = height <= 0f, FitCross = width <= 0f && !InColumn });
        children(new Ui(obj));
        return obj;
    }

    /// <summary>
    /// Children left to right. A width of 0 fits the content; a height of 0 spans a parent row's inside and
    /// anywhere else fits the tallest child.
    /// </summary>
    public GameObject Row(string name, Action<Ui> children, float spacing = 0f, Insets padding = default, float width = 0f, float height = 0f, StackAlign cross = StackAlign.Center, StackAlign main = StackAlign.Start)
    {
        var obj = Child(name, width, height);
        obj.AddComponent(new HorizontalStack { Spacing = spacing, Padding = padding, CrossAlign = cross, MainAlign = main, FitContent = width <= 0f, FitCross = height <= 0f && !InRow });
        children(new Ui(obj));
        return obj;
    }

    /// <summary>A rounded, ink-outlined card whose rows stack top to bottom; its height fits them unless given.</summary>
    public Panel Card(string name, float width, Insets padding, float spacing, Action<Ui> rows, float height = 0f, Color? color = null, float radius = UiTheme.RadiusCard, StackAlign main = StackAlign.Start)
    {
        var obj = Column(name, rows, spacing, padding, width, height, StackAlign.Center, main);
        return UiTheme.Fill(obj, color ?? UiTheme.CardColor, radius, UiTheme.Outline);
    }

    /// <summary>An empty gap of <paramref name="length"/> along the parent's stack.</summary>
    public GameObject Spacer(float length, string name = "Spacer") => Child(name, length, length);

    /// <summary>An empty box of a given size, for pieces that place their own content.</summary>
    public GameObject Box(string name, float width, float height) => Child(name, width, height);

    /// <summary>A box filling the whole parent outside its flow: a layer or overlay that is shown and hidden as one.</summary>
    public GameObject Layer(string name)
    {
        var obj = UiTheme.MakeFullRect(Parent, name);
        obj.GetComponent<UIRect>()!.IgnoreLayout = true;
        return obj;
    }

    /// <summary>A label showing the current language's text of <paramref name="key"/>.</summary>
    public Label Label(string name, string key, float height, float fontSize = UiTheme.FontBody, Color? color = null, TextAlign align = TextAlign.Center, float width = 0f) =>
        Text(name, key, height, fontSize, color, align, width).Translated();

    /// <summary>A label whose text the screen writes itself (a number, a status line, a name).</summary>
    public Label Text(string name, string text, float height, float fontSize = UiTheme.FontBody, Color? color = null, TextAlign align = TextAlign.Center, float width = 0f) =>
        UiTheme.MakeLabel(Parent, name, text, Vector2.Zero, Size(width, height), fontSize, color, align);

    /// <summary>A button whose text is the current language's text of <paramref name="key"/>.</summary>
    public Button Button(string name, string key, Action onClick, ButtonColors? colors = null, Sprite? icon = null, float height = UiTheme.ButtonHeight, float width = 0f) =>
        UiTheme.MakeButton(Parent, name, key, onClick, Vector2.Zero, Size(width, height), colors, icon).Translated();

    /// <summary>A round button showing one glyph.</summary>
    public Button IconButton(string name, IconKind icon, Action onClick, ButtonColors? colors = null, float size = UiTheme.IconButtonSize) =>
        UiTheme.MakeIconButton(Parent, name, icon, onClick, Vector2.Zero, size, colors);

    /// <summary>A sprite kept at its own aspect ratio inside a box of the given size.</summary>
    public UIImage Icon(string name, Sprite sprite, float width, float height, Color? tint = null) =>
        UiTheme.MakeImage(Parent, name, sprite, Vector2.Zero, Size(width, height), tint);

    /// <summary>A rounded white text box with an ink outline.</summary>
    public InputField Input(string name, bool password, float height = UiTheme.InputHeight, float width = 0f)
    {
        var obj = Child(name, width, height);
        var bg = UiTheme.Fill(obj, UiTheme.White, UiTheme.RadiusButton / 1.5f, UiTheme.Outline);
        return obj.AddComponent(new InputField
        {
            TargetGraphic = bg,
            IsPassword = password,
            FontSize = UiTheme.FontBody + 4,
            TextColor = UiTheme.TextDark,
            PlaceholderColor = UiTheme.TextDark.WithAlpha(0.45f),
            Padding = 22f,
            MaxLength = 32,
        });
    }

    private bool InColumn => Parent.GetComponent<StackLayout>() is VerticalStack;

    private bool InRow => Parent.GetComponent<StackLayout>() is HorizontalStack;

    /// <summary>
    /// A child of the given size; 0 across a stack means as wide (or tall) as the stack's inside. Outside a stack
    /// it is centred on its parent.
    /// </summary>
    private GameObject Child(string name, float width, float height) =>
        UiTheme.MakeRect(Parent, name, Vector2.Zero, Size(width, height));

    private static Vector2 Size(float width, float height) => new(width, height);
}

/// <summary>Taking a child of the kit out of its parent's flow, onto an edge or corner of the parent.</summary>
public static class UiPins
{
    /// <summary>
    /// Sets the element on the point <paramref name="anchor"/> of its parent (see <see cref="UiTheme.Anchor"/>),
    /// <paramref name="inset"/> in from the edges it touches; the parent's stack leaves it out.
    /// </summary>
    public static T Pin<T>(this T element, Vector2 anchor, float inset = 0f)
        where T : Component
    {
        var r = element.GameObject.GetComponent<UIRect>()!;
        r.IgnoreLayout = true;
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = anchor;

        // Inward from each edge the anchor touches; a centred axis stays centred.
        r.Position = new Vector2(Inward(anchor.X) * inset, Inward(anchor.Y) * inset);
        return element;
    }

    /// <summary>The same for an object the kit made (a column, a row, a box).</summary>
    public static GameObject Pin(this GameObject obj, Vector2 anchor, float inset = 0f)
    {
        obj.GetComponent<UIRect>()!.Pin(anchor, inset);
        return obj;
    }

    /// <summary>Room before the element along its parent's stack, beyond the stack's spacing.</summary>
    public static T After<T>(this T element, float space)
        where T : Component
    {
        element.GameObject.GetComponent<UIRect>()!.SpaceBefore = space;
        return element;
    }

    private static float Inward(float a) => a < 0.5f ? 1f : a > 0.5f ? -1f : 0f;
}

/// <summary>Pieces a few screens share: scrolling lists of rows, and buttons whose text the screen writes.</summary>
public static class UiLists
{
    /// <summary>
    /// A scrolling column of rows, each as wide as the list less the scrollbar's lane, so nothing of a row lies
    /// under the bar; the arrow keys scroll it too. A width of 0 spans a parent column's inside.
    /// </summary>
    public static GameObject ScrollList(this Ui ui, string name, float height, float spacing = 4f, float width = 0f)
    {
        var list = ui.Box(name, width, height);
        var scroll = list.AddComponent(new ScrollView { WheelStep = 80f });
        list.AddComponent(new VerticalStack { Spacing = spacing, CrossAlign = StackAlign.Stretch, Padding = new Insets(0f, 0f, scroll.ScrollbarWidth + 6f, 0f) });
        Menus.KeyShortcut.On(list, () => scroll.ScrollOffset -= scroll.WheelStep, Key.Up);
        Menus.KeyShortcut.On(list, () => scroll.ScrollOffset += scroll.WheelStep, Key.Down);
        return list;
    }

    /// <summary>
    /// Makes <paramref name="row"/> a row of a list, <paramref name="height"/> tall and as wide as the list: its children
    /// left to right, centred down, over a rounded card ("Card") <paramref name="cardInset"/> in from its edges.
    /// </summary>
    public static Ui ListRow(GameObject row, float height, Insets padding, float spacing, Color color, float cardInset)
    {
        row.AddComponent(new UIRect { Size = new Vector2(0f, height) });
        row.AddComponent(new HorizontalStack { Padding = padding, Spacing = spacing, CrossAlign = StackAlign.Center });
        var ui = new Ui(row);
        var card = ui.Layer("Card");
        card.GetComponent<UIRect>()!.Stretch(cardInset);
        UiTheme.Fill(card, color, UiTheme.RadiusRow, UiTheme.Outline - 1);
        return ui;
    }

    /// <summary>A button showing <paramref name="text"/> as given: its screen writes and rewrites it (a label that depends on state).</summary>
    public static Button TextButton(this Ui ui, string name, string text, Action onClick, ButtonColors? colors = null, float height = UiTheme.ButtonHeight, float width = 0f) =>
        UiTheme.MakeButton(ui.Parent, name, text, onClick, Vector2.Zero, new Vector2(width, height), colors);
}

/// <summary>Dialogs and picture buttons made with the kit, and room before an object it made.</summary>
public static class UiParts
{
    /// <summary>Room before a column, row or box along its parent's stack, beyond the stack's spacing.</summary>
    public static GameObject After(this GameObject obj, float space)
    {
        obj.GetComponent<UIRect>()!.After(space);
        return obj;
    }

    /// <summary>
    /// A dim overlay named <paramref name="name"/> over the whole parent, outside its flow, with a card (child
    /// <see cref="UiTheme.CardName"/>) in its middle whose rows stack from the top; a height of 0 fits the card
    /// to its rows. Hands back the overlay.
    /// </summary>
    public static GameObject Dialog(this Ui ui, string name, float width, Insets padding, float spacing, Action<Ui> rows, float height = 0f)
    {
        var overlay = Overlay(ui, name);
        new Ui(overlay).Card(UiTheme.CardName, width, padding, spacing, rows, height);
        return overlay;
    }

    /// <summary>
    /// As <see cref="Dialog"/>, but the card's rows are built the first time the overlay shows, so a dialog that a
    /// game seldom opens costs nothing until it does.
    /// </summary>
    public static GameObject DeferredDialog(this Ui ui, string name, float width, Insets padding, float spacing, Action<Ui> rows, float height = 0f)
    {
        var overlay = Overlay(ui, name);
        overlay.AddComponent(new DeferredBuild(o => new Ui(o).Card(UiTheme.CardName, width, padding, spacing, rows, height)));
        return overlay;
    }

    /// <summary>A button that is its picture, kept at its aspect ratio; hover and press tint it.</summary>
    public static Button PictureButton(this Ui ui, string name, Sprite sprite, float width, float height, Action onClick)
    {
        var obj = ui.Box(name, width, height);
        var image = obj.AddComponent(new UIImage { Sprite = sprite, PreserveAspect = true });
        var button = obj.AddComponent(new Button { TargetGraphic = image, HoverColor = new Color(240, 240, 240), PressedColor = new Color(210, 210, 210) });
        button.AddListener(onClick);
        return button;
    }

    private static GameObject Overlay(Ui ui, string name)
    {
        var overlay = UiTheme.MakeOverlay(ui.Parent, name);
        overlay.GetComponent<UIRect>()!.IgnoreLayout = true;
        return overlay;
    }
}
