/// <summary>
/// Receiver of the iOS host's services and notifications. This build has no iOS host, so every request
/// does nothing and every notification is ignored, as on Android.
/// </summary>
public sealed class CommonIosBridge : ManagerTemplate<CommonIosBridge>
{
    protected override void InitManager() { }

    /// <summary>Asks the host to save the picture at <paramref name="path"/> to the photo library.</summary>
    public void SaveIosPhoto(string path) { }

    /// <summary>Asks the host to start watching the network's reachability.</summary>
    public void InitNetAbility() { }

    /// <summary>Asks the host to stop watching the network's reachability.</summary>
    public void RemoveNetAbilityCheck() { }

    /// <summary>The host reports a change of the network's status.</summary>
    public void OnNetStatusChanged(string args) { }

    /// <summary>Asks the host to start a sign-in with Apple.</summary>
    public void LoginWithApple() { }

    /// <summary>The host reports a successful sign-in with Apple.</summary>
    public void OnAppleLoginSuccess(string args) { }

    /// <summary>The host reports a failed sign-in with Apple.</summary>
    public void OnAppleLoginFail(string args) { }
}
