using System.Text.Json;

namespace Lompat.Protocol;

/// <summary>The JSON reader and writer of the wire records, for the game and the service alike.</summary>
public static class WireJson
{
    /// <summary>Exact, case-sensitive keys; fields included; unknown keys ignored; compact output.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
    };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a JSON object into a record; anything else (empty, null, an array, bad JSON) throws.</summary>
    public static T Read<T>(string json) where T : class =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("the reply is JSON null, not an object");
}
