/*
 * Keeps preferences as kind-tagged values in a dictionary, from which both stores answer their
 * reads. A store passes a batch to Validate and only then to Apply, which checks nothing up front
 * and would stop halfway at a bad write. The database store tracks just the changed keys and looks
 * up their current values here when it writes them to disk.
 */
namespace CreaseRush.Engine.Storage;

/// <summary>One stored value with its kind.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int IntValue, float FloatValue, string StringValue)
{
    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, 0f, "");

    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, 0, value, "");

    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, 0f, value);

    public static PreferenceValue Of(in PreferenceWrite write) => write.Kind switch
    {
        PreferenceKind.Int => OfInt(write.IntValue),
        PreferenceKind.Float => OfFloat(write.FloatValue),
        PreferenceKind.String => OfString(write.StringValue ?? ""),
        _ => throw new ArgumentOutOfRangeException(nameof(write), write.Kind, "unknown preference kind"),
    };
}

/// <summary>
/// The in-memory copy of every stored value. Reading a key stored as another kind gives
/// that kind's missing value, so both stores answer alike.
/// </summary>
internal sealed class PreferenceMirror
{
    private readonly Dictionary<string, PreferenceValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    /// <summary>
    /// A live view, not a copy: the database store lists the entries before it reconnects, because
    /// loading a file clears the mirror.
    /// </summary>
    public IEnumerable<KeyValuePair<string, PreferenceValue>> Entries => values;

    public int GetInt(string key) =>
        values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Int ? value.IntValue : 0;

    public float GetFloat(string key) =>
        values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.Float ? value.FloatValue : 0f;

    public string GetString(string key) =>
        values.TryGetValue(key, out var value) && value.Kind == PreferenceKind.String ? value.StringValue : "";

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// False for an unsaved key tells the database store that the key was removed, so it runs a
    /// delete instead of an upsert.
    /// </summary>
    public bool TryGet(string key, out PreferenceValue value) => values.TryGetValue(key, out value);

    public void Set(string key, PreferenceValue value) => values[key] = value;

    public void Remove(string key) => values.Remove(key);

    public void Clear() => values.Clear();

    public void Apply(PreferenceBatch batch)
    {
        foreach (var write in batch.Writes)
        {
            // The last write to a key wins, kind included: SetInt("a", 1) then SetFloat("a", 2)
            // leaves a float, and GetInt("a") gives 0.
            values[write.Key] = PreferenceValue.Of(write);
        }
    }

    /// <summary>Throws before anything is stored when a write of the batch is malformed.</summary>
    public static void Validate(PreferenceBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        foreach (var write in batch.Writes)
        {
            // The batch's setters accept a null key, which the dictionary would reject only after
            // earlier writes had gone in.
            ArgumentNullException.ThrowIfNull(write.Key, nameof(batch));
            if (!Enum.IsDefined(write.Kind))
            {
                throw new ArgumentException($"unknown preference kind {(int)write.Kind} for key '{write.Key}'", nameof(batch));
            }
        }
    }
}
