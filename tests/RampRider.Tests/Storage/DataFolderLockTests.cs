/*
 * Checks that a data folder lock excludes a second holder, even within one process, and can be
 * taken again after release.
 */
using RampRider.Engine;
using Xunit;

namespace RampRider.Tests.Storage;

public sealed class DataFolderLockTests : IDisposable
{
    readonly TempDataDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void The_folder_is_held_by_one_holder_at_a_time_and_free_again_once_it_lets_go()
    {
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(_dir.Path, out var first, out _));
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(_dir.Path, out var second, out var reason));
        Assert.Null(second);
        Assert.Contains("another copy", reason);
        // Releasing the first lock has to come before the third attempt, which would otherwise
        // report InUse like the second.
        first!.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Held, DataFolderLock.TryAcquire(_dir.Path, out var third, out _));
        third!.Dispose();
    }
}
