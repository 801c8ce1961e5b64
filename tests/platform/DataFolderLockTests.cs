/*
 * Checks that a data folder has one holder at a time and that disposing the holder's lock frees
 * the folder for the next.
 */
namespace Larkmoor.Tests.Platform;

public class DataFolderLockTests : IDisposable
{
    private readonly StoreFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_folder_in_use_cannot_be_locked_again_until_its_holder_lets_go()
    {
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_f.Dir, out var first));
        // The refused attempt reports InUse and hands back null, so only first and third have
        // anything to dispose.
        Assert.Equal(DataFolderLock.Outcome.InUse, DataFolderLock.TryAcquire(_f.Dir, out var second));
        Assert.Null(second);
        first.Dispose();
        Assert.Equal(DataFolderLock.Outcome.Acquired, DataFolderLock.TryAcquire(_f.Dir, out var third));
        third.Dispose();
        // The file stays: a lock is the open file, not the file's existence.
        Assert.True(File.Exists(Path.Combine(_f.Dir, DataFolderLock.FileName)));
    }
}
