using System.Globalization;
using System.Security.Cryptography;
using Engine;

/// <summary>
/// The check pass of a download: the finished file read back once, and its CRC-32 and, when the list gives
/// one, its SHA-256 compared with the list's. A CRC-32 only catches accidents; the SHA-256 of a signed list
/// is what keeps an archive made to match a given CRC-32 out.
/// </summary>
public sealed partial class HttpRequest
{
    private const int CHECK_READ = RequestState.BUFFER_SIZE / 2;

    private void DownloadSuccess(DownloadAttempt attempt)
    {
        if (!attempt.Run(() => attempt.State.CloseForNext(attempt), out var check)) return;
        FileStream file;
        try
        {
            if (!check.Run(() =>
            {
                CrcCoding.Reset();
                Status = RequestStatus.Checking;
                var opened = check.OpenForCheck();
                RequestFileSize = opened.Length;
                LoadedFileSize = 0;
                return opened;
            }, out file)) return;
        }
        catch (Exception e)
        {
            CheckFailed(check, e);
            return;
        }
        CrcCallback(check, file);
    }

    // The check pass reads the finished file, which is normally still in the page cache: plain reads in a loop
    // on this worker beat a thread hop per chunk, and half-buffer reads keep the bytes in the core's cache
    // between the read and both hashes. Each read is a step of the check, so a close stops it at once. The
    // SHA-256 state belongs to this pass alone, so nothing else can release it while it runs.
    private void CrcCallback(DownloadAttempt check, FileStream file)
    {
        var buffer = check.State.BufferRead;
        Func<int> read = () => file.Read(buffer, 0, CHECK_READ);
        using var sha256 = string.IsNullOrEmpty(requestFileInfo.sha256) ? null : IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            int n;
            do
            {
                if (!check.Run(read, out n)) return;
                LogSynchronousRead(n);
                LoadedFileSize += n;
                var chunk = buffer.AsSpan(0, n);
                CrcCoding.Append(chunk);
                sha256?.AppendData(chunk);
            }
            while (n > 0);
        }
        catch (Exception e)
        {
            CheckFailed(check, e);
            return;
        }
        CheckVerdict(check, sha256 is null ? null : Convert.ToHexStringLower(sha256.GetHashAndReset()));
    }

    // At the end of the file: a match of both completes; the first mismatch fetches the file again, the second fails.
    private void CheckVerdict(DownloadAttempt check, string? sha256)
    {
        uint crc = CrcCoding.GetCurrentHashAsUInt32();
        CrcCoding.Reset();
        var state = check.State;
        bool crcMatches = crc == requestFileInfo.crc;
        if (crcMatches && (sha256 is null || string.Equals(sha256, requestFileInfo.sha256, StringComparison.OrdinalIgnoreCase))) Complete(check);
        else
        {
            var (hash, found, listed) = crcMatches ? ("SHA-256", sha256, requestFileInfo.sha256) : ("CRC-32", crc.ToString(CultureInfo.InvariantCulture), requestFileInfo.crc.ToString(CultureInfo.InvariantCulture));
            // Once more from the one server, or once from each other copy of the site: the copy that served it is suspect.
            if (state.ErrorCrcTest < Math.Max(1, (m_copies?.Copies ?? 1) - 1))
            {
                state.ErrorCrcTest++;
                var detail = string.Format("{0}: {1} {2} where {3} was expected", FileName, hash, found, listed);
                Log.Info(detail + "; downloading it again");
                RestartFromZero(check, MirrorTrouble.BadFile, detail);
            }
            // A copy that failed its check twice is never passed on as downloaded, nor kept to be resumed.
            else Error(FailureKind.ArchiveBroken, string.Format("httpManager CrcCallback Error: {0} failed its {1} check twice (the file gave {2}, the patch list says {3}); the file was deleted.",
                requestFileInfo.name, hash, found, listed), check, deleteCopy: true);
        }
    }

    // The copy is fetched again from byte 0, up to the retry limit: the chunks of each new copy reset the
    // failures in a row, so the check passes that could not read are counted on their own.
    private void CheckFailed(DownloadAttempt check, Exception e)
    {
        if (!check.Run(() =>
        {
            Log.Exception(e);
            bool below = BelowRetryLimit(check.State);
            check.State.ErrorCheckTest++;
            return below;
        }, out bool retry)) return;
        if (retry) RestartFromZero(check, trouble: null, "");
        else Error(FailureNotice.KindOf(e), "httpManager CrcCallback Error: " + Describe(e), check, deleteCopy: true);
    }
}
