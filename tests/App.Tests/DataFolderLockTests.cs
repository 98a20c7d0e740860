/*
 * Checks that a data folder can be held by only one lock at a time: a second Acquire throws a
 * one-line message with the holder's process id, and disposing the first lock frees the folder.
 */
namespace PlaySurface.App.Tests;

public class DataFolderLockTests
{
    [Fact]
    public void A_second_lock_on_a_data_folder_names_the_holder_and_is_free_again_after_it()
    {
        using var folder = new TempFolder();
        var dir = folder.Path;
        using (DataFolderLock.Acquire(dir))
        {
            var e = Assert.Throws<UsageException>(() => DataFolderLock.Acquire(dir));
            Assert.Contains("is in use by another copy of the game (process " + Environment.ProcessId + " (", e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        using var again = DataFolderLock.Acquire(dir);
    }
}
