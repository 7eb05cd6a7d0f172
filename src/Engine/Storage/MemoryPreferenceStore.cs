namespace CreaseRush.Engine.Storage;

/// <summary>A preference store held in memory only, with the same semantics as the database store; for tests and headless runs.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly PreferenceMirror mirror = new();

    /// <summary>Number of stored keys.</summary>
    public int Count => mirror.Count;

    /// <summary>Number of times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <inheritdoc/>
    public int GetInt(string key) => mirror.GetInt(key);

    /// <inheritdoc/>
    public float GetFloat(string key) => mirror.GetFloat(key);

    /// <inheritdoc/>
    public string GetString(string key) => mirror.GetString(key);

    /// <inheritdoc/>
    public bool HasKey(string key) => mirror.HasKey(key);

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        mirror.Set(key, PreferenceValue.OfInt(value));
    }

    /// <inheritdoc/>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        mirror.Set(key, PreferenceValue.OfFloat(value));
    }

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        mirror.Set(key, PreferenceValue.OfString(value ?? ""));
    }

    /// <inheritdoc/>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        mirror.Remove(key);
    }

    /// <inheritdoc/>
    public void DeleteAll() => mirror.Clear();

    /// <inheritdoc/>
    public void Apply(PreferenceBatch batch)
    {
        PreferenceMirror.Validate(batch);
        mirror.Apply(batch);
    }

    /// <inheritdoc/>
    public void Save() => SaveCount++;
}
