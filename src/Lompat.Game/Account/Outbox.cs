using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Lompat.Engine;

namespace Lompat.Game.Account;

/// <summary>
/// One game-over result waiting for the service: the operation, its form (an open set of fields,
/// kept in order), whose result it is, the game's id and how often it was tried.
/// </summary>
public sealed class OutboxEntry
{
    /// <summary>The operation, "set_star", "set_highscore" or "set_daily".</summary>
    public string Operation { get; init; } = "";

    /// <summary>The user the result belongs to; it is only ever sent with that user's token.</summary>
    public string Username { get; set; } = "";

    /// <summary>The game's random id; the service applies a result once per id.</summary>
    public string GameId { get; init; } = "";

    /// <summary>When the game over wrote it (Unix ms).</summary>
    public long CreatedMs { get; init; }

    /// <summary>Sends that got no acknowledgement so far.</summary>
    public int Attempts { get; set; }

    /// <summary>A refusal that keeps it unsent until the game is updated; "" otherwise.</summary>
    public string Held { get; set; } = "";

    /// <summary>The form fields, name to value, in the order they are sent.</summary>
    public List<KeyValuePair<string, string>> Fields { get; init; } = new();

    /// <summary>A field's value, or null.</summary>
    public string? Field(string name) => Fields.FirstOrDefault(f => f.Key == name).Value;
}

/// <summary>A result the service refused for good: which one and why, for the main menu.</summary>
public sealed record OutboxDropped(string Operation, string Code, string Message, long AtMs);

/// <summary>
/// The game-over results not yet acknowledged by the service, kept in "outbox.json" in the
/// profile folder beside the settings and written through the same crash-safe way on every
/// change (docs/architecture.md has the format). Without a file (tests, tools) it lives in memory.
/// </summary>
public sealed class Outbox
{
    /// <summary>The file's name in the profile folder.</summary>
    public const string FileName = "outbox.json";

    private const int Version = 1;

    private readonly string? path;
    private readonly Log? log;
    private readonly List<OutboxEntry> entries = new();

    /// <summary>An outbox kept in <paramref name="path"/>, loaded now; null keeps it in memory only.</summary>
    public Outbox(string? path = null, Log? log = null)
    {
        this.path = path;
        this.log = log;
        if (path != null)
        {
            Load(path);
        }
    }

    /// <summary>The entries in the order they were written.</summary>
    public IReadOnlyList<OutboxEntry> Entries => entries;

    /// <summary>The last result dropped and not yet shown on the menu.</summary>
    public OutboxDropped? Dropped { get; private set; }

    /// <summary>The outbox file of a profile folder's settings file.</summary>
    public static string PathBeside(string settingsPath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settingsPath))!, FileName);

    /// <summary>The runtime's outbox, a memory one created and registered when none was given.</summary>
    public static Outbox For(GameRuntime runtime)
    {
        var outbox = runtime.Services.Get<Outbox>();
        if (outbox == null)
        {
            outbox = new Outbox(log: runtime.Log);
            runtime.Services.Set(outbox);
        }

        return outbox;
    }

    /// <summary>A fresh id for one game's results: 32 hex digits from the system's random source.</summary>
    public static string NewGameId() => Guid.NewGuid().ToString("N");

    /// <summary>Adds an entry at the end and writes the file before anything is sent.</summary>
    public void Add(OutboxEntry entry)
    {
        entries.Add(entry);
        Save();
    }

    public void Remove(OutboxEntry entry)
    {
        if (entries.Remove(entry))
        {
            Save();
        }
    }

    /// <summary>Entries of one user, in order.</summary>
    public IEnumerable<OutboxEntry> Of(string username) => entries.Where(e => e.Username == username);

    /// <summary>Stars of a user's "set_star" entries not yet acknowledged: on top of the service's balance.</summary>
    public int PendingEarned(string username) =>
        Of(username).Where(e => e.Operation == "set_star")
            .Sum(e => int.TryParse(e.Field(FormFields.Earned), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0);

    /// <summary>The best score of a user's "set_highscore" entries not yet acknowledged; 0 when none.</summary>
    public int PendingBest(string username) =>
        Of(username).Where(e => e.Operation == "set_highscore")
            .Select(e => int.TryParse(e.Field("score"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)
            .DefaultIfEmpty(0).Max();

    /// <summary>Records a result given up for good, for the menu to tell.</summary>
    public void NoteDropped(OutboxDropped dropped)
    {
        Dropped = dropped;
        Save();
    }

    /// <summary>The menu has told the player about the dropped result.</summary>
    public void ClearDropped()
    {
        if (Dropped != null)
        {
            Dropped = null;
            Save();
        }
    }

    /// <summary>A guest kept its account under a new name: its waiting results go with it.</summary>
    public void Rename(string from, string to)
    {
        var changed = false;
        foreach (var entry in entries.Where(e => e.Username == from))
        {
            entry.Username = to;
            for (var i = 0; i < entry.Fields.Count; i++)
            {
                if (entry.Fields[i].Key == "username")
                {
                    entry.Fields[i] = new("username", to);
                }
            }

            changed = true;
        }

        if (changed)
        {
            Save();
        }
    }

    /// <summary>Writes the file after a change of an entry made in place (its attempts).</summary>
    public void Save()
    {
        if (path == null)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllText(path, ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"outbox could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>The file's text.</summary>
    public string ToJson()
    {
        var list = new JsonArray();
        foreach (var e in entries)
        {
            var fields = new JsonObject();
            foreach (var (name, value) in e.Fields)
            {
                fields[name] = value;
            }

            list.Add(new JsonObject
            {
                ["operation"] = e.Operation,
                ["username"] = e.Username,
                ["game_id"] = e.GameId,
                ["created_ms"] = e.CreatedMs,
                ["attempts"] = e.Attempts,
                ["held"] = e.Held,
                ["fields"] = fields,
            });
        }

        var root = new JsonObject { ["version"] = Version, ["entries"] = list };
        if (Dropped is { } d)
        {
            root["dropped"] = new JsonObject { ["operation"] = d.Operation, ["code"] = d.Code, ["message"] = d.Message, ["at_ms"] = d.AtMs };
        }

        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private void Load(string file)
    {
        if (!File.Exists(file))
        {
            return;
        }

        try
        {
            var root = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new JsonException("not a JSON object");
            foreach (var node in root["entries"] as JsonArray ?? throw new JsonException("no entries"))
            {
                var o = node as JsonObject ?? throw new JsonException("an entry is not an object");
                var fields = o["fields"] as JsonObject ?? throw new JsonException("an entry has no fields");
                entries.Add(new OutboxEntry
                {
                    Operation = (string?)o["operation"] ?? throw new JsonException("an entry has no operation"),
                    Username = (string?)o["username"] ?? throw new JsonException("an entry has no username"),
                    GameId = (string?)o["game_id"] ?? "",
                    CreatedMs = (long?)o["created_ms"] ?? 0,
                    Attempts = (int?)o["attempts"] ?? 0,
                    Held = (string?)o["held"] ?? "",
                    Fields = fields.Select(f => new KeyValuePair<string, string>(f.Key, (string?)f.Value ?? "")).ToList(),
                });
            }

            if (root["dropped"] is JsonObject d)
            {
                Dropped = new OutboxDropped((string?)d["operation"] ?? "", (string?)d["code"] ?? "", (string?)d["message"] ?? "", (long?)d["at_ms"] ?? 0);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            entries.Clear();
            var aside = AtomicFile.FreeAsideName(file);
            try
            {
                File.Move(file, aside);
                log?.Error($"outbox {file} was unreadable ({e.Message}); kept as {aside}, starting empty");
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                log?.Error($"outbox {file} was unreadable ({e.Message}) and could not be moved aside ({io.Message}); starting empty");
            }
        }
    }
}
