namespace CreaseRush.Engine.Storage;

/// <summary>
/// Durable key-value store of ints, floats and strings. Reads come from memory; every
/// write is on disk before the setter returns.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The int under <paramref name="key"/>, or 0 when missing or stored as another type.</summary>
    int GetInt(string key);

    /// <summary>The float under <paramref name="key"/>, or 0 when missing or stored as another type.</summary>
    float GetFloat(string key);

    /// <summary>The string under <paramref name="key"/>, or "" when missing or stored as another type.</summary>
    string GetString(string key);

    /// <summary>True when any value is stored under <paramref name="key"/>.</summary>
    bool HasKey(string key);

    /// <summary>Stores an int, committed before returning.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float, committed before returning.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string, committed before returning.</summary>
    void SetString(string key, string value);

    /// <summary>Removes one key.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Stores every write of <paramref name="batch"/> in one transaction: all of them or none.</summary>
    void Apply(PreferenceBatch batch);

    /// <summary>Flushes pending work. Writes are already durable; this exists for callers that save explicitly.</summary>
    void Save();
}

/// <summary>The kind of value held under a preference key.</summary>
public enum PreferenceKind
{
    /// <summary>A 32-bit integer.</summary>
    Int,

    /// <summary>A single-precision float.</summary>
    Float,

    /// <summary>A string.</summary>
    String,
}

/// <summary>One write of a <see cref="PreferenceBatch"/>.</summary>
public readonly record struct PreferenceWrite(string Key, PreferenceKind Kind, int IntValue, float FloatValue, string? StringValue);

/// <summary>Writes gathered to be stored together in one transaction.</summary>
public sealed class PreferenceBatch
{
    private readonly List<PreferenceWrite> writes = [];

    /// <summary>The gathered writes in the order they were made.</summary>
    public IReadOnlyList<PreferenceWrite> Writes => writes;

    /// <summary>Adds an int write.</summary>
    public PreferenceBatch SetInt(string key, int value)
    {
        writes.Add(new PreferenceWrite(key, PreferenceKind.Int, value, 0f, null));
        return this;
    }

    /// <summary>Adds a float write.</summary>
    public PreferenceBatch SetFloat(string key, float value)
    {
        writes.Add(new PreferenceWrite(key, PreferenceKind.Float, 0, value, null));
        return this;
    }

    /// <summary>Adds a string write.</summary>
    public PreferenceBatch SetString(string key, string value)
    {
        writes.Add(new PreferenceWrite(key, PreferenceKind.String, 0, 0f, value));
        return this;
    }
}
