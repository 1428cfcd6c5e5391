using System.Globalization;
using Engine;

namespace SampleGame;

/// <summary>
/// The optional extra level set. While the install is a small client it is offered: the client's
/// sub-asset downloader reads the list, starts on its own on a local network and otherwise waits for the
/// player's button; it downloads and unpacks the pack into <see cref="FolderName"/> below the data folder
/// and records that the client is complete. The set is then loaded from there, at once and on every later
/// start, and never offered again. Frame thread only.
/// </summary>
internal sealed class ExtraLevels
{
    /// <summary>Where the pack's files land below the game's data folder.</summary>
    public const string FolderName = "extra";

    // The downloader's message for a pause that the game asked for; any other pause text is a failure.
    private const string PlayerPause = "主动暂停";

    // The saved configuration's member that remembers whether the player plays the extra levels ("1") or the
    // data pack's ("0"), so that the next start opens on the same set.
    private const string ChoiceKey = "play_extra_levels";

    private readonly string? _folder;
    // The same line the start-up shows for its own downloads: MB done of the total, the speed, the time left.
    private readonly TransferProgress _line = new();
    private ContentLoader? _loader;
    private UpdaterState _lastSeen = UpdaterState.None;
    private bool _readListAgain;

    /// <param name="dataFolder">The game's data folder ("patch_local"); none when the game has no data folder.</param>
    public ExtraLevels(string? dataFolder) => _folder = string.IsNullOrEmpty(dataFolder) ? null : Path.Combine(dataFolder, FolderName);

    /// <summary>What the player can see of the pack and do with it.</summary>
    public enum Phase { Hidden, Checking, Offered, Downloading, Paused, Failed, Installing, Ready }

    public Phase Current { get; private set; } = Phase.Hidden;

    /// <summary>The loaded set once <see cref="Current"/> is <see cref="Phase.Ready"/>.</summary>
    public GameContent? Content { get; private set; }

    /// <summary>The pack's size in bytes as the list gives it (whole KiB); 0 before the list was read.</summary>
    public long TotalBytes => long.TryParse(DownLoadManager.totalSize, NumberStyles.None, CultureInfo.InvariantCulture, out long kib) ? kib * 1024 : 0;

    /// <summary>Share of the running download or unpack, 0 to 1.</summary>
    public float Progress => DownLoadManager.Progress;

    private long DoneBytes => (long)(Progress * TotalBytes);

    /// <summary>True while the pack is being unpacked: cutting that short means unpacking it again at the next start.</summary>
    public static bool IsInstalling => DownLoadManager.State is UpdaterState.DownEnded or UpdaterState.UnPacking or UpdaterState.UnPackEnded;

    /// <summary>True while the pack downloads or installs: a close then asks first.</summary>
    public static bool IsBusy => DownLoadManager.State == UpdaterState.DownLoading || IsInstalling;

    /// <summary>True when the player chose the extra levels last time, at this start or an earlier one.</summary>
    public static bool Chosen => GameInfoManager.GetAttibuteBool(ChoiceKey);

    /// <summary>The sentence that says what went wrong while <see cref="Current"/> is <see cref="Phase.Failed"/>.</summary>
    public string Failure { get; private set; } = "";

    /// <summary>One line for the player about the pack; empty while it is hidden.</summary>
    public string Status => Current switch
    {
        Phase.Checking => "Extra levels: looking for them...",
        Phase.Offered => $"Extra levels: {TransferProgress.Size(TotalBytes)}",
        Phase.Downloading => $"Extra levels: {_line.Text}",
        Phase.Paused => $"Extra levels paused at {TransferProgress.Amount(DoneBytes, TotalBytes)}",
        Phase.Failed => Failure,
        Phase.Installing => string.Format(CultureInfo.InvariantCulture, "Extra levels: installing... {0:0}%", Progress * 100),
        Phase.Ready => $"Extra levels: {Content!.PackName}, {Content.Levels.Count} levels",
        _ => "",
    };

    /// <summary>The caption of the button that <see cref="Press"/> answers; none when the phase has no action.</summary>
    public string? Action => Current switch
    {
        Phase.Offered => "Download",
        Phase.Downloading => "Pause",
        Phase.Paused => "Resume",
        Phase.Failed => "Retry",
        _ => null,
    };

    /// <summary>
    /// Called once when the game starts: loads an installed set, or, on a small client, asks for the list
    /// (which starts the download by itself on a local network).
    /// </summary>
    public void Start()
    {
        if (_folder is null) return;
        if (!GameInfoManager.IsSmallClient)
        {
            if (!Directory.Exists(Path.Combine(_folder, "levels"))) return;
            Log.Info($"extra levels already installed in {_folder}");
            BeginLoading();
            return;
        }
        Log.Info("extra levels not installed yet: asking the server for them");
        ReadList();
    }

    /// <summary>Follows the downloader's state; one step of loading the set once it is installed.</summary>
    public void Tick()
    {
        if (_loader is not null)
        {
            if (_loader.Step()) FinishLoading();
            return;
        }
        if (Current is Phase.Hidden or Phase.Ready) return;
        var state = DownLoadManager.State;
        switch (state)
        {
            case UpdaterState.ResReady:
                Current = Phase.Offered;
                break;
            case UpdaterState.DownLoading:
                // A download that starts again (after a pause or a failure) measures its speed afresh.
                if (Current != Phase.Downloading) _line.Reset();
                Current = Phase.Downloading;
                var before = _line.Text;
                if (_line.Update(DoneBytes, TotalBytes, Time.SinceStart) != before && Log.DebugEnabled) Log.Debug("extra levels progress line: " + _line.Text);
                break;
            case UpdaterState.DownLoadPause when DownLoadManager.errorLog == PlayerPause:
                Current = Phase.Paused;
                break;
            case UpdaterState.DownLoadPause:
                Fail("The download stopped: the server could not be reached. Check the connection and press Retry.", readListAgain: false);
                break;
            case UpdaterState.DownEnded or UpdaterState.UnPacking or UpdaterState.UnPackEnded:
                Current = Phase.Installing;
                break;
            case UpdaterState.Complete:
                Log.Info("extra levels installed");
                BeginLoading();
                break;
            // A failed list or unpack shows as Error for one frame, then as None: either way the run has ended.
            case UpdaterState.Error:
            case UpdaterState.None when _lastSeen != UpdaterState.None && Current is not Phase.Failed:
                Fail(Current == Phase.Installing
                    ? "The extra levels could not be installed. Make room on the disk and press Retry."
                    : "The extra levels are not available right now. Check the connection and press Retry.", readListAgain: true);
                break;
        }
        _lastSeen = state;
    }

    /// <summary>The player's button: download, pause, resume or retry, whichever the phase offers; does nothing otherwise.</summary>
    public void Press()
    {
        switch (Current)
        {
            case Phase.Offered:
                DownLoadManager.StartDownLoad();
                break;
            case Phase.Downloading:
                DownLoadManager.PauseDownLoad();
                break;
            case Phase.Paused or Phase.Failed when !_readListAgain:
                // Resuming is the player's consent, so the download goes on whatever the network.
                DownLoadManager.ContinueDownLoad();
                DownLoadManager.StartDownLoad();
                break;
            case Phase.Failed:
                ReadList();
                break;
        }
        Tick();
    }

    /// <summary>
    /// Remembers which set the player plays, in the saved configuration, for the next start. A configuration
    /// that cannot be saved keeps the choice for this run only; the failure is logged.
    /// </summary>
    public static void Choose(bool extra)
    {
        if (Chosen == extra) return;
        GameInfoManager.SetAttibuteForSave(ChoiceKey, extra ? "1" : "0");
        try
        {
            GameInfoManager.SaveClientConfig();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error($"brick game: the choice of levels could not be saved for the next start: {e.Message}");
        }
    }

    /// <summary>Before the app ends: a download stops with what it has, to go on from there at a later start.</summary>
    public static void StopForQuit()
    {
        if (DownLoadManager.State == UpdaterState.DownLoading) DownLoadManager.PauseDownLoad();
    }

    private void ReadList()
    {
        Failure = "";
        _readListAgain = false;
        Current = Phase.Checking;
        _lastSeen = UpdaterState.None;
        try
        {
            DownLoadManager.DownLoadSubAssets();
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"brick game: no extra levels: {e.Message}");
            Current = Phase.Hidden;
        }
    }

    private void Fail(string sentence, bool readListAgain)
    {
        Failure = sentence;
        _readListAgain = readListAgain;
        Current = Phase.Failed;
    }

    private void BeginLoading()
    {
        Current = Phase.Installing;
        _loader = new ContentLoader(_folder, builtInLevels: false, extra: true);
    }

    private void FinishLoading()
    {
        var content = _loader!.Content;
        _loader = null;
        if (content.Levels.Count == 0)
        {
            Log.Error($"brick game: the extra levels in {_folder} hold no level");
            Current = Phase.Hidden;
            return;
        }
        Content = content;
        Current = Phase.Ready;
        Log.Info($"extra levels ready: {content.Levels.Count} levels ({content.PackName})");
    }
}
