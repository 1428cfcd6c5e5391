/*
 * Checks that the bridge forwards its requests to the platform's iOS host in call order, and that
 * the default host answers them without logging.
 */
using Engine;

namespace Client.Tests.Bridge;

public sealed class CommonIosBridgeTests : EngineTest
{
    [Fact]
    public void Requests_go_to_the_platforms_iOS_host_and_notifications_are_ignored()
    {
        var host = new RecordingIosHost();
        // The recorder has to be in place before the requests are made; the three notifications
        // called between them must add nothing to its list.
        Host.Platform = Host.Platform with { IosHost = host };
        var bridge = CommonIosBridge.Instance!;

        bridge.SaveIosPhoto("/tmp/shot.png");
        bridge.InitNetAbility();
        bridge.OnNetStatusChanged("wifi");
        bridge.RemoveNetAbilityCheck();
        bridge.LoginWithApple();
        bridge.OnAppleLoginSuccess("token");
        bridge.OnAppleLoginFail("cancelled");

        Assert.Equal(
            ["SaveIosPhoto(/tmp/shot.png)", "InitNetAbility()", "RemoveNetAbilityCheck()", "LoginWithApple()"],
            host.Requests);
    }

    [Fact]
    public void On_this_platform_every_request_does_nothing()
    {
        var bridge = CommonIosBridge.Instance!;

        bridge.SaveIosPhoto("/no/such/picture.png");
        bridge.InitNetAbility();
        bridge.RemoveNetAbilityCheck();
        bridge.LoginWithApple();

        // IsType accepts this exact class only, so a derived host would fail here.
        Assert.IsType<IosHost>(IosHost.Current);
        Assert.Empty(LogEntries);
    }
}
