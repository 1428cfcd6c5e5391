/*
 * Alters class-level state of several client types, calls Scene.Reset and checks that each one
 * reads as it did at the start.
 */
using Engine;

namespace Client.Tests.Core;

public sealed class ClientStaticsTests : EngineTest
{
    [Fact]
    public void An_engine_reset_also_puts_the_client_s_class_level_state_back()
    {
        var manager = CountingManager.Instance!;
        // Destroying the object alone does not allow a second CreateInstance, so the true after
        // the reset is the reset's doing.
        manager.SceneObject.Destroy();
        Assert.False(CountingManager.CreateInstance());
        GameInfoManager.SetAttibute("patch_url", "http://example.org");
        ZipTools.isNeedSleep = true;
        var changed = ClientServices.Installed with { Downloads = new HttpRequest.Timings(TimeSpan.Zero), UnpackThreads = 1 };
        changed.Install();

        Scene.Reset();

        Assert.True(CountingManager.CreateInstance());
        Assert.Null(GameInfoManager.GetAttibute("patch_url"));
        Assert.False(ZipTools.isNeedSleep);
        Assert.NotSame(changed, ClientServices.Installed);
        Assert.Equal(new ClientServices(), ClientServices.Installed);
        Assert.Equal(UpdaterState.None, DownLoadManager.State);
    }
}
