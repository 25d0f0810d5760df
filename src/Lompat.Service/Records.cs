using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lompat.Service;

/// <summary>One account as the game reads it. Keys and their order are part of the protocol.</summary>
public sealed class User
{
    [JsonPropertyName("id_user")] public int IdUser { get; set; }
    [JsonPropertyName("username")] public string Username { get; set; } = "";
    [JsonPropertyName("highscore")] public long Highscore { get; set; }
    [JsonPropertyName("star")] public int Star { get; set; }
    [JsonPropertyName("topi_unlock")] public int TopiUnlock { get; set; }
    [JsonPropertyName("topi_current")] public int TopiCurrent { get; set; }
    [JsonPropertyName("status")] public string Status { get; set; } = "";
    [JsonPropertyName("ip_address")] public string IpAddress { get; set; } = "";
    [JsonPropertyName("no_urut")] public int NoUrut { get; set; }

}

/// <summary>The outcome of an invitation: non-zero id means "join friend_user".</summary>
public sealed class Match
{
    [JsonPropertyName("id_match")] public int IdMatch { get; set; }
    [JsonPropertyName("friend_user")] public User? FriendUser { get; set; }
}

/// <summary>The envelope of every reply.</summary>
public sealed class WebResponse<T>
{
    [JsonPropertyName("data")] public T? Data { get; set; }
    [JsonPropertyName("status")] public bool Status { get; set; }
    [JsonPropertyName("message")] public string Message { get; set; } = "";
}

/// <summary>Serializer settings shared by the service and its tests.</summary>
public static class ServiceJson
{
    /// <summary>Exact key names, case-sensitive, declared order, no naming policy.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };
}
