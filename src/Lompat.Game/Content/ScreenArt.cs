/*
 * Paints the badges, switches and flags of the menus into pixel images and wraps each as a sprite.
 * The first read of Instance runs the constructor, which runs one paint job per picture in
 * parallel and then hands the results to the properties by index. Each job creates its own image
 * and ShapeBrush and layers shapes from back to front, so the order of calls within a painter
 * decides what covers what.
 */
using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

/// <summary>
/// The pictures of the menu screens: place badges, switch pictures and the two language flags,
/// each flag plain and selected. Painted by code once per process, like <see cref="GameArt"/>.
/// </summary>
public sealed class ScreenArt
{
    /// <summary>
    /// Lazy's default mode lets one thread paint while others wait; an exception from painting is
    /// kept and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<ScreenArt> Shared = new(() => new ScreenArt());

    private ScreenArt()
    {
        // The order here is a contract with the index-based assignments below: a job inserted in
        // the middle shifts every later picture.
        var jobs = new Func<Sprite>[]
        {
            () => Badge(Pal.Gold, Pal.GoldLight, Pal.GoldDark, "BadgeFirst"),
            () => Badge(Color.Hex("#C9D3E0"), Color.Hex("#F1F5FA"), Color.Hex("#8E9BB0"), "BadgeSecond"),
            () => Badge(Color.Hex("#E09A5C"), Color.Hex("#F6C79A"), Color.Hex("#A8643A"), "BadgeThird"),
            () => Badge(Pal.Blue, Color.Hex("#A9D8FF"), Color.Hex("#2F6CC4"), "BadgePlain"),
            () => Switch(true),
            () => Switch(false),
            () => Flag(english: true, selected: false),
            () => Flag(english: true, selected: true),
            () => Flag(english: false, selected: false),
            () => Flag(english: false, selected: true),
        };
        var done = new Sprite[jobs.Length];
        // Blocks until all jobs end. Each writes only its own slot, so no lock is needed.
        Parallel.For(0, jobs.Length, i => done[i] = jobs[i]());
        (BadgeFirst, BadgeSecond, BadgeThird, BadgePlain) = (done[0], done[1], done[2], done[3]);
        (SwitchOn, SwitchOff) = (done[4], done[5]);
        (FlagEnglish, FlagEnglishSelected, FlagIndonesia, FlagIndonesiaSelected) = (done[6], done[7], done[8], done[9]);
    }

    public static ScreenArt Instance => Shared.Value;

    public Sprite BadgeFirst { get; }

    public Sprite BadgeSecond { get; }

    public Sprite BadgeThird { get; }

    /// <summary>The badge of places 4 and above.</summary>
    public Sprite BadgePlain { get; }

    public Sprite SwitchOn { get; }

    public Sprite SwitchOff { get; }

    public Sprite FlagEnglish { get; }

    public Sprite FlagEnglishSelected { get; }

    public Sprite FlagIndonesia { get; }

    public Sprite FlagIndonesiaSelected { get; }

    private static Sprite Badge(Color face, Color light, Color dark, string name)
    {
        var img = new PixelImage(96, 96);
        var b = new ShapeBrush(img);
        var c = new Vector2(48, 48);
        // The fill is chosen per pixel: within 22 pixels of (38, 36), up and left of the centre,
        // it is light, which gives a highlight.
        b.Outlined(p => Sd.Circle(p, c, 38), p => Vector2.Distance(p, c - new Vector2(10, 12)) < 22 ? light : face, Pal.Ink, 4, ShapeBrush.Around(c, 40));
        b.Shape(p => Sd.Ring(p, c, 30, 2.5f), dark, ShapeBrush.Around(c, 34));
        return Make(img, name);
    }

    private static Sprite Switch(bool on)
    {
        var img = new PixelImage(168, 96);
        var b = new ShapeBrush(img);
        var track = on ? Pal.Grass : Color.Hex("#B9B2C4");
        b.Outlined(p => Sd.RoundRect(p, new Vector2(84, 48), new Vector2(70, 32), 32), track, Pal.Ink, 4, new RectF(10, 12, 148, 72));
        // The knob sits 32 pixels either side of the track's centre at 84. With its outline it
        // reaches 28 pixels, inside the track's half height of 32.
        var knob = new Vector2(on ? 116 : 52, 48);
        b.Outlined(p => Sd.Circle(p, knob, 24), Pal.Cream, Pal.Ink, 4, ShapeBrush.Around(knob, 26));
        return Make(img, on ? "SwitchOn" : "SwitchOff");
    }

    private static Sprite Flag(bool english, bool selected)
    {
        var img = new PixelImage(168, 120);
        var b = new ShapeBrush(img);
        var centre = new Vector2(84, 60);
        var half = new Vector2(64, 42);
        Sdf card = p => Sd.RoundRect(p, centre, half, 12);
        if (selected)
        {
            // Reaches 12 pixels past the card; the ink border then covers the inner 4, leaving an
            // 8 pixel gold rim.
            b.Shape(p => Sd.RoundRect(p, centre, half + new Vector2(12, 12), 20), Pal.Gold, b.Whole);
        }

        b.Shape(p => card(p) - 4, Pal.Ink, b.Whole);
        // Set only after the border, which lies outside the card and would be cut away. From here
        // the square-edged stripes take the card's rounded corners.
        b.Clip = card;
        if (english)
        {
            // White field with a red cross.
            b.Shape(card, Pal.White, b.Whole);
            var red = Color.Hex("#D5243A");
            b.Shape(p => Sd.Union(Sd.Box(p, 20, 51, 148, 69), Sd.Box(p, 75, 18, 93, 102)), red, b.Whole);
        }
        else
        {
            // Red over white.
            b.Shape(card, Pal.White, b.Whole);
            // Covers down to y = 60, the card's middle, so the white below remains as the lower
            // half.
            b.Shape(p => Sd.Box(p, 0, 0, 168, 60), Color.Hex("#E0202E"), b.Whole);
        }

        // The corner disc reaches x = 167 with its outline, past the card's edge at 148, so it
        // needs the clip off.
        b.Clip = null;
        b.Shape(p => Sd.Box(p, centre.X - half.X + 8, 24, centre.X + half.X - 8, 30, 3), Pal.White.WithAlpha(0.35f), b.Whole);
        if (selected)
        {
            // A tick in a gold disc at the corner.
            var at = new Vector2(146, 24);
            b.Outlined(p => Sd.Circle(p, at, 18), Pal.Gold, Pal.Ink, 3, ShapeBrush.Around(at, 20));
            b.Shape(p => Sd.Union(Sd.Segment(p, at + new Vector2(-9, 0), at + new Vector2(-2, 8), 3), Sd.Segment(p, at + new Vector2(-2, 8), at + new Vector2(10, -7), 3)), Pal.Ink, ShapeBrush.Around(at, 16));
        }

        return Make(img, (english ? "FlagEnglish" : "FlagIndonesia") + (selected ? "Selected" : ""));
    }

    private static Sprite Make(PixelImage image, string name)
    {
        image.MarkChanged();
        return new Sprite(image, GameArt.PixelsPerUnit, null, new Vector2(0.5f, 0.5f), name);
    }
}
