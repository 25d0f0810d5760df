using System.Diagnostics.CodeAnalysis;

namespace Lompat.Engine;

/// <summary>
/// The game's persistent key-value store of 32-bit integers, floats and strings, with a default at
/// every read. A value set is found again at every later read, also after a restart.
/// </summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    /// <summary>The stored string, or the empty string when absent.</summary>
    string GetString(string key);

    void SetString(string key, string value);

    bool HasKey(string key);

    void DeleteKey(string key);
}

/// <summary>A stored value of one kind.</summary>
[SuppressMessage("Naming", "CA1720", Justification = "A value's kinds are named by the types they hold.")]
public readonly record struct StoredValue(StoredKind Kind, int Int, float Float, string? Text)
{
    public static StoredValue Of(int v) => new(StoredKind.Int, v, 0, null);

    public static StoredValue Of(float v) => new(StoredKind.Float, 0, v, null);

    public static StoredValue Of(string v) => new(StoredKind.String, 0, 0, v);
}

/// <summary>Which of a <see cref="StoredValue"/>'s parts holds its value.</summary>
[SuppressMessage("Naming", "CA1720", Justification = "A value's kinds are named by the types they hold.")]
public enum StoredKind
{
    Int,
    Float,
    String,
}

/// <summary>Typed reads and writes over a dictionary; the file-backed store adds persistence.</summary>
public class MemorySettingsStore : IKeyValueStore
{
    protected Dictionary<string, StoredValue> Values { get; } = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.Float : defaultValue;

    public string GetString(string key) =>
        Values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.Text ?? "" : "";

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, StoredValue.Of(value));

    public void SetFloat(string key, float value) => Put(key, StoredValue.Of(value));

    public void SetString(string key, string value) => Put(key, StoredValue.Of(value ?? ""));

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
        {
            Changed();
        }
    }

    /// <summary>Keys present, for tools and tests.</summary>
    public IEnumerable<string> Keys => Values.Keys;

    private void Put(string key, StoredValue value)
    {
        Values[key] = value;
        Changed();
    }

    /// <summary>Called after every change.</summary>
    protected virtual void Changed()
    {
    }
}
