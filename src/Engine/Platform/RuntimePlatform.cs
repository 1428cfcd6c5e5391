namespace Engine;

/// <summary>The platform the app runs on.</summary>
public enum RuntimePlatform
{
    /// <summary>A Linux desktop.</summary>
    LinuxPlayer,

    /// <summary>A Windows desktop.</summary>
    WindowsPlayer,

    /// <summary>A macOS desktop.</summary>
    OSXPlayer,

    /// <summary>An Android phone; only a platform made with it says so, the desktop detection never does.</summary>
    Android,

    /// <summary>An iPhone; only a platform made with it says so, the desktop detection never does.</summary>
    IPhonePlayer,
}
