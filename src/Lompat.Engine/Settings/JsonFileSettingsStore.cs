using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lompat.Engine;

/// <summary>
/// Settings kept in one small JSON file, written through on every set: write a temporary file,
/// flush it to disk, then rename it over the old one, so a crash never leaves a torn file. A file
/// that cannot be read is moved aside to "settings.json.corrupt" (a later one to
/// "settings.json.corrupt-2" and so on), logged, and the game starts with defaults.
/// </summary>
public sealed class JsonFileSettingsStore : MemorySettingsStore
{
    private readonly string path;
    private readonly Log log;

    public JsonFileSettingsStore(string path, Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    /// <summary>The settings file of a profile under a data folder: DIR/profiles/NAME/settings.json.</summary>
    public static string PathFor(string dataDir, string profile) =>
        System.IO.Path.Combine(dataDir, "profiles", profile, "settings.json");

    public string FilePath => path;

    private void Load()
    {
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("not a JSON object");
            var values = root["values"] as JsonObject ?? throw new JsonException("no values");
            foreach (var (key, node) in values)
            {
                if (node is not JsonObject entry)
                {
                    throw new JsonException($"entry {key} is not an object");
                }

                var kind = (string?)entry["type"];
                Values[key] = kind switch
                {
                    "int" => StoredValue.Of((int)entry["value"]!),
                    "float" => StoredValue.Of(float.Parse((string)entry["value"]!, CultureInfo.InvariantCulture)),
                    "string" => StoredValue.Of((string)entry["value"]!),
                    _ => throw new JsonException($"entry {key} has an unknown type"),
                };
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or NullReferenceException or OverflowException or ArgumentException)
        {
            Values.Clear();
            var aside = FreeAsideName();
            try
            {
                File.Move(path, aside);
                log.Error($"settings file {path} was unreadable ({e.Message}); kept as {aside}, starting with defaults");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                log.Error($"settings file {path} was unreadable ({e.Message}) and could not be moved aside ({io.Message}); starting with defaults");
            }
        }
    }

    // An earlier unreadable file kept aside is not overwritten by a later one.
    private string FreeAsideName() => AtomicFile.FreeAsideName(path);

    protected override void Changed()
    {
        var values = new JsonObject();
        foreach (var (key, v) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            values[key] = v.Kind switch
            {
                StoredKind.Int => new JsonObject { ["type"] = "int", ["value"] = v.Int },
                // Floats as round-trip text so a reload gives back the same 32-bit value.
                StoredKind.Float => new JsonObject { ["type"] = "float", ["value"] = v.Float.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["type"] = "string", ["value"] = v.Text },
            };
        }

        var text = new JsonObject { ["version"] = 1, ["values"] = values }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (IOException e)
        {
            log.Error($"settings could not be saved to {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            log.Error($"settings could not be saved to {path}: {e.Message}");
        }
    }
}
