using Lompat.Engine;
using Raylib_cs;

namespace Lompat.Desktop.Window;

/// <summary>The system clipboard through the window library; only valid while the window is open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
