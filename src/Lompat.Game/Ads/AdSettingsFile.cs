using System.Text.Json;
using Lompat.Engine;

namespace Lompat.Game.Ads;

/// <summary>
/// The ad settings of the build: section "Ads" of the game's settings file gamesettings.json
/// (embedded in the game's assembly), so "Ads:Offline" is the key Offline of that section.
/// </summary>
public static class AdSettingsFile
{
    public const string ResourceName = "gamesettings.json";
    public const string Section = "Ads";

    private static readonly Lazy<AdSettings> Shared = new(Read);

    /// <summary>The settings as built into the game.</summary>
    public static AdSettings Settings => Shared.Value;

    private static readonly JsonSerializerOptions ReadOptions = new() { PropertyNameCaseInsensitive = false };

    /// <summary>Reads the "Ads" section of a settings file's text.</summary>
    public static AdSettings Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var section = doc.RootElement.GetProperty(Section);
        return section.Deserialize<AdSettings>(ReadOptions)
            ?? throw new InvalidDataException($"{ResourceName}: section {Section} is empty");
    }

    private static AdSettings Read()
    {
        using var stream = typeof(AdSettingsFile).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"{ResourceName} is not built into the game");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
