/*
 * Checks where the interface kit puts things by building small trees on a canvas, running frames
 * and comparing the resulting rectangles. The layout cases are data: each pairs a build action
 * with the rectangles it must give, and one theory runs them through the same screen stack. Two
 * further tests cover what a table of rectangles can't show: a dialog that puts off building its
 * card, and a header that stays out of the stack. All of them build on the canvas from the
 * constructor and step the runtime before reading a rectangle.
 */
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;
using Lompat.Game.Scenes;

namespace Lompat.Game.Tests.Kit;

public class UiTests
{
    private readonly GameRuntime rt;
    private readonly GameObject canvas;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no tree is left on the canvas from another
    /// case. The screen is 360 x 640, but rectangles come out in canvas units of 720 x 1280, two to
    /// a pixel.
    /// </summary>
    public UiTests()
    {
        rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        rt.Screen.Width = 360;
        rt.Screen.Height = 640;
        canvas = UiTheme.MakeCanvas(rt);
    }

    /// <summary>
    /// Paths in Expected start below the canvas, as in "Card/A". Name appears in the failure
    /// message, to tell which case broke.
    /// </summary>
    public sealed record TreeCase(string Name, Action<Ui> Build, (string Path, RectF Rect)[] Expected);

    // Every case builds on a screen of 720 x 1280 whose children stack from y = 100 with 20 between them.
    public static TheoryData<TreeCase> Trees => new()
    {
        new("a card's height fits its padded rows, its width is its own, centred on the screen",
            ui => ui.Card("Card", 600f, Insets.All(40f), 10f, c =>
            {
                // The card starts at x = (720 - 600) / 2 = 60 and its rows are 600 - 2 * 40 = 520
                // wide. B starts at 100 + 40 + 50 + 10 = 200.
                c.Text("A", "a", 50f);
                c.Text("B", "b", 70f);
            }),
            [("Card", new RectF(60, 100, 600, 40 + 50 + 10 + 70 + 40)), ("Card/A", new RectF(100, 140, 520, 50)), ("Card/B", new RectF(100, 200, 520, 70))]),
        new("an inactive row takes no room and the next row moves up",
            ui => ui.Card("Card", 600f, Insets.All(40f), 10f, c =>
            {
                // The spacing of 10 goes along with the hidden row, so the height is 150 and not
                // 160, and B starts right under the padding at 140.
                c.Text("A", "a", 50f).GameObject.SetActive(false);
                c.Text("B", "b", 70f);
            }),
            [("Card", new RectF(60, 100, 600, 40 + 70 + 40)), ("Card/B", new RectF(100, 140, 520, 70))]),
        new("a row is as wide as its children and as tall as the tallest, centred in its column",
            ui => ui.Row("Row", r =>
            {
                // The width is 5 + 100 + 30 + 200 + 5 = 340, the height 5 + 120 + 5 = 130. Small
                // is centred against Tall: 100 + 5 + (120 - 40) / 2 = 145.
                r.Box("Small", 100f, 40f);
                r.Box("Tall", 200f, 120f);
            }, spacing: 30f, padding: Insets.All(5f)),
            [("Row", new RectF(360 - 170, 100, 340, 130)), ("Row/Small", new RectF(195, 145, 100, 40)), ("Row/Tall", new RectF(325, 105, 200, 120))]),
        new("columns nest: an inner column spans its parent's inside, its rows stack within it",
            ui => ui.Column("Outer", o =>
            {
                // Inner is 30 + 25 + 30 = 85 high, with no spacing of its own, and starts at 100 +
                // 60 + 5 = 165. One fills 400 - 10 - 10 = 380. Two has its own width and is
                // centred in that space: 170 + (380 - 100) / 2 = 310.
                o.Text("Head", "h", 60f);
                o.Column("Inner", i =>
                {
                    i.Text("One", "1", 30f);
                    i.Spacer(25f);
                    i.Text("Two", "2", 30f, width: 100f);
                }, padding: new Insets(10f, 0f, 10f, 0f));
            }, spacing: 5f, width: 400f),
            [("Outer", new RectF(160, 100, 400, 60 + 5 + 85)), ("Outer/Inner", new RectF(160, 165, 400, 85)), ("Outer/Inner/One", new RectF(170, 165, 380, 30)),
             ("Outer/Inner/Two", new RectF(310, 220, 100, 30))]),
        new("a pinned child leaves the flow and sits inset in its corner",
            ui => ui.Card("Card", 600f, Insets.All(40f), 0f, c =>
            {
                // The button is built before the text and still takes no room: A starts at 140 and
                // the card is 40 + 50 + 40 = 130 high. The inset of 20 counts from the card's
                // edge, not from inside its padding.
                c.IconButton("Close", IconKind.Close, () => { }, size: 90f).Pin(UiTheme.Anchor.TopRight, 20f);
                c.Text("A", "a", 50f);
            }),
            [("Card", new RectF(60, 100, 600, 130)), ("Card/Close", new RectF(660 - 20 - 90, 120, 90, 90)), ("Card/A", new RectF(100, 140, 520, 50))]),
        new("extra room before a row comes on top of the spacing",
            ui =>
            {
                // B starts at 100 + 50 + 20 + 30 = 200.
                ui.Text("A", "a", 50f, width: 100f);
                ui.Text("B", "b", 50f, width: 100f).After(30f);
            },
            [("A", new RectF(310, 100, 100, 50)), ("B", new RectF(310, 200, 100, 50))]),
        new("a dialog covers the screen outside the flow, its card in the middle with its rows from the top",
            ui =>
            {
                // The dialog stands between A and B in build order, so B at 200 shows that it adds
                // neither height nor a second spacing. The card is centred at (1280 - 400) / 2 =
                // 440, and its row starts at 440 + 30 = 470 although the fixed height leaves room
                // below.
                ui.Text("A", "a", 50f, width: 100f);
                ui.Dialog("Dialog", 600f, Insets.All(30f), 10f, c => c.Text("Row", "r", 50f), height: 400f);
                ui.Row("B", r => r.Box("In", 100f, 50f)).After(30f);
            },
            [("Dialog", new RectF(0, 0, 720, 1280)), ("Dialog/Card", new RectF(60, 440, 600, 400)), ("Dialog/Card/Row", new RectF(90, 470, 540, 50)),
             ("B", new RectF(310, 100 + 50 + 20 + 30, 100, 50))]),
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void TheKitLaysATreeOutFromItsContentPaddingAndSpacing(TreeCase c)
    {
        // The top inset of 100 and the spacing of 20 are what the expected numbers in each case
        // count from.
        c.Build(Ui.Screen(canvas, new Insets(0f, 100f, 0f, 0f), 20f));
        rt.Step(1f / 60f);

        foreach (var (path, rect) in c.Expected)
        {
            // A wrong path would otherwise end in a null reference; this names the case and the
            // path instead.
            var obj = canvas.Find(path) ?? throw new Xunit.Sdk.XunitException($"{c.Name}: {path} not built");
            Assert.True(rect == obj.GetComponent<UIRect>()!.Rect, $"{c.Name}: {path} at {obj.GetComponent<UIRect>()!.Rect}, expected {rect}");
        }
    }

    [Fact]
    public void ADeferredDialogBuildsItsCardTheFirstTimeItShows()
    {
        // Built as a scene builds, with nothing active until the build is done.
        var built = 0;
        canvas.SetActive(false);
        var overlay = Ui.Screen(canvas, Insets.All(0f), 0f).DeferredDialog("Dialog", 600f, Insets.All(30f), 10f, c =>
        {
            built++;
            c.Text("Row", "r", 50f);
        }, height: 400f);
        // The overlay must be off before the canvas goes on. In the other order it would show at
        // once, and the card would be built before the first assertion.
        overlay.SetActive(false);
        canvas.SetActive(true);
        rt.Step(1f / 60f);
        Assert.Equal(0, built);
        Assert.Null(canvas.Find("Dialog/Card"));

        overlay.SetActive(true);
        rt.Step(1f / 60f);
        // Hiding and showing again must not build a second card, so the count stays at 1.
        overlay.SetActive(false);
        overlay.SetActive(true);
        rt.Step(1f / 60f);

        Assert.Equal(1, built);
        // The same place as the row of a dialog built at once: 60 + 30 = 90 across and 440 + 30 =
        // 470 down.
        Assert.Equal(new RectF(90, 470, 540, 50), canvas.Find("Dialog/Card/Row")!.GetComponent<UIRect>()!.Rect);
    }

    [Fact]
    public void TheHeaderKeepsItsBackButtonAndTitleWhereTheyStoodAsAPinnedRow()
    {
        // Built before any stack exists on the canvas and after, the header stays out of the flow.
        Ui.Screen(canvas, new Insets(0f, 300f, 0f, 0f), 0f).Text("Below", "b", 50f);
        var back = ScreenKit.Header(canvas, "settings", () => { });
        rt.Step(1f / 60f);

        Assert.Equal(new RectF(28, 36, 100, 100), back.GameObject.GetComponent<UIRect>()!.Rect);
        Assert.Equal(new RectF(150, 36, 480, 100), canvas.Find("Header/Title")!.GetComponent<UIRect>()!.Rect);
        // The stack starts at its own top inset of 300, so the header, though built later on the
        // same canvas, has not pushed it down.
        Assert.Equal(300f, canvas.Find("Below")!.GetComponent<UIRect>()!.Rect.Y);
    }
}
