using System.Diagnostics.CodeAnalysis;

// Findings of the analyzers that these members answer in their own way (one line each, with why).
[assembly: SuppressMessage("Design", "CA1001", Scope = "type", Target = "~T:Lompat.Desktop.Window.DesktopHost", Justification = "The host frees its bars and audio when its window closes, its one end.")]
[assembly: SuppressMessage("Usage", "CA1806", Scope = "member", Target = "~M:Lompat.Desktop.Window.StartupMemory.ReleaseNow(Lompat.Engine.Log)", Justification = "malloc_trim only says whether it gave memory back; nothing differs either way.")]
