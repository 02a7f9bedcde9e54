namespace Gloopa.Engine;

/// <summary>The kind a stored value was written as.</summary>
public enum SettingKind { String = 0, Int = 1, Float = 2 }

/// <summary>
/// The game's key-value store of strings, integers and floats. Every Set is durable when it returns;
/// <see cref="Save"/> is a checkpoint the game calls at moments it considers important, not a
/// requirement for a write to survive.
/// </summary>
/// <remarks>
/// A key holds one value of one kind. Reading a key with another kind's getter gives that getter's
/// default, as if the key were absent for it; <see cref="HasKey"/> still says it is present.
/// </remarks>
public interface ISettings
{
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);

    void SetString(string key, string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);

    void Save();
}

/// <summary>A store that lives in memory only: tests and tools.</summary>
public sealed class MemorySettings : ISettings
{
    private readonly Dictionary<string, (SettingKind kind, object value)> _values = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> was called, for tests of the callers.</summary>
    public int saveCount { get; private set; }

    public IReadOnlyCollection<string> keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.kind == SettingKind.String ? (string)v.value : defaultValue;
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.kind == SettingKind.Int ? (int)v.value : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.kind == SettingKind.Float ? (float)v.value : defaultValue;

    public void SetString(string key, string value) => _values[Check(key)] = (SettingKind.String, value ?? "");
    public void SetInt(string key, int value) => _values[Check(key)] = (SettingKind.Int, value);
    public void SetFloat(string key, float value) => _values[Check(key)] = (SettingKind.Float, value);

    public void Save() => saveCount++;

    internal static string Check(string key) =>
        key ?? throw new ArgumentNullException(nameof(key), "A setting needs a key");
}
