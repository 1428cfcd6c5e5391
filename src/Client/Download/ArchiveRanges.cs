using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Engine;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// Fetches just some entries of a patch archive on the server, by byte ranges, into a local file of the archive's
/// size: first its end with the central directory, then for each entry asked for the bytes from its local header to
/// where the next entry begins, neighbours in one request; the rest of the file stays empty (sparse where the file
/// system allows). A server that answers a range with the whole file (200) has the whole archive written instead,
/// which is then held to the patch list's size, CRC-32 and SHA-256 as any download is. The entries' data is not
/// checked here: whoever unpacks them holds each file to its SHA-256 in the signed manifest. Each request waits at
/// most the transport's answer time-out for its answer and its read time-out for each part of the body, keeps the
/// transport's floor of pace, and is tried three times, moving on to the site's next copy where it has mirrors. An
/// immutable name is asked for as it is; a fixed name with a query of the moment, to keep caches out. Runs on the
/// thread pool; one fetch per local file.
/// </summary>
/// <param name="archive">The archive as the patch list gives it: its URL, size, CRC-32 and SHA-256.</param>
/// <param name="localPath">The local file to write, replaced if present.</param>
/// <param name="progress">Hears the bytes to fetch once they are known (a negative number: that many more), then each part as it arrives, from the fetching thread.</param>
internal sealed class ArchiveRanges(PlannedArchive archive, string localPath, Action<long, long> progress)
{
    // The end record, a comment of the longest kind and the zip64 records: all a reader may need from the end.
    private const int TailBytes = 22 + ushort.MaxValue + 20 + 56;
    private const int Attempts = 3;
    private const int ReadBlock = 1 << 16;

    private readonly HttpTransport m_http = HttpTransport.Installed;
    private readonly SiteCopies.Cursor m_copies = archive.Site.Start();

    /// <summary>
    /// Fetches the entries named <paramref name="names"/> (or, from a server without ranges, the whole archive).
    /// True when the whole archive came.
    /// </summary>
    /// <exception cref="HttpRequestException">The server could not be reached or answered with an error, three times over.</exception>
    /// <exception cref="InvalidDataException">The archive, or the server's answer, is not what the patch list says.</exception>
    /// <exception cref="IOException">The local file could not be written, or the server stopped sending, three times over.</exception>
    public async Task<bool> FetchAsync(IReadOnlyCollection<string> names, CancellationToken cancel)
    {
        long size = archive.Size;
        using var file = File.OpenHandle(localPath, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        RandomAccess.SetLength(file, size);
        long tailStart = Math.Max(0, size - TailBytes);
        progress(size - tailStart, 0);
        if (!await RangeAsync(file, tailStart, size - 1, cancel)) return Whole(file);
        long directory = ZipReader.DirectoryExtent(file);
        if (directory < tailStart)
        {
            progress(tailStart - directory, 0);
            if (!await RangeAsync(file, directory, tailStart - 1, cancel)) return Whole(file);
        }
        var ranges = RangesOf(ZipReader.Open(file).Entries, names, directory);
        progress(ranges.Sum(r => r.To - r.From + 1), 0);
        foreach (var (from, to) in ranges)
        {
            // A server may stop giving ranges part way (another copy, a cache in between): the whole archive is here then.
            if (!await RangeAsync(file, from, to, cancel)) return Whole(file);
        }
        m_copies.Served();
        return false;
    }

    private bool Whole(SafeFileHandle file)
    {
        CheckWhole(file);
        m_copies.Served();
        return true;
    }

    // Each entry lies from its local header up to the next entry's (or the central directory); neighbouring
    // entries make one range. A name the archive lacks asks for nothing: the unpack says it is missing.
    private List<(long From, long To)> RangesOf(IReadOnlyList<ZipEntryInfo> entries, IReadOnlyCollection<string> names, long directory)
    {
        var wanted = names.ToHashSet(StringComparer.Ordinal);
        var byOffset = entries.OrderBy(e => e.LocalHeaderOffset).ToList();
        var ranges = new List<(long From, long To)>();
        for (int i = 0; i < byOffset.Count; i++)
        {
            if (!wanted.Contains(byOffset[i].FullName)) continue;
            long from = byOffset[i].LocalHeaderOffset;
            long end = i + 1 < byOffset.Count ? byOffset[i + 1].LocalHeaderOffset : directory;
            if (end <= from || end > directory) throw new InvalidDataException(string.Format("The archive {0} lists its entries out of place.", archive.Name));
            if (ranges.Count > 0 && ranges[^1].To + 1 == from) ranges[^1] = (ranges[^1].From, end - 1);
            else ranges.Add((from, end - 1));
        }
        return ranges;
    }

    // One range, tried up to three times; false when the server sent the whole archive instead, which is then in the file.
    private async Task<bool> RangeAsync(SafeFileHandle file, long from, long to, CancellationToken cancel)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await TryRangeAsync(file, from, to, cancel);
            }
            catch (Exception e) when (attempt < Attempts && e is HttpRequestException or IOException or TimeoutException or OperationCanceledException && !cancel.IsCancellationRequested)
            {
                Log.Info(string.Format("range {0}-{1} of {2}: {3}; trying again", from, to, archive.Name, e.Message));
                m_copies.MoveOn(SiteCopies.TroubleOf(e) ?? MirrorTrouble.Unreachable, e.Message);
            }
        }
    }

    private async Task<bool> TryRangeAsync(SafeFileHandle file, long from, long to, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, m_copies.Url(archive.SitePath, archive.Immutable));
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var waits = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        waits.CancelAfter(m_http.AnswerTimeout);
        using var response = await m_http.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, waits.Token);
        if (response.StatusCode == HttpStatusCode.OK)
        {
            // No ranges here: the whole archive comes, which is more to wait for than was said.
            progress(archive.Size - (to - from + 1), 0);
            await CopyAsync(response, file, 0, archive.Size, waits, cancel);
            return false;
        }
        if (response.StatusCode != HttpStatusCode.PartialContent) response.EnsureSuccessStatusCode();
        if (response.StatusCode != HttpStatusCode.PartialContent
            || response.Content.Headers.ContentRange is not { From: var start, To: var end, Length: var length } || start != from || end != to || length != archive.Size)
        {
            throw new InvalidDataException(string.Format("The server answered bytes {0}-{1} of {2} with {3} {4}.", from, to, archive.Name, (int)response.StatusCode, response.Content.Headers.ContentRange));
        }
        await CopyAsync(response, file, from, to - from + 1, waits, cancel);
        return true;
    }

    // Writes exactly the bytes expected at their place; each read waits at most the read time-out, and the body
    // keeps the transport's floor of pace.
    private async Task CopyAsync(HttpResponseMessage response, SafeFileHandle file, long at, long expected, CancellationTokenSource waits, CancellationToken cancel)
    {
        await using var body = await response.Content.ReadAsStreamAsync(cancel);
        var block = new byte[ReadBlock];
        var pace = new BodyPace(m_http);
        long done = 0;
        while (true)
        {
            waits.CancelAfter(m_http.ReadTimeout);
            int n = await body.ReadAsync(block.AsMemory(0, (int)Math.Min(block.Length, expected - done + 1)), waits.Token);
            if (n == 0) break;
            if (done + n > expected) throw new InvalidDataException(string.Format("The server sent more of {0} than was asked for.", archive.Name));
            RandomAccess.Write(file, block.AsSpan(0, n), at + done);
            done += n;
            progress(0, n);
            pace.Keep(n);
        }
        if (done < expected) throw new IOException(string.Format("The server sent {0} of the {1} bytes asked for of {2}.", done, expected, archive.Name));
    }

    private void CheckWhole(SafeFileHandle file)
    {
        var crc = new System.IO.Hashing.Crc32();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var block = new byte[ReadBlock];
        long at = 0;
        for (int n; (n = RandomAccess.Read(file, block, at)) > 0; at += n)
        {
            crc.Append(block.AsSpan(0, n));
            sha.AppendData(block, 0, n);
        }
        if (crc.GetCurrentHashAsUInt32() != archive.Entry.crc || Convert.ToHexStringLower(sha.GetHashAndReset()) != archive.Entry.sha256?.ToLowerInvariant())
            throw new InvalidDataException(string.Format("The archive {0} from the server is not the one its patch list names.", archive.Name));
    }
}
