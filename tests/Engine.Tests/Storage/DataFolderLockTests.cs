/*
 * Takes the lock on one temporary folder three times: the second attempt meets the first holder
 * and reports `InUse` instead of throwing, and the third succeeds because the first has been
 * disposed.
 */
using CreaseRush.Engine.Storage;
using Xunit;

namespace CreaseRush.Engine.Tests.Storage;

public sealed class DataFolderLockTests
{
    [Fact]
    public void Only_one_holder_at_a_time_and_the_lock_is_free_again_once_released()
    {
        using var folder = new TempFolder();

        var first = DataFolderLock.Acquire(folder.Path);
        using (var second = DataFolderLock.Acquire(folder.Path))
        {
            Assert.Equal(DataFolderLockOutcome.Held, first.Outcome);
            Assert.Equal(DataFolderLockOutcome.InUse, second.Outcome);
        }

        first.Dispose();
        using var third = DataFolderLock.Acquire(folder.Path);
        Assert.Equal(DataFolderLockOutcome.Held, third.Outcome);
    }
}
