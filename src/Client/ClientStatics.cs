using System.Runtime.CompilerServices;
using Engine;

/// <summary>
/// Every piece of class-level state of the client, and the order in which a world reset
/// (<see cref="Scene.Reset"/>) puts it back once the engine's own state is back and the scene's
/// objects, the managers included, are gone:
/// <list type="number">
/// <item>the singleton slots (each class's slot, enlisted on its first use), so the next world makes its managers afresh;</item>
/// <item>the download queue, which disposes a download still running, then the sub-asset downloader's status;</item>
/// <item>the unpack worker's queue and status, then the unpack pause switch;</item>
/// <item>the installed client services (<see cref="ClientServices"/>), which tests swap, back to production;</item>
/// <item>the configuration store's tables, then the folders derived from them;</item>
/// <item>the loaded game module, last: nothing of the client calls into it any more.</item>
/// </list>
/// </summary>
internal static class ClientStatics
{
    private static readonly List<Action> s_singletonSlots = [];

    // The engine cannot name the client, so the client hands it this list as soon as its assembly is
    // used: from then on every world reset reaches the client too, whoever asked for it.
#pragma warning disable CA2255 // A library's module initializer: it only registers a reset, which runs nothing until asked.
    [ModuleInitializer]
    internal static void RegisterWithEngine() => StaticState.Register(Reset);
#pragma warning restore CA2255

    /// <summary>Enlists the reset of one singleton class's slot; called once per class, main thread.</summary>
    internal static void AddSingletonSlot(Action reset) => s_singletonSlots.Add(reset);

    private static void Reset()
    {
        foreach (var slot in s_singletonSlots.ToArray()) slot();
        HttpRequestManager.ResetStatics();
        DownLoadManager.ResetStatics();
        ZipManager.ResetStatics();
        ZipTools.ResetStatics();
        new ClientServices().Install();
        GameInfoManager.ResetStatics();
        UpdaterUtils.ResetStatics();
        GameLauncher.ResetStatics();
        DataFolderLock.Release();
    }
}
