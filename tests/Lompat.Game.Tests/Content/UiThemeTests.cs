/*
 * Lays out real buttons and a dialog on a canvas, then checks the rectangles they were given and
 * which of them a pointer click reaches. xUnit builds the class anew for each test case, so each
 * has its own runtime and canvas. Sizes and positions are in reference units, while the pointer
 * works in screen pixels at half that scale, and Click converts between the two. Rectangles are
 * read only after Frame has run a step.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Content;
using Lompat.Game.Kit;

namespace Lompat.Game.Tests.Content;

public class UiThemeTests
{
    private readonly GameRuntime rt;
    private readonly GameObject canvas;

    public UiThemeTests()
    {
        rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());

        // Half the reference size: one screen pixel is two reference pixels.
        rt.Screen.Width = 360;
        rt.Screen.Height = 640;
        canvas = UiTheme.MakeCanvas(rt);
    }

    /// <summary>
    /// Each row gives the text, width, height and whether there is an icon. The last has no text,
    /// which is the case where the icon must sit in the middle.
    /// </summary>
    public static TheoryData<string, float, float, bool> ButtonShapes => new()
    {
        { "Resume", 380f, UiTheme.ButtonHeight, true },
        { "Play", 440f, 140f, true },
        { "Menu", 380f, UiTheme.ButtonHeight, false },
        { "", UiTheme.IconButtonSize, UiTheme.IconButtonSize, true },
    };

    [Theory]
    [MemberData(nameof(ButtonShapes))]
    public void ButtonContentSitsOnTheRaisedFaceWithTheIconLeftOfTheText(string text, float w, float h, bool withIcon)
    {
        var icon = withIcon ? GameArt.Instance.Icon(IconKind.Play) : null;
        var button = UiTheme.MakeButton(canvas, "B", text, () => { }, Vector2.Zero, new Vector2(w, h), icon: icon);
        Frame();

        var whole = button.LastRect;
        var face = button.GameObject.Find("Face")!.GetComponent<Panel>()!.LastRect;
        // The face starts at the button's top left corner and keeps its full width; only the
        // height is less, leaving the edge visible below it.
        Assert.Equal(new RectF(whole.X, whole.Y, w, h - UiTheme.ButtonDepth), face);

        var iconObj = button.GameObject.Find("Icon");
        var label = button.GameObject.Find("Text")?.GetComponent<Label>();
        Assert.Equal(withIcon, iconObj != null);
        Assert.Equal(text.Length > 0, label != null);
        Assert.Equal(text, ScriptRunner.TextOf(button.GameObject) ?? "");

        if (iconObj != null)
        {
            var r = iconObj.GetComponent<UIImage>()!.LastRect;
            Assert.True(Inside(r, face), $"icon {r} leaves the face {face}");
            if (label == null)
            {
                // With no text beside it, the icon's centre must match the face's centre across,
                // within a hundredth of a unit.
                Assert.Equal(face.X + face.Width / 2, r.X + r.Width / 2, 0.01f);
            }
            else
            {
                Assert.True(r.Right <= label.LastRect.X, $"icon {r} runs into the text {label.LastRect}");
            }
        }

        if (label != null)
        {
            Assert.True(Inside(label.LastRect, face), $"text {label.LastRect} leaves the face {face}");
            Assert.InRange(label.FontSize, face.Height * 0.35f, face.Height * 0.6f);
        }
    }

    [Fact]
    public void PointerClicksAnywhereOnAButtonReachItsHandlerButNotThroughAnOpenDialog()
    {
        var clicks = 0;
        UiTheme.MakeButton(canvas, "Under", "Go", () => clicks++, new Vector2(0f, 500f), new Vector2(600f, 140f),
            icon: GameArt.Instance.Icon(IconKind.Play), anchor: UiTheme.Anchor.Top);

        // On the icon, on the text, on the shine and on the edge below the face.
        Vector2[] spots = [new(100f, 500f), new(420f, 500f), new(360f, 445f), new(360f, 566f)];
        // The button is 600 by 140 around (360, 500), so it covers x 60 to 660 and y 430 to 570,
        // and each spot falls inside it.
        foreach (var spot in spots)
        {
            Click(spot);
        }

        Assert.Equal(spots.Length, clicks);

        var overlay = new Ui(canvas).Dialog("Dialog", 400f, default, 0f, _ => { }, height: 300f);
        var card = overlay.Find(UiTheme.CardName)!;
        Frame();
        Assert.Equal(new RectF(0f, 0f, 720f, 1280f), overlay.GetComponent<Panel>()!.LastRect);
        // The card is centred on the 720 by 1280 reference area: (720 - 400) / 2 = 160 and (1280 -
        // 300) / 2 = 490.
        Assert.Equal(new RectF(160f, 490f, 400f, 300f), card.GetComponent<Panel>()!.LastRect);
        Assert.Equal("Card", card.Name);

        // Both beside the card and on it.
        Click(spots[0]);
        Click(spots[1]);
        Assert.Equal(spots.Length, clicks);

        overlay.SetActive(false);
        Click(spots[0]);
        // One more click than before shows both that the hidden dialog no longer blocks the button
        // and that the blocked clicks were not delivered late.
        Assert.Equal(spots.Length + 1, clicks);
    }

    private void Frame() => rt.Step(1f / 60f);

    private void Click(Vector2 reference)
    {
        // Halves the scale and turns y over, as the pointer's y counts up from the bottom:
        // reference (100, 500) becomes screen (50, 390).
        rt.Input.PointerPosition = new Vector2(reference.X * 0.5f, 640f - reference.Y * 0.5f);
        rt.Input.PointerDown = true;
        rt.Input.PointerPressed = true;
        // The press and the release each get a frame of their own, so that the button sees one
        // after the other.
        Frame();
        rt.Input.PointerDown = false;
        rt.Input.PointerReleased = true;
        Frame();
    }

    /// <summary>
    /// Allows a hundredth of a unit on each side, so that rounding in the layout does not fail the
    /// check.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;
}
