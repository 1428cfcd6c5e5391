/*
 * Checks that Scene.Reset also restores static state kept by client classes: the test moves
 * several statics off their starting values, resets, and expects those values back.
 */
using Engine;

namespace Client.Tests.Core;

public sealed class ClientStaticsTests : EngineTest
{
    [Fact]
    public void An_engine_reset_also_puts_the_client_s_class_level_state_back()
    {
        var manager = CountingManager.Instance!;
        manager.SceneObject.Destroy();
        // Once its scene object is destroyed the singleton refuses a new instance; the same call
        // succeeds after the reset.
        Assert.False(CountingManager.CreateInstance());
        GameInfoManager.SetAttibute("patch_url", "http://example.org");
        ZipTools.isNeedSleep = true;
        HttpRequestManager.Timings = new HttpRequest.Timings(TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero);

        Scene.Reset();

        Assert.True(CountingManager.CreateInstance());
        Assert.Null(GameInfoManager.GetAttibute("patch_url"));
        Assert.False(ZipTools.isNeedSleep);
        Assert.Same(HttpRequest.Timings.Production, HttpRequestManager.Timings);
        Assert.Equal(UpdaterState.None, DownLoadManager.State);
    }
}
