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
    public Label Text(string name, string text, float height, float fontSize = UiTheme.FontBody, Color? color = null, TextAlign align = TextAlign.Center, float width = 0f)
    {
        var obj = Child(name, width, height);
        return obj.AddComponent(new Label { Text = text, FontSize = fontSize, Color = color ?? UiTheme.TextDark, Alignment = align, WordWrap = true });
    }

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
    private GameObject Child(string name, float width, float height)
    {
        var obj = Parent.CreateChild(name);
        obj.AddComponent(new UIRect { Size = Size(width, height) });
        return obj;
    }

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

/// <summary>Dialogs in the kit: a dim overlay over the whole parent with a card in its middle whose rows the screen adds.</summary>
public static class UiDialogs
{
    /// <summary>
    /// An overlay named <paramref name="name"/> over the whole parent, with a card (child "Card") in its middle
    /// whose rows stack top to bottom. A height of 0 fits the card to its rows.
    /// </summary>
    public static GameObject Dialog(this Ui ui, string name, float width, Insets padding, float spacing, Action<Ui> rows, float height = 0f)
    {
        var (overlay, card) = UiTheme.MakeListDialog(ui.Parent, name, new Vector2(width, height), padding, spacing);
        card.GetComponent<VerticalStack>()!.FitContent = height <= 0f;
        rows(new Ui(card));
        return overlay;
    }

    /// <summary>
    /// As <see cref="Dialog"/>, but the card's rows are built the first time the overlay shows, so a dialog that a
    /// game seldom opens costs nothing until it does.
    /// </summary>
    public static GameObject DeferredDialog(this Ui ui, string name, float width, Insets padding, float spacing, Action<Ui> rows, float height = 0f) =>
        UiTheme.MakeDeferredListDialog(ui.Parent, name, new Vector2(width, height), padding, spacing, (_, card) =>
        {
            card.GetComponent<VerticalStack>()!.FitContent = height <= 0f;
            rows(new Ui(card));
        });
}
