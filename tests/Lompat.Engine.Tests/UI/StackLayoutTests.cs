/*
 * Checks how vertical and horizontal stacks place their children, and that drawing, pointer hits
 * and animation agree with that placement. Each test puts a stack on a box from UITestKit, adds
 * children through Row and compares their Rect with figures worked out by hand. Some tests read
 * Rect straight after the setup; those that change a laid-out stack run a frame first, so that a
 * new layout pass takes place. The pointer tests also draw into a RecordingBackend, because a hit
 * is judged against the rectangles last laid out.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Engine.Tests.Rendering;

namespace Lompat.Engine.Tests.UI;

public class StackLayoutTests
{
    /// <summary>
    /// Main places the whole run of children along the stack's axis, and Cross places each child
    /// across it. The last child's rectangle also shows what the middle one took up, so the middle
    /// one needs no expectation of its own.
    /// </summary>
    public sealed record StackCase(
        bool Vertical,
        float Spacing,
        Insets Padding,
        StackAlign Cross,
        StackAlign Main,
        bool MiddleActive,
        RectF First,
        RectF Last);

    // A 400x600 box at (100, 100) holding three children of 100x50, 200x80 and 60x40 (the middle one
    // switched off in some rows); the expected rectangles of the first and the last child.
    public static TheoryData<StackCase> Cases => new()
    {
        new(true, 0, default, StackAlign.Start, StackAlign.Start, true, new(100, 100, 100, 50), new(100, 230, 60, 40)),
        new(true, 10, default, StackAlign.Start, StackAlign.Start, true, new(100, 100, 100, 50), new(100, 250, 60, 40)),
        new(true, 10, new Insets(20, 30, 0, 0), StackAlign.Start, StackAlign.Start, true, new(120, 130, 100, 50), new(120, 280, 60, 40)),
        new(true, 10, default, StackAlign.Start, StackAlign.Start, false, new(100, 100, 100, 50), new(100, 160, 60, 40)),
        new(true, 10, default, StackAlign.Center, StackAlign.Start, true, new(250, 100, 100, 50), new(270, 250, 60, 40)),
        new(true, 10, new Insets(0, 0, 40, 0), StackAlign.End, StackAlign.Start, true, new(360, 100, 100, 50), new(400, 250, 60, 40)),
        new(true, 10, Insets.Symmetric(25, 0), StackAlign.Stretch, StackAlign.Start, true, new(125, 100, 350, 50), new(125, 250, 350, 40)),
        // The run of 210 px (spacing included) centred in 600: 195 px above it.
        new(true, 20, default, StackAlign.Start, StackAlign.Center, true, new(100, 295, 100, 50), new(100, 465, 60, 40)),
        new(true, 10, new Insets(0, 0, 0, 50), StackAlign.Start, StackAlign.End, false, new(100, 550, 100, 50), new(100, 610, 60, 40)),
        new(false, 5, new Insets(10, 20, 0, 0), StackAlign.Start, StackAlign.Start, true, new(110, 120, 100, 50), new(420, 120, 60, 40)),
        new(false, 5, default, StackAlign.Center, StackAlign.Start, false, new(100, 375, 100, 50), new(205, 380, 60, 40)),
        new(false, 0, default, StackAlign.End, StackAlign.End, true, new(140, 650, 100, 50), new(440, 660, 60, 40)),
    };

    /// <summary>
    /// Insets run left, top, right, bottom. With spacing 10 the last child of a vertical stack
    /// starts at 100 + 50 + 10 + 80 + 10 = 250, or at 160 with the middle one off, since an
    /// inactive child loses its spacing too. With Main at End and 50 px of bottom padding, the run
    /// of 50 + 10 + 40 = 100 px ends at 650, so it starts at 550.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stack_places_its_rows_by_spacing_padding_and_alignment(StackCase c)
    {
        var kit = new UITestKit();
        var box = kit.Box("List", 100, 100, 400, 600);
        StackLayout stack = c.Vertical ? new VerticalStack() : new HorizontalStack();
        stack.Spacing = c.Spacing;
        stack.Padding = c.Padding;
        stack.CrossAlign = c.Cross;
        stack.MainAlign = c.Main;
        box.AddComponent(stack);
        // Children stack in the order they are created, so the order of these three calls is part
        // of the case.
        var first = Row(box, "First", 100, 50);
        var middle = Row(box, "Middle", 200, 80);
        var last = Row(box, "Last", 60, 40);
        middle.GameObject.SetActive(c.MiddleActive);

        Assert.Equal(c.First, first.Rect);
        Assert.Equal(c.Last, last.Rect);
    }

    [Fact]
    public void A_row_switched_on_or_off_moves_its_followers_in_the_next_pass()
    {
        var kit = new UITestKit();
        var box = kit.Box("List", 0, 0, 400, 600);
        box.AddComponent(new VerticalStack { Spacing = 10, CrossAlign = StackAlign.Start });
        var message = Row(box, "Message", 300, 100);
        var button = Row(box, "Button", 200, 50);
        // An inactive row takes neither its height nor its spacing, so the button starts at 0.
        // Switched on again, the row pushes it to 100 + 10 = 110.
        message.GameObject.SetActive(false);
        kit.Frame();
        Assert.Equal(new RectF(0, 0, 200, 50), button.Rect);

        message.GameObject.SetActive(true);
        kit.Frame();
        Assert.Equal(new RectF(0, 110, 200, 50), button.Rect);
    }

    [Fact]
    public void Space_before_a_row_ignored_rows_and_a_nudge_move_no_sibling()
    {
        var kit = new UITestKit();
        var box = kit.Box("Card", 0, 0, 400, 600);
        box.AddComponent(new VerticalStack { Spacing = 10, CrossAlign = StackAlign.Start });
        var title = Row(box, "Title", 100, 50);
        var badge = Row(box, "Badge", 40, 40);
        // Out of the stack's run, the badge is placed by its own anchors: with anchor and pivot
        // both at the top right, its left edge is 400 - 40 = 360.
        badge.IgnoreLayout = true;
        badge.Anchor(1, 0);
        badge.Pivot = new Vector2(1, 0);
        var button = Row(box, "Button", 100, 50);
        // SpaceBefore adds to the normal spacing, so the button's place in the run is 50 + 10 +
        // 200 = 260.
        button.SpaceBefore = 200;
        var footer = Row(box, "Footer", 100, 30);
        // Inside a stack, Position shifts a row from its stacked place without changing the run.
        // The button shows at (15, 265), yet the footer still follows from 260: 260 + 50 + 10 =
        // 320.
        button.Position = new Vector2(15, 5);

        Assert.Equal(new RectF(0, 0, 100, 50), title.Rect);
        Assert.Equal(new RectF(360, 0, 40, 40), badge.Rect);
        Assert.Equal(new RectF(15, 265, 100, 50), button.Rect);
        Assert.Equal(new RectF(0, 320, 100, 30), footer.Rect);
    }

    [Fact]
    public void A_fitted_stack_takes_its_contents_length_inside_an_outer_stack()
    {
        var kit = new UITestKit();
        var card = kit.Box("Card", 0, 0, 400, 800);
        card.AddComponent(new VerticalStack { Spacing = 20, CrossAlign = StackAlign.Start });
        // The height of 0 is only a start: FitContent replaces it with padding, rows and spacing,
        // 10 + 40 + 5 + 40 + 10 = 105. The outer stack has to use that fitted length, which puts
        // the button at 105 + 20 = 125.
        var list = Row(card, "Results", 300, 0);
        list.GameObject.AddComponent(new VerticalStack { Padding = Insets.All(10), Spacing = 5, FitContent = true, CrossAlign = StackAlign.Start });
        Row(list.GameObject, "A", 100, 40);
        var b = Row(list.GameObject, "B", 100, 40);
        var after = Row(card, "Button", 200, 50);

        Assert.Equal(new RectF(0, 0, 300, 105), list.Rect);
        Assert.Equal(new RectF(10, 55, 100, 40), b.Rect);
        Assert.Equal(new RectF(0, 125, 200, 50), after.Rect);

        // Without B, its 40 px and the 5 px of spacing go, so the list shrinks to 60 and the outer
        // button must follow to 80 in the same frame.
        b.GameObject.SetActive(false);
        kit.Frame();
        Assert.Equal(new RectF(0, 0, 300, 60), list.Rect);
        Assert.Equal(new RectF(0, 80, 200, 50), after.Rect);
    }

    [Fact]
    public void The_pointer_hits_a_stacked_scaled_and_offset_button_where_it_is_drawn()
    {
        var kit = new UITestKit();
        var card = kit.Box("Card", 100, 100, 400, 600);
        card.AddComponent(new VerticalStack { Padding = Insets.All(20), Spacing = 10 });
        Row(card, "Title", 300, 100);
        var rect = Row(card, "Play", 200, 100);
        // Scale and Offset apply after stacking. The offset moves the rectangle to (260, 230, 200,
        // 100) with its centre at (360, 280), and halving around that centre gives (310, 255, 100,
        // 50).
        rect.Scale = new Vector2(0.5f, 0.5f);
        rect.Offset = new Vector2(60, 0);
        // The title has no Panel or Label, so this panel is the single shape that the drawing
        // records.
        rect.GameObject.AddComponent(new Panel { Color = Color.White });
        var clicks = 0;
        rect.GameObject.AddComponent<Button>().AddListener(() => clicks++);

        // Stacked at (200, 230, 200, 100), moved 60 right, halved around its centre.
        var backend = new RecordingBackend(720, 1280);
        kit.Rt.Rendering.Draw(backend);
        var drawn = Assert.Single(backend.Shapes).Rect;
        Assert.Equal(new RectF(310, 255, 100, 50), drawn);
        Assert.Equal(drawn, rect.Rect);

        // The stacked place covers x from 200 to 400 and the drawn button x from 310 to 410. The
        // point at 215 therefore lies only in the former, and the one at 405 only in the latter.
        kit.Click(215, 240); // inside the stacked place, outside the drawn button
        Assert.Equal(0, clicks);
        kit.Click(405, 300); // inside the drawn button only
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_scaled_card_scales_its_rows_with_it_around_its_pivot()
    {
        var kit = new UITestKit();
        var card = kit.Box("Card", 100, 100, 400, 600);
        var cardRect = card.GetComponent<UIRect>()!;
        card.AddComponent(new VerticalStack { Padding = Insets.All(20), Spacing = 10, CrossAlign = StackAlign.Center });
        var title = Row(card, "Title", 300, 100);
        var button = Row(card, "Button", 300, 100);
        // Pinned to the card's bottom right corner and left out of the run, this child shows that
        // the card's scale reaches children the stack does not place.
        var corner = card.CreateChild("Corner").AddComponent(new UIRect { IgnoreLayout = true, AnchorMin = Vector2.One, AnchorMax = Vector2.One, Pivot = Vector2.One, Size = new Vector2(40, 40) });

        // Halved around the card's middle (300, 400): the card, its stacked rows and a pinned child shrink together.
        cardRect.Pivot = new Vector2(0.5f, 0.5f);
        cardRect.Position = new Vector2(300, 400);
        cardRect.Scale = new Vector2(0.5f, 0.5f);
        kit.Frame();
        Assert.Equal(new RectF(200, 250, 200, 300), cardRect.Rect);
        // At full size the title stands at (150, 120). Its distance from the pivot (300, 400) is
        // halved along with its size: 300 - 75 = 225 and 400 - 140 = 260.
        Assert.Equal(new RectF(225, 260, 150, 50), title.Rect);
        Assert.Equal(new RectF(225, 315, 150, 50), button.Rect);
        Assert.Equal(new RectF(380, 530, 20, 20), corner.Rect);

        // At full size the rows stand where the stack puts them.
        cardRect.Scale = Vector2.One;
        kit.Frame();
        Assert.Equal(new RectF(150, 230, 300, 100), button.Rect);
    }

    [Fact]
    public void The_pointer_meets_the_rectangles_of_the_last_drawing_in_the_window()
    {
        var kit = new UITestKit();
        var box = kit.Box("List", 0, 0, 720, 1280);
        box.AddComponent(new VerticalStack { CrossAlign = StackAlign.Start });
        var notice = Row(box, "Notice", 720, 200);
        var rect = Row(box, "Ok", 200, 100);
        rect.GameObject.AddComponent(new Panel { Color = Color.White });
        var clicks = 0;
        rect.GameObject.AddComponent<Button>().AddListener(() => clicks++);
        var backend = new RecordingBackend(720, 1280);
        // This drawing fixes the rectangles that the next frame's pointer is tested against: the
        // button is at y 200 to 300, below the notice.
        kit.Rt.Rendering.Draw(backend);

        // Hidden after the drawing: in that frame the pointer still meets the button where it was drawn...
        notice.GameObject.SetActive(false);
        kit.MoveTo(100, 250);
        // Press and release are set for one and the same frame, since a second frame would already
        // see the new layout. Click can't be used here because it runs two.
        kit.Input.PointerPressed = kit.Input.PointerReleased = true;
        kit.Frame();
        Assert.Equal(1, clicks);

        // ...and without a drawing since, the frame lays out itself: the button moved up.
        kit.Click(100, 250);
        // The button now covers y 0 to 100, so the click at 250 misses and the count stays at 1.
        Assert.Equal(1, clicks);
        kit.Click(100, 50);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Position_keys_of_a_ui_animation_play_around_the_laid_out_place()
    {
        var kit = new UITestKit();
        var box = kit.Box("Hud", 0, 0, 720, 200);
        box.AddComponent(new HorizontalStack { Spacing = 20, CrossAlign = StackAlign.Start });
        Row(box, "Stars", 180, 80);
        var health = Row(box, "Health", 180, 80);
        var clip = new AnimationClip("Shake", 1f).Position("", (0f, Vector2.Zero), (1f, new Vector2(-20, 10)));
        // Playback is held back so that the first frame shows the place at rest: 180 + 20 = 200.
        var animation = health.GameObject.AddComponent(new Animation { PlayOnActivate = false });
        animation.AddClip(clip);
        kit.Frame();
        Assert.Equal(new RectF(200, 0, 180, 80), health.Rect);

        animation.Play("Shake");
        // Thirty frames of 1/60 s reach the middle of the one-second clip, where the offset is
        // about (-10, 5). The ranges below leave room for rounding and frame timing.
        for (var i = 0; i < 30; i++)
        {
            kit.Frame();
        }

        var r = health.Rect;
        Assert.InRange(r.X, 189f, 191f);
        Assert.InRange(r.Y, 4.5f, 5.5f);
        // The animated offset shows in Rect but is not written to Position, so the layout's own
        // input stays as it was.
        Assert.Equal(Vector2.Zero, health.Position);
    }

    /// <summary>
    /// Only the size is set, as the place comes from the parent's stack or, with IgnoreLayout, from
    /// the anchors. It returns the UIRect, whereas UITestKit.Box returns the GameObject.
    /// </summary>
    private static UIRect Row(GameObject parent, string name, float w, float h) =>
        parent.CreateChild(name).AddComponent(new UIRect { Size = new Vector2(w, h) });
}
