/*
 * Checks the lock file that ties a data folder to one app, first through a whole start-up and then
 * through DataFolderLock alone. Holding is probed by opening the file with FileShare.None, which
 * throws while another handle has it open.
 */
using Engine;

namespace Client.Tests.Update;

/// <summary>One app per data folder: a second start on a folder in use says so and touches nothing there.</summary>
public sealed class DataFolderLockTests : VersionCheckTestBase
{
    [Fact]
    public void A_start_on_a_folder_another_app_holds_tells_the_player_touches_nothing_and_Retry_goes_on_once_it_is_free()
    {
        InstallApp();
        ServeRemoteConfig();
        // The stream below can create the lock file but not its folder.
        Directory.CreateDirectory(Data.Path);
        // Another process's hold, as the system keeps it: the lock file open and locked.
        var other = new FileStream(Data[DataFolderLock.FileName], FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        try
        {
            // The returned failure is the technical text; the label holds the player's sentence.
            var failure = RunToErrorBox();

            Assert.StartsWith("The data folder ", failure, StringComparison.Ordinal);
            Assert.StartsWith(Text(MessageKeys.AlreadyRunning), App.Panels.m_errorText.Value, StringComparison.Ordinal);
            Assert.Empty(Server.Requests);
            Assert.False(File.Exists(SavedConfigPath));
            Assert.True(App.ErrorRetry.SceneObject.ActiveSelf);
        }
        finally
        {
            // Must come before the Retry click, or the second attempt would meet the same lock.
            other.Dispose();
        }

        App.ErrorRetry.Click();
        // Waiting for either outcome lets a second failure report its own text instead of a bare
        // timeout.
        Assert.True(RunUntil(() => App.LauncherObject.ActiveSelf || App.Panels.errorboxtrans.ActiveSelf));
        Assert.True(App.LauncherObject.ActiveSelf, "error box: " + App.Panels.m_errorText.Value);
        Assert.Equal(Path.GetFullPath(Data[DataFolderLock.FileName]), DataFolderLock.HeldPath);
    }

    [Fact]
    public void The_claim_holds_for_the_process_until_it_lets_go_and_a_new_claim_moves_it()
    {
        using var other = new TempFolder();

        Assert.True(DataFolderLock.TryClaim(Data.Path));
        // Claiming the folder already held succeeds again.
        Assert.True(DataFolderLock.TryClaim(Data.Path));
        Assert.Throws<IOException>(() => File.Open(Data[DataFolderLock.FileName], FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());

        // Claiming another folder frees the first, so the open that threw above now succeeds.
        Assert.True(DataFolderLock.TryClaim(other.Path));
        File.Open(Data[DataFolderLock.FileName], FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
        DataFolderLock.Release();
        File.Open(other[DataFolderLock.FileName], FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose();
    }
}
