using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// A small file system of a chosen size (a tmpfs with "size="), mounted on a fresh temp folder, for tests
/// of a full disk: it fills up for real, with the system's own errors. Unmounted and removed on dispose.
/// Mounting needs root, as CI has; <see cref="SmallDiskFactAttribute"/> skips, saying why, where it cannot.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> s_cannotMount = new(Probe);
    private readonly TempFolder _mountPoint;

    private SmallDisk(TempFolder mountPoint) => _mountPoint = mountPoint;

    /// <summary>Why no small disk can be mounted here; null when one can.</summary>
    public static string? CannotMountReason => s_cannotMount.Value;

    /// <summary>Where the disk is mounted.</summary>
    public string Path => _mountPoint.Path;

    /// <summary>The full path of <paramref name="relative"/> on the disk.</summary>
    public string this[string relative] => _mountPoint[relative];

    private string FillerPath => this["filler.bin"];

    /// <summary>Mounts a disk that holds <paramref name="bytes"/> bytes (rounded up to whole pages).</summary>
    public static SmallDisk Mount(long bytes)
    {
        var folder = new TempFolder();
        var failure = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder.Path);
        if (failure is not null)
        {
            folder.Dispose();
            throw new InvalidOperationException("A small disk could not be mounted: " + failure);
        }
        return new SmallDisk(folder);
    }

    /// <summary>Changes the disk's size; what is on it stays.</summary>
    public void Resize(long bytes)
    {
        var failure = Run("mount", "-o", $"remount,size={bytes}", Path);
        if (failure is not null) throw new InvalidOperationException("The small disk could not be resized: " + failure);
    }

    /// <summary>Takes every free byte with a file of its own, as another app that fills the disk would.</summary>
    public void Fill()
    {
        var block = new byte[1 << 16];
        using var filler = new FileStream(FillerPath, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full: the last block went in as far as it fitted.
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Unfill() => File.Delete(FillerPath);

    public void Dispose()
    {
        // Lazily, so that a file a killed process left open cannot keep the disk mounted.
        Run("umount", "-l", Path);
        _mountPoint.Dispose();
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "A small disk is a tmpfs, which only Linux mounts; CI runs on Linux.";
        try
        {
            using var disk = Mount(1 << 20);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return e.Message + " (mounting a tmpfs needs root, as CI has).";
        }
    }

    // Null on success, else what the command said.
    private static string? Run(string command, params string[] args)
    {
        var info = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{command} did not start.");
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? null : $"{command} {string.Join(' ', args)}: exit {process.ExitCode}, {errors.Result.Trim()}";
    }
}
