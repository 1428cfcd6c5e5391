using Engine;

/// <summary>
/// Receiver of the iOS host's services and notifications. Its requests go to the platform's iOS host
/// (<see cref="IosHost.Current"/>), which on this platform does nothing, as on Android; the host's
/// notifications are ignored. The game module calls it on the frame thread.
/// </summary>
public sealed class CommonIosBridge : ManagerTemplate<CommonIosBridge>
{
    /// <summary>Nothing to set up: every request goes straight to the host.</summary>
    protected override void InitManager() { }

    /// <summary>Asks the host to save the picture at <paramref name="path"/> to the photo library.</summary>
    public void SaveIosPhoto(string path) => IosHost.Current.SaveIosPhoto(path);

    /// <summary>Asks the host to start watching the network's reachability.</summary>
    public void InitNetAbility() => IosHost.Current.InitNetAbility();

    /// <summary>Asks the host to stop watching the network's reachability.</summary>
    public void RemoveNetAbilityCheck() => IosHost.Current.RemoveNetAbilityCheck();

    /// <summary>The host reports a change of the network's status.</summary>
    public void OnNetStatusChanged(string args) { }

    /// <summary>Asks the host to start a sign-in with Apple.</summary>
    public void LoginWithApple() => IosHost.Current.LoginWithApple();

    /// <summary>The host reports a successful sign-in with Apple.</summary>
    public void OnAppleLoginSuccess(string args) { }

    /// <summary>The host reports a failed sign-in with Apple.</summary>
    public void OnAppleLoginFail(string args) { }
}
