/*
 * Defines the behaviour a preference store must show and runs the same cases against the memory
 * store and the SQLite store. Cases reach the store through the abstract Store property and call
 * Reopen between writing and reading, so for SQLite the second read has to come from the file. The
 * memory subclass makes Reopen do nothing, while the SQLite subclass closes its store and opens
 * another on the same path. xUnit creates a new instance for each case, so no values carry over
 * between them.
 */
using CreaseRush.Engine.Storage;
using Xunit;

namespace CreaseRush.Engine.Tests.Storage;

/// <summary>Behaviour both stores share. Every check is made again after reopening the store.</summary>
public abstract class PreferenceStoreContractTests : IDisposable
{
    /// <summary>
    /// Read this again after Reopen instead of keeping the result in a local, because the SQLite
    /// subclass replaces its instance there.
    /// </summary>
    protected abstract IPreferenceStore Store { get; }

    /// <summary>Closes and reopens the store (the memory store simply stays).</summary>
    protected abstract void Reopen();

    public virtual void Dispose() => GC.SuppressFinalize(this);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void An_int_reads_back_as_written(int value)
    {
        Store.SetInt("k", value);
        Assert.Equal(value, Store.GetInt("k"));
        Reopen();
        Assert.Equal(value, Store.GetInt("k"));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-3.25f)]
    [InlineData(0.1f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    public void A_float_reads_back_as_written(float value)
    {
        Store.SetFloat("k", value);
        // Assert.Equal compares floats through Equals, under which NaN equals NaN; a check written
        // with == would fail for that case.
        Assert.Equal(value, Store.GetFloat("k"));
        Reopen();
        Assert.Equal(value, Store.GetFloat("k"));
        Assert.True(Store.HasKey("k"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("blank")]
    [InlineData("Ünïcødé — 日本 🏏")]
    [InlineData("x'); DELETE FROM preferences; --")]
    [InlineData("line one\nline two\0after a nul")]
    public void A_string_reads_back_as_written(string value)
    {
        Store.SetString("k", value);
        Assert.Equal(value, Store.GetString("k"));
        Reopen();
        Assert.Equal(value, Store.GetString("k"));
        // For the empty string the value alone proves nothing, since a missing key also reads as
        // "". HasKey tells the two apart.
        Assert.True(Store.HasKey("k"));
    }

    [Fact]
    public void A_long_string_and_an_odd_key_read_back()
    {
        var text = new string('z', 100_000);
        Store.SetString("key with spaces; and 'quotes'", text);
        Reopen();
        Assert.Equal(text, Store.GetString("key with spaces; and 'quotes'"));
    }

    [Fact]
    public void Reading_a_key_as_another_kind_gives_that_kinds_missing_value()
    {
        Store.SetInt("i", 7);
        Store.SetFloat("f", 2.5f);
        Store.SetString("s", "12");
        Reopen();

        // No conversion takes place between kinds: the int 7 does not read as 7f, and below, the
        // string "12" does not read as 12.
        Assert.Equal((0f, ""), (Store.GetFloat("i"), Store.GetString("i")));
        Assert.Equal((0, ""), (Store.GetInt("f"), Store.GetString("f")));
        Assert.Equal((0, 0f), (Store.GetInt("s"), Store.GetFloat("s")));
        // A mismatched read must not remove or hide the entry; the key still counts as present.
        Assert.True(Store.HasKey("i") && Store.HasKey("f") && Store.HasKey("s"));
    }

    [Fact]
    public void Writing_another_kind_replaces_the_value()
    {
        Store.SetInt("k", 7);
        Store.SetString("k", "seven");
        Reopen();
        Assert.Equal(0, Store.GetInt("k"));
        Assert.Equal("seven", Store.GetString("k"));
    }

    [Fact]
    public void Missing_keys_read_as_zero_and_empty()
    {
        Assert.False(Store.HasKey("nothing"));
        Assert.Equal(0, Store.GetInt("nothing"));
        Assert.Equal(0f, Store.GetFloat("nothing"));
        Assert.Equal("", Store.GetString("nothing"));
    }

    [Fact]
    public void Keys_are_case_sensitive()
    {
        Store.SetInt("Key", 1);
        Store.SetInt("key", 2);
        Reopen();
        Assert.Equal(1, Store.GetInt("Key"));
        Assert.Equal(2, Store.GetInt("key"));
    }

    [Fact]
    public void Deleting_a_key_removes_only_that_key_and_deleting_all_removes_the_rest()
    {
        Store.SetInt("a", 1);
        Store.SetString("b", "two");
        Store.SetFloat("c", 3f);

        Store.DeleteKey("a");
        // Deleting an unknown key has to be harmless, leaving "b" and "c" in place.
        Store.DeleteKey("never stored");
        Reopen();
        Assert.False(Store.HasKey("a"));
        Assert.Equal("two", Store.GetString("b"));

        Store.DeleteAll();
        Reopen();
        Assert.False(Store.HasKey("b") || Store.HasKey("c"));
        // DeleteAll empties the store but does not close it, so a key deleted earlier can be
        // written again.
        Store.SetInt("a", 4);
        Assert.Equal(4, Store.GetInt("a"));
    }

    [Fact]
    public void A_batch_stores_every_write_and_the_last_write_of_a_key_wins()
    {
        Store.SetString("row0", "old");
        // "row0" replaces a value stored before the batch, while "wins" is set twice inside it.
        // The later 10 must win over 9, so the order of calls on the batch matters.
        var batch = new PreferenceBatch()
            .SetString("row0", "MI")
            .SetInt("wins", 9)
            .SetFloat("rate", 1.25f)
            .SetInt("wins", 10);
        Store.Apply(batch);
        Reopen();

        Assert.Equal("MI", Store.GetString("row0"));
        Assert.Equal(10, Store.GetInt("wins"));
        Assert.Equal(1.25f, Store.GetFloat("rate"));
    }

    [Fact]
    public void An_empty_batch_changes_nothing()
    {
        Store.SetInt("a", 1);
        Store.Apply(new PreferenceBatch());
        Reopen();
        Assert.Equal(1, Store.GetInt("a"));
    }
}

public sealed class MemoryPreferenceStoreTests : PreferenceStoreContractTests
{
    private readonly MemoryPreferenceStore store = new();

    protected override IPreferenceStore Store => store;

    /// <summary>
    /// Memory contents would be lost with the instance, so the same store stays and the second read
    /// simply repeats the first.
    /// </summary>
    protected override void Reopen()
    {
    }

    [Fact]
    public void Save_is_counted()
    {
        store.Save();
        store.Save();
        Assert.Equal(2, store.SaveCount);
    }
}

public sealed class SqlitePreferenceStoreContractTests : PreferenceStoreContractTests
{
    private readonly TempFolder folder = new();
    private readonly Log log = new();
    private SqlitePreferenceStore store;

    public SqlitePreferenceStoreContractTests()
    {
        store = SqlitePreferenceStore.Open(folder.File(DataFolder.PreferencesFileName), log);
    }

    protected override IPreferenceStore Store => store;

    protected override void Reopen()
    {
        // The old store must be closed before the new one opens, so that the values read next come
        // from the file and not from a store that is still live.
        store.Dispose();
        store = SqlitePreferenceStore.Open(folder.File(DataFolder.PreferencesFileName), log);
        Assert.True(store.IsOpen);
    }

    public override void Dispose()
    {
        // The store goes first because it holds files inside the folder. The log is checked last,
        // so cleanup is already done if that assertion fails, and lines written while closing are
        // checked too.
        store.Dispose();
        folder.Dispose();
        base.Dispose();

        // Nothing in these cases may have gone wrong quietly.
        Assert.Empty(log.Lines);
    }
}
