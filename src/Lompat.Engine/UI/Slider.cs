using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// A horizontal slider between <see cref="Min"/> and <see cref="Max"/>: a press sets the value where it lands,
/// dragging follows the pointer, and while focused the arrow keys step it (Home and End go to the ends).
/// </summary>
public sealed class Slider : Selectable
{
    private float value;

    public float Min { get; set; }

    public float Max { get; set; } = 1f;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The value, clamped (and rounded); setting a different value raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Constrain(value);
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            Invoke(ValueChanged, v);
        }
    }

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue => Max > Min ? (value - Min) / (Max - Min) : 0f;

    public Color TrackColor { get; set; } = new(80, 80, 80);

    public Color FillColor { get; set; } = new(90, 180, 250);

    public Color HandleColor { get; set; } = Color.White;

    /// <summary>Track thickness in reference pixels.</summary>
    public float TrackHeight { get; set; } = 12f;

    /// <summary>Handle radius in reference pixels.</summary>
    public float HandleRadius { get; set; } = 20f;

    /// <summary>What one arrow key press changes; 0 means 1 for whole numbers, else a tenth of the range.</summary>
    public float KeyStep { get; set; }

    public Color FocusColor { get; set; } = new(40, 40, 40);

    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float v) => value = Constrain(v);

    private float Constrain(float v)
    {
        v = Math.Clamp(v, MathF.Min(Min, Max), MathF.Max(Min, Max));
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void SetFromPoint(Vector2 point)
    {
        var r = LastRect;
        var inner = r.Width - 2 * HandleRadius;
        var t = inner <= 0 ? 0.5f : Math.Clamp((point.X - r.X - HandleRadius) / inner, 0f, 1f);
        Value = Min + t * (Max - Min);
    }

    internal override void PointerDown(Vector2 point, InputState input) => SetFromPoint(point);

    internal override void FocusedInput(InputState input, IClipboard clipboard)
    {
        var step = KeyStep > 0 ? KeyStep : WholeNumbers ? 1f : MathF.Abs(Max - Min) / 10f;
        if (Max < Min)
        {
            step = -step;
        }

        if (input.WasPressed(Key.Left) || input.WasPressed(Key.Down))
        {
            Value = value - step;
        }

        if (input.WasPressed(Key.Right) || input.WasPressed(Key.Up))
        {
            Value = value + step;
        }

        if (input.WasPressed(Key.Home))
        {
            Value = Min;
        }

        if (input.WasPressed(Key.End))
        {
            Value = Max;
        }
    }

    internal override bool PointerDrag(Vector2 point)
    {
        SetFromPoint(point);
        return true;
    }

    internal override void DrawUI(UIDrawContext ctx, RectF rect)
    {
        var b = ctx.Backend;
        var tint = TargetGraphic == null ? (Interactable ? Color.White : DisabledColor) : Color.White;
        var cy = rect.Y + rect.Height * 0.5f;
        var x0 = rect.X + HandleRadius;
        var x1 = rect.Right - HandleRadius;
        var track = ctx.ToPixels(new RectF(x0, cy - TrackHeight * 0.5f, MathF.Max(0, x1 - x0), TrackHeight));
        b.FillRoundedRect(track, track.Height * 0.5f, TrackColor * tint);
        var hx = x0 + (x1 - x0) * NormalizedValue;
        var fill = ctx.ToPixels(new RectF(x0, cy - TrackHeight * 0.5f, MathF.Max(0, hx - x0), TrackHeight));
        b.FillRoundedRect(fill, fill.Height * 0.5f, FillColor * tint);
        var handle = ctx.ToPixels(new Vector2(hx, cy));
        if (IsFocused)
        {
            // A dark ring round the handle shows where the arrow keys go.
            b.FillCircle(handle, (HandleRadius + 4f) * ctx.Scale, FocusColor * tint);
        }

        b.FillCircle(handle, HandleRadius * ctx.Scale, HandleColor * tint);
    }
}
