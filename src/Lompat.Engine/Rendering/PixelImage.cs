namespace Lompat.Engine;

/// <summary>An RGBA picture in memory, painted by code; backends upload it when <see cref="Version"/> changes.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major RGBA bytes, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so cached textures know to refresh.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }
}

/// <summary>A rectangle with float coordinates.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool Contains(float px, float py) => px >= X && px <= X + Width && py >= Y && py <= Y + Height;
}

/// <summary>A part of a picture drawn in the world; its world size is its pixel size over pixels-per-unit.</summary>
public sealed class Sprite
{
    public Sprite(PixelImage image, float pixelsPerUnit = 100f, RectF? source = null, System.Numerics.Vector2? pivot = null, string name = "")
    {
        Image = image;
        PixelsPerUnit = pixelsPerUnit;
        Source = source ?? new RectF(0, 0, image.Width, image.Height);
        Pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        Name = name;
    }

    public string Name { get; }

    public PixelImage Image { get; }

    public RectF Source { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The point of the picture placed at the object's position, 0..1 from the bottom left.</summary>
    public System.Numerics.Vector2 Pivot { get; }

    public System.Numerics.Vector2 WorldSize => new(Source.Width / PixelsPerUnit, Source.Height / PixelsPerUnit);

    public override string ToString() => Name;
}
