using Engine;

/// <summary>The check pass of a download: the finished file read back and its CRC-32 compared with the patch list's.</summary>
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
    // between the read and the hashing. Each read is a step of the check, so a close stops it at once.
    private void CrcCallback(DownloadAttempt check, FileStream file)
    {
        var buffer = check.State.BufferRead;
        Func<int> read = () => file.Read(buffer, 0, CHECK_READ);
        try
        {
            int n;
            do
            {
                if (!check.Run(read, out n)) return;
                LoadedFileSize += n;
                CrcCoding.Append(buffer.AsSpan(0, n));
            }
            while (n > 0);
        }
        catch (Exception e)
        {
            CheckFailed(check, e);
            return;
        }
        CheckVerdict(check);
    }

    // At the end of the file: a match completes; the first mismatch fetches the file again, the second fails.
    private void CheckVerdict(DownloadAttempt check)
    {
        uint crc = CrcCoding.GetCurrentHashAsUInt32();
        CrcCoding.Reset();
        var state = check.State;
        if (crc == requestFileInfo.crc) Complete(check);
        else if (state.ErrorCrcTest < 1)
        {
            state.ErrorCrcTest++;
            Log.Info(string.Format("{0}: CRC-32 {1} where {2} was expected; downloading it again", FileName, crc, requestFileInfo.crc));
            RestartFromZero(check);
        }
        // A copy that failed its check twice is never passed on as downloaded, nor kept to be resumed.
        else Error(string.Format("httpManager CrcCallback Error: {0} failed its CRC-32 check twice (the file gave {1}, the patch list says {2}); the file was deleted.",
            requestFileInfo.name, crc, requestFileInfo.crc), check, deleteCopy: true);
    }

    private void CheckFailed(DownloadAttempt check, Exception e)
    {
        if (!check.Run(() => Log.Exception(e))) return;
        RestartFromZero(check);
    }
}
