using System.Globalization;
using HttpStatusCode = System.Net.HttpStatusCode;
using Engine;

/// <summary>
/// The patch site of one update: "patch_url" and, tried after it in their order, the mirrors the configuration
/// lists ("patch_mirrors"), each a copy of the same files under its own base URL, together with what each copy
/// did in this run. Every download of the run (documents and archives) takes a <see cref="Cursor"/>, which starts
/// on the first copy that has let nothing down so far; when a copy lets the download down (a refused connection,
/// an error status, no answer or a stall, a body that fails its checks, another release's document, or a pace far
/// below the others' while a copy is left) the download moves on to the next one, and an archive resumes its byte
/// range there, since its bytes are pinned by its SHA-256. What a copy did is logged and kept for the run, so the
/// later downloads begin on a copy that worked. With no mirror the site is one copy, and its downloads behave as
/// they always did: nothing is recorded or logged. Thread-safe: documents ask on the frame thread, archives on
/// the download workers.
/// </summary>
public sealed class SiteCopies
{
    /// <summary>More copies than this are not tried: a download keeps the copies it tried in one 32-bit set.</summary>
    public const int MaxCopies = 32;

    private readonly string[] m_bases;
    private readonly MirrorTrouble?[] m_trouble;
    private readonly Lock m_lock = new();

    private SiteCopies(string[] bases)
    {
        m_bases = bases;
        m_trouble = new MirrorTrouble?[bases.Length];
    }

    /// <summary>The number of copies, the first one included; at least 1.</summary>
    public int Count => m_bases.Length;

    /// <summary>True when the site has a mirror besides its first copy.</summary>
    public bool HasMirrors => m_bases.Length > 1;

    /// <summary>The site as the configuration gives it now: "patch_url" and "patch_mirrors". Main thread.</summary>
    public static SiteCopies FromSettings() => Of(ClientSettings.PatchUrl, ClientSettings.PatchMirrors);

    /// <summary>
    /// The site at <paramref name="patchUrl"/> with the mirrors of <paramref name="mirrors"/> (base URLs separated by
    /// white space). A mirror that is not an absolute "http" or "https" URL, or repeats a copy, is left out with an
    /// error line; so are those past <see cref="MaxCopies"/>.
    /// </summary>
    public static SiteCopies Of(string patchUrl, string? mirrors = null)
    {
        var bases = new List<string> { patchUrl };
        foreach (var mirror in (mirrors ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (Refusal(mirror, bases) is { } refused) Log.Error($"the patch mirror \"{mirror}\" {refused}; it is not used");
            else bases.Add(mirror.TrimEnd('/'));
        }
        return new SiteCopies([.. bases]);
    }

    /// <summary>
    /// Why a device leaves <paramref name="mirror"/> out after the copies <paramref name="kept"/> (the patch site first):
    /// not an http or https URL, listed twice, or beyond the copies tried; none when it is used. Any thread.
    /// </summary>
    public static string? Refusal(string mirror, IReadOnlyCollection<string> kept)
    {
        ArgumentNullException.ThrowIfNull(mirror);
        ArgumentNullException.ThrowIfNull(kept);
        var url = mirror.TrimEnd('/');
        return !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            ? "is not an http or https URL"
            : kept.Contains(url, StringComparer.Ordinal) ? "is listed twice"
            : kept.Count >= MaxCopies ? $"is more than the {MaxCopies} copies tried"
            : null;
    }

    /// <summary>The base URL of copy <paramref name="copy"/> (0 is "patch_url").</summary>
    public string Base(int copy) => m_bases[copy];

    /// <summary>A new download's way through the copies, starting on the first that has let nothing down in this run.</summary>
    public Cursor Start()
    {
        lock (m_lock)
        {
            int first = Array.FindIndex(m_trouble, t => t is null);
            return new Cursor(this, first < 0 ? 0 : first);
        }
    }

    /// <summary>What a copy did to a download that failed there: the kind of trouble and its details, for the log.</summary>
    public static (MirrorTrouble Trouble, string Detail) TroubleOf(WebRequest request) => request.Failure switch
    {
        WebRequestFailure.TimedOut => (MirrorTrouble.Stalled, request.Error ?? ""),
        WebRequestFailure.HttpStatus when request.ResponseCode is 404 or 410 => (MirrorTrouble.Missing, request.Error ?? ""),
        WebRequestFailure.HttpStatus or WebRequestFailure.BadAnswer => (MirrorTrouble.ServerError, request.Error ?? ""),
        _ => (MirrorTrouble.Unreachable, request.Error ?? ""),
    };

    /// <summary>What a copy did to an archive download that failed with <paramref name="failure"/> there; none when the failure is the device's own (a file it could not write).</summary>
    public static MirrorTrouble? TroubleOf(Exception failure)
    {
        for (Exception? e = failure; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                case HttpRequestException { StatusCode: HttpStatusCode.NotFound or HttpStatusCode.Gone }:
                    return MirrorTrouble.Missing;
                case HttpRequestException { StatusCode: not null }:
                    return MirrorTrouble.ServerError;
                case TimeoutException:
                    return MirrorTrouble.Stalled;
            }
        }
        return FailureNotice.KindOf(failure) switch
        {
            FailureKind.ServerTrouble => MirrorTrouble.ServerError,
            FailureKind.Unreachable => MirrorTrouble.Unreachable,
            _ => null,
        };
    }

    // Remembers that a copy let a download down and tells the log, with where the download goes next.
    private void Record(int copy, MirrorTrouble trouble, string detail, int next, bool untried)
    {
        lock (m_lock) m_trouble[copy] = trouble;
        var goes = next == copy ? "no other copy is left, so it is tried again"
            : untried ? $"trying {m_bases[next]}" : $"every copy has been tried, trying {m_bases[next]} again";
        Log.Info(string.Format(CultureInfo.InvariantCulture, "patch site {0} {1} ({2}); {3}", m_bases[copy], Words(trouble), detail.ReplaceLineEndings(" "), goes));
    }

    // A copy that serves again is a good start for the run's later downloads.
    private void Served(int copy)
    {
        MirrorTrouble? had;
        lock (m_lock)
        {
            had = m_trouble[copy];
            m_trouble[copy] = null;
        }
        if (had is not null) Log.Info($"patch site {m_bases[copy]} serves again");
    }

    private bool Troubled(int copy)
    {
        lock (m_lock) return m_trouble[copy] is not null;
    }

    private static string Words(MirrorTrouble trouble) => trouble switch
    {
        MirrorTrouble.Unreachable => "could not be reached",
        MirrorTrouble.ServerError => "answered with an error",
        MirrorTrouble.Missing => "does not have the file",
        MirrorTrouble.Stalled => "stopped sending",
        MirrorTrouble.Slow => "sends far too slowly while other copies are left",
        MirrorTrouble.Stale => "serves a document of another release (a copy not yet brought up to date)",
        MirrorTrouble.Untrusted => "serves a document without a valid signature",
        _ => "served a file that failed its check",
    };

    /// <summary>
    /// One download's way through the copies of its site: the copy it is on, and those it has tried. Used by one
    /// download at a time (the frame thread's document, or the download worker that holds the archive's lock).
    /// </summary>
    public sealed class Cursor
    {
        private readonly SiteCopies m_site;
        private uint m_tried;

        internal Cursor(SiteCopies site, int first)
        {
            m_site = site;
            Copy = first;
            m_tried = 1u << first;
        }

        /// <summary>The copy the download is on.</summary>
        public int Copy { get; private set; }

        /// <summary>The number of copies of the site.</summary>
        public int Copies => m_site.Count;

        /// <summary>
        /// The URL of <paramref name="path"/> (relative to the site) on the current copy. A fixed name gets a query of
        /// this moment, which keeps caches between here and the server out; an immutable name none, so caches keep it.
        /// </summary>
        public string Url(string path, bool immutable) =>
            immutable ? $"{m_site.Base(Copy)}/{path}" : string.Format(CultureInfo.InvariantCulture, "{0}/{1}?{2}", m_site.Base(Copy), path, DateTime.Now.Ticks);

        /// <summary>True when a copy is left that this download has not tried and that has let nothing down in this run.</summary>
        public bool HasFreshCopy
        {
            get
            {
                for (int copy = 0; copy < m_site.Count; copy++)
                    if ((m_tried & (1u << copy)) == 0 && !m_site.Troubled(copy)) return true;
                return false;
            }
        }

        /// <summary>
        /// The current copy let the download down with <paramref name="trouble"/>: the site remembers and logs it,
        /// and the download moves on to the next copy in order that it has not tried (one without trouble first),
        /// or, when it has tried them all, to the next one after this. True when it moved to a copy it had not
        /// tried, which needs no pause before it is asked. A site without mirrors stays on its one copy, records
        /// nothing, and says false.
        /// </summary>
        public bool MoveOn(MirrorTrouble trouble, string detail)
        {
            if (!m_site.HasMirrors) return false;
            int from = Copy;
            int next = Pick(from, fresh: true) ?? Pick(from, fresh: false) ?? (from + 1) % m_site.Count;
            bool untried = (m_tried & (1u << next)) == 0;
            m_site.Record(from, trouble, detail, next, untried);
            Copy = next;
            m_tried |= 1u << next;
            return untried;
        }

        /// <summary>The current copy served the download; a copy that had let one down is a good start again.</summary>
        public void Served()
        {
            if (m_site.HasMirrors) m_site.Served(Copy);
        }

        private int? Pick(int from, bool fresh)
        {
            for (int step = 1; step < m_site.Count; step++)
            {
                int copy = (from + step) % m_site.Count;
                if ((m_tried & (1u << copy)) == 0 && !(fresh && m_site.Troubled(copy))) return copy;
            }
            return null;
        }
    }
}
