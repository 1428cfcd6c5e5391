using System.Globalization;
using Engine;

/// <summary>
/// The updater's toolbox: where the packaged and the writable data folders are, the platform's name,
/// emptying a folder, comparing dotted version texts and lenient integer reading. Main thread only;
/// the folder caches are filled on first use without locking.
/// </summary>
public sealed partial class UpdaterUtils
{
    // Each cache remembers what the engine reported when it was filled, so that a host that installs
    // another package or data folder (a test, a second run in one process) never gets a stale folder.
    private static string m_streamingAsset = "";
    private static string m_persistentDataPath = "";
    private static string s_streamingAssetSource = "";
    private static string s_persistentDataSource = "";

    internal static void ResetStatics()
    {
        m_streamingAsset = s_streamingAssetSource = "";
        m_persistentDataPath = s_persistentDataSource = "";
    }

    /// <summary>Makes an instance that holds nothing: every member is static. Game modules that create one may.</summary>
    public UpdaterUtils()
    {
    }

    /// <summary>
    /// Target platforms a game can be built for. Kept for the game module's build tooling; the updater
    /// itself never reads it.
    /// </summary>
    public enum ValidBuildTarget
    {
        MacOS = 2,
        WindowsServer = 3,
        MacOSServer = 4,
        Windows = 5,
        AndroidTV = 6,
        ChromeOS = 7,
        FireOS = 8,
        IOS = 9,
        WatchOS = 10,
        EmbeddedLinux = 11,
        Android = 13,
        Windows64 = 19,
        Web = 20,
        Linux = 24,
        Linux64 = 25,
        LinuxUniversal = 26,
        MacOSIntel = 27,
        MacOSArm64 = 28,
        WindowsArm64 = 29,
        TvOS = 30,
        WebAssembly = 31,
        LinuxArm64 = 32,
        AndroidX86 = 33,
        IPadOS = 34,
        VisionOS = 35,
        HarmonyOS = 36,
        FreeBSD = 37,
        LinuxServer = 38,
    }

    /// <summary>The URL of the packaged data folder ("jar:file://" + package + "!/assets/"), ending with "/". Main thread.</summary>
    public static string streamingAsset
    {
        get
        {
            var package = Engine.Application.Package.Path;
            if (string.IsNullOrEmpty(m_streamingAsset) || s_streamingAssetSource != package)
            {
                m_streamingAsset = "jar:file://" + package + "!/assets/";
                s_streamingAssetSource = package;
            }
            return m_streamingAsset;
        }
    }

    /// <summary>The path of the writable data folder, ending with "/". Main thread.</summary>
    public static string persistentDataPath
    {
        get
        {
            var folder = Engine.Application.PersistentDataPath;
            if (string.IsNullOrEmpty(m_persistentDataPath) || s_persistentDataSource != folder)
            {
                m_persistentDataPath = folder + "/";
                s_persistentDataSource = folder;
            }
            return m_persistentDataPath;
        }
    }

    /// <summary>The platform's name: "iOS", "Android", or "Windows" for every other platform. Computed at each call.</summary>
    public static string OS => Engine.Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => "iOS",
        RuntimePlatform.Android => "Android",
        _ => "Windows",
    };

    /// <summary>The writable data folder followed directly by the platform's name.</summary>
    public static string persistentDataPathAndPlatform => persistentDataPath + OS;

    /// <summary>
    /// Deletes every folder (with its content) and then every file directly inside <paramref name="dir"/>;
    /// the folder itself stays. File system errors reach the caller; what was deleted before stays deleted.
    /// </summary>
    public static void DeleteDir(string dir)
    {
        foreach (var folder in Directory.GetDirectories(dir)) Directory.Delete(folder, true);
        foreach (var file in Directory.GetFiles(dir)) File.Delete(file);
    }

    /// <summary>
    /// True when version <paramref name="a"/> is not newer than <paramref name="b"/>. Parts compare as
    /// numbers, a missing part counts as 0, equal texts are equal unread. A part that has to be read and is
    /// not a 32-bit integer raises <see cref="FormatException"/> or <see cref="OverflowException"/>.
    /// </summary>
    public static bool CompAppVersion(string a, string b)
    {
        if (a == b) return true;
        var left = a.Split('.');
        var right = b.Split('.');
        int n = Math.Max(left.Length, right.Length);
        for (int i = 0; i < n; i++)
        {
            int x = i < left.Length ? int.Parse(left[i], NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
            int y = i < right.Length ? int.Parse(right[i], NumberStyles.Integer, CultureInfo.InvariantCulture) : 0;
            if (x < y) return true;
            if (x > y) return false;
        }
        return true;
    }

    /// <summary>The decimal text read as a 32-bit integer; 0 when it is missing, empty, not a number or out of range. Never throws.</summary>
    public static int IntConvert(string? value) => GameConvert.IntConvert(value, 0);

    /// <summary>The decimal text read as a 64-bit integer; 0 when it is missing, empty, not a number or out of range. Never throws.</summary>
    public static long LongConvert(string? value) => GameConvert.LongConvert(value, 0);
}
