using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// A vertical scrolling area: its children are laid out in a content area as tall as a
/// <see cref="VerticalStack"/> on the same object measures (or <see cref="ContentHeight"/>), moved up by
/// <see cref="ScrollOffset"/> and clipped to the view. The wheel, a drag of the content and the scrollbar at
/// the right edge scroll it, and Page Up / Page Down while the pointer is over it or the focus inside it; a control
/// that takes the focus inside it is scrolled into view.
/// </summary>
public sealed class ScrollView : UIElement
{
    private float offset;
    private float contentHeight;
    private RectF view;
    private float laidOutOffset;

    /// <summary>Content height in reference pixels without a stack on the object (0: the view's height).</summary>
    public float ContentHeight { get; set; }

    /// <summary>Reference pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Width of the scrollbar at the right edge, in reference pixels; 0 hides it.</summary>
    public float ScrollbarWidth { get; set; } = 14f;

    /// <summary>Shortest thumb, so a long list keeps something to grab.</summary>
    public float MinThumbHeight { get; set; } = 40f;

    public Color TrackColor { get; set; } = new(0, 0, 0, 40);

    public Color ThumbColor { get; set; } = new(0, 0, 0, 130);

    /// <summary>Room left above and below a control scrolled into view, in reference pixels.</summary>
    public float FocusMargin { get; set; } = 8f;

    /// <summary>How far the content is scrolled down, in reference pixels, 0..<see cref="MaxOffset"/>.</summary>
    public float ScrollOffset
    {
        get => offset;
        set => offset = Math.Clamp(value, 0f, MaxOffset);
    }

    /// <summary>The furthest the content can scroll (content height less the view height), as last laid out.</summary>
    public float MaxOffset => MathF.Max(0f, contentHeight - view.Height);

    /// <summary>What Page Up and Page Down scroll: a view's height less one wheel step, so a line stays in sight.</summary>
    public float PageStep => MathF.Max(WheelStep, view.Height - WheelStep);

    /// <summary>Height of the content as last laid out.</summary>
    public float TotalContentHeight => contentHeight;

    internal RectF ContentRect(RectF viewRect, StackLayout? stack)
    {
        view = viewRect;
        contentHeight = stack is { Vertical: true } ? stack.MeasureContent() : ContentHeight > 0 ? ContentHeight : viewRect.Height;
        offset = Math.Clamp(offset, 0f, MaxOffset);
        laidOutOffset = offset;
        return new RectF(viewRect.X, viewRect.Y - offset, viewRect.Width, MathF.Max(contentHeight, viewRect.Height));
    }

    /// <summary>Scrolls so that the top of the content shows.</summary>
    public void ScrollToTop() => offset = 0;

    /// <summary>Scrolls the least that shows a rectangle laid out inside this view (reference pixels, as last laid out).</summary>
    public void ScrollIntoView(RectF r)
    {
        // Back to content coordinates with the offset the rectangle was laid out at.
        var top = r.Y - view.Y + laidOutOffset - FocusMargin;
        var bottom = r.Bottom - view.Y + laidOutOffset + FocusMargin;
        if (bottom - offset > view.Height)
        {
            ScrollOffset = bottom - view.Height;
        }

        if (top < offset)
        {
            ScrollOffset = top;
        }
    }

    /// <summary>The scrollbar's track, or an empty rectangle when everything fits.</summary>
    internal RectF TrackRect => MaxOffset <= 0 || ScrollbarWidth <= 0 ? default : new RectF(view.Right - ScrollbarWidth, view.Y, ScrollbarWidth, view.Height);

    internal RectF ThumbRect
    {
        get
        {
            var track = TrackRect;
            if (track.Height <= 0)
            {
                return default;
            }

            var h = MathF.Min(track.Height, MathF.Max(MinThumbHeight, track.Height * view.Height / contentHeight));
            return new RectF(track.X, track.Y + (track.Height - h) * (offset / MaxOffset), track.Width, h);
        }
    }

    /// <summary>The offset that puts the thumb's top at a y (reference pixels).</summary>
    internal float OffsetForThumbTop(float y)
    {
        var track = TrackRect;
        var room = track.Height - ThumbRect.Height;
        return room <= 0 ? 0 : (y - track.Y) / room * MaxOffset;
    }

    internal override void DrawUI(UIDrawContext ctx, RectF rect) => ctx.Backend.PushClip(ctx.ToPixels(rect));

    internal override void AfterChildren(UIDrawContext ctx)
    {
        ctx.Backend.PopClip();
        var track = TrackRect;
        if (track.Height > 0)
        {
            var b = ctx.Backend;
            var px = ctx.ToPixels(track);
            b.FillRoundedRect(px, px.Width * 0.5f, TrackColor);
            var thumb = ctx.ToPixels(ThumbRect);
            b.FillRoundedRect(thumb, thumb.Width * 0.5f, ThumbColor);
        }
    }
}
