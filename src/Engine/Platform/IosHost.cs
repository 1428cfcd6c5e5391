namespace Engine;

/// <summary>
/// The iOS host's services as the app's native bridge asks for them: saving a photo, watching the network's
/// reachability, signing in with Apple. This platform has no iOS host, so every request does nothing; an
/// iOS build, or a test that wants to see the requests, installs its own through <see cref="EnginePlatform.IosHost"/>.
/// The host answers through the bridge's notifications. Requests come on the frame thread.
/// </summary>
public class IosHost
{
    /// <summary>The installed platform's iOS host (<see cref="EnginePlatform.IosHost"/>).</summary>
    public static IosHost Current => EnginePlatform.Installed.IosHost;

    /// <summary>Asks the host to save the picture at <paramref name="path"/> to the photo library.</summary>
    public virtual void SaveIosPhoto(string path) { }

    /// <summary>Asks the host to start watching the network's reachability.</summary>
    public virtual void InitNetAbility() { }

    /// <summary>Asks the host to stop watching the network's reachability.</summary>
    public virtual void RemoveNetAbilityCheck() { }

    /// <summary>Asks the host to start a sign-in with Apple.</summary>
    public virtual void LoginWithApple() { }
}
