namespace Lompat.Engine;

/// <summary>The system clipboard's text, as a host provides it (put it in the runtime's service bag).</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>No clipboard: reads give "", writes are dropped. What a game without a host clipboard uses.</summary>
public sealed class NullClipboard : IClipboard
{
    public static readonly NullClipboard Instance = new();

    public string GetText() => "";

    public void SetText(string text)
    {
    }
}

/// <summary>A clipboard kept in memory, for headless runs and tests that copy and paste.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";

    public string GetText() => Text;

    public void SetText(string text) => Text = text ?? "";
}
