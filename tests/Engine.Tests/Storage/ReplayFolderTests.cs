/*
 * Runs ReplayFolder against real files in a temp folder, checking how many replays it keeps, which
 * names it reads back and what happens when nothing can be written. Each test builds its own shelf
 * over the path held in a field, and Dispose clears that folder afterwards.
 */
using CreaseRush.Engine;
using CreaseRush.Engine.Storage;
using Xunit;

namespace CreaseRush.Engine.Tests.Storage;

public sealed class ReplayFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the random name gives each one its own path.
    /// Nothing exists there until a test or the shelf creates it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "crease-replays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_folder_keeps_the_newest_fifty_in_order_and_touches_nothing_else()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        File.WriteAllText(Path.Combine(folder, "old.replay"), "not one of ours");
        var shelf = new ReplayFolder(folder, new Log());
        for (var i = 1; i <= 53; i++)
        {
            Assert.Equal(ReplayFolder.NameOf(i), shelf.Put("innings " + i));
        }

        var names = shelf.Names;
        Assert.Equal(ReplayFolder.DefaultKeep, names.Count);
        // Names run newest first: 53 puts with fifty kept leave 53 down to 4, so 3 is the newest
        // replay dropped.
        Assert.Equal(ReplayFolder.NameOf(53), names[0]);
        Assert.Equal(ReplayFolder.NameOf(4), names[^1]);
        Assert.Equal("innings 53", shelf.Read(names[0]));
        Assert.Null(shelf.Read(ReplayFolder.NameOf(3)));
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(folder, "old.replay")));
        Assert.Empty(Directory.GetFiles(folder, "*.part"));

        // A fresh shelf over the same folder goes on numbering after the kept ones.
        Assert.Equal(ReplayFolder.NameOf(54), new ReplayFolder(folder, new Log()).Put("innings 54"));
    }

    [Fact]
    public void A_name_that_is_not_a_replay_s_reads_nothing()
    {
        var shelf = new ReplayFolder(folder, new Log());
        shelf.Put("one");
        Assert.Null(shelf.Read("../" + ReplayFolder.NameOf(1)));
        Assert.Null(shelf.Read("notes.txt"));
        Assert.Equal("one", shelf.Read(ReplayFolder.NameOf(1)));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_keeps_nothing_and_says_so()
    {
        // A plain file on the path stops a directory of that name from being created. Dispose
        // looks for a directory, so the finally block has to delete this file.
        File.WriteAllText(folder, "a file where the folder should be");
        try
        {
            var log = new Log();
            Assert.Null(new ReplayFolder(folder, log).Put("one"));
            Assert.Contains(log.Lines, l => l.StartsWith("Replay not kept", StringComparison.Ordinal));
        }
        finally
        {
            File.Delete(folder);
        }
    }
}
