/// <summary>The platform's folder name (minimal for now: the launcher needs it for the packaged module's address).</summary>
public static partial class UpdaterUtils
{
    /// <summary>"iOS", "Android", or "Windows" for every other platform, desktops included; computed at every call.</summary>
    public static string OS => Engine.Application.Platform switch
    {
        Engine.RuntimePlatform.IPhonePlayer => "iOS",
        Engine.RuntimePlatform.Android => "Android",
        _ => "Windows",
    };
}
