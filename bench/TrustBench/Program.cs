using System.Diagnostics;
using System.Globalization;
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Engine;
using PatchServer;
using TestSupport;

// Release-document trust benchmark. Run by hand:
//   dotnet run -c Release --project bench/TrustBench [-- size-MiB (1024) rounds (3)]
// Needs sha256sum and cksum. Measures, in one run and on the same cached file: the download's check pass
// (CRC-32 and SHA-256 in one read) against sha256sum and cksum, and the check pass with the CRC-32 alone;
// one whole download over loopback with and without the SHA-256; and the signature checks of the small
// documents, warm and in a fresh process as at a start. The data lives in a temp folder that is removed at the end.
if (args is ["first-check", var configUrl, var key, var warm]) return FirstCheck.Child(configUrl, key, warm == "warm");
int sizeMiB = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1024;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 3;
foreach (var tool in new[] { "sha256sum", "cksum" })
{
    if (!Tools.Exists(tool))
    {
        Console.Error.WriteLine($"{tool} is missing (coreutils).");
        return 1;
    }
}

var work = Path.Combine(Path.GetTempPath(), $"trustbench-{Environment.ProcessId}");
Directory.CreateDirectory(work);
Log.ToConsole = false;
try
{
    var served = Path.Combine(work, "served");
    Console.WriteLine($"Work folder {work}; making a {sizeMiB} MiB incompressible archive...");
    var archive = Archive.Make(Path.Combine(served, "big.zip"), (long)sizeMiB << 20);
    await using var server = await SiteServer.StartAsync(served, port: 0);
    Tools.Time("sha256sum", Path.Combine(served, "big.zip")); // into the page cache

    var checks = new List<(TimeSpan Both, TimeSpan CrcOnly, TimeSpan Sha256sum, TimeSpan Cksum)>();
    var downloads = new List<(TimeSpan Both, TimeSpan CrcOnly)>();
    for (int round = 1; round <= rounds; round++)
    {
        // The archive is downloaded "into" the folder it is served from: complete already, so the server
        // answers the range past its end with 416 and the request goes straight to the check pass.
        var both = Check.Run(archive, server.BaseUrl, served);
        var crcOnly = Check.Run(archive with { Sha256 = null }, server.BaseUrl, served);
        var sha256sum = Tools.Time("sha256sum", Path.Combine(served, "big.zip"));
        var cksum = Tools.Time("cksum", Path.Combine(served, "big.zip"));
        checks.Add((both.Check, crcOnly.Check, sha256sum, cksum));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "round {0}: check pass CRC+SHA-256 {1:F0} ms, CRC alone {2:F0} ms; sha256sum {3:F0} ms, cksum {4:F0} ms",
            round, both.Check.TotalMilliseconds, crcOnly.Check.TotalMilliseconds, sha256sum.TotalMilliseconds, cksum.TotalMilliseconds));

        var fresh = Path.Combine(work, "device");
        var withSha = Check.Download(archive, server.BaseUrl, fresh);
        var withoutSha = Check.Download(archive with { Sha256 = null }, server.BaseUrl, fresh);
        downloads.Add((withSha, withoutSha));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "round {0}: whole download with SHA-256 {1:F0} ms, CRC alone {2:F0} ms",
            round, withSha.TotalMilliseconds, withoutSha.TotalMilliseconds));
    }

    var signatures = Signatures.Measure();
    var first = FirstCheck.Measure(served, server.BaseUrl);
    Console.WriteLine();
    Console.WriteLine("Ratios (above 1 means this client is faster):");
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  check pass (CRC+SHA-256) vs sha256sum: first {0:F2}, median {1:F2}   (goal >= 0.90)",
        checks[0].Sha256sum / checks[0].Both, Median(checks.Select(c => c.Sha256sum / c.Both))));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  check pass (CRC+SHA-256) vs cksum:     first {0:F2}, median {1:F2}",
        checks[0].Cksum / checks[0].Both, Median(checks.Select(c => c.Cksum / c.Both))));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  check pass: CRC alone vs CRC+SHA-256:  median {0:F2}",
        Median(checks.Select(c => c.CrcOnly / c.Both))));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  whole download: CRC alone vs with SHA-256: first {0:F2}, median {1:F2}   (goal >= 0.87, at most 15 % slower)",
        downloads[0].CrcOnly / downloads[0].Both, Median(downloads.Select(d => d.CrcOnly / d.Both))));
    Console.WriteLine($"Signature checks (goal < 5 ms each), {Signatures.Calls} calls each after this process's first:");
    foreach (var s in signatures)
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-18} {1,7} bytes: median {2:F3} ms, 99th percentile {3:F3} ms",
            s.Name, s.Bytes, s.Median.TotalMilliseconds, s.P99.TotalMilliseconds));
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "  first check in a fresh process, after fetching the configuration: {0:F2} ms with the warm-up started before the fetch, {1:F2} ms without (medians of {2})",
        first.Warm, first.Cold, FirstCheck.Runs));
    return 0;
}
finally
{
    Directory.Delete(work, true);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

/// <summary>A made archive: the entry the client downloads it with, its SHA-256 apart so a run can leave it out.</summary>
internal sealed record Archive(string Name, long Crc, long Size, string? Sha256)
{
    public RequestFileInfo Entry => new() { name = Name, crc = Crc, size = Size, sha256 = Sha256 };

    public static Archive Make(string path, long length)
    {
        var crc = new Crc32();
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        RandomFile.Write(path, length, piece =>
        {
            crc.Append(piece);
            sha256.AppendData(piece);
        });
        return new Archive(Path.GetFileName(path), crc.GetCurrentHashAsUInt32(), length, Convert.ToHexStringLower(sha256.GetHashAndReset()));
    }
}

/// <summary>Downloads by this client, timed by polling the request's phase.</summary>
internal static class Check
{
    public sealed record Result(TimeSpan Check);

    /// <summary>The check pass over a complete copy in <paramref name="folder"/>: from the moment the request is checking to its end.</summary>
    public static Result Run(Archive archive, string url, string folder)
    {
        var (checking, done) = Fetch(archive, url, folder);
        return new Result(done - checking);
    }

    /// <summary>The whole download into an empty <paramref name="folder"/>, check pass included.</summary>
    public static TimeSpan Download(Archive archive, string url, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var (_, done) = Fetch(archive, url, folder);
        Directory.Delete(folder, true);
        return done;
    }

    private static (TimeSpan Checking, TimeSpan Done) Fetch(Archive archive, string url, string folder)
    {
        using var request = new HttpRequest(archive.Entry, url, folder);
        string? error = null;
        var finished = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        TimeSpan checking = TimeSpan.Zero;
        request.Start(finished.Set, m => { error = m; finished.Set(); });
        while (!finished.Wait(1))
            if (checking == TimeSpan.Zero && request.Status == HttpRequest.RequestStatus.Checking) checking = clock.Elapsed;
        var done = clock.Elapsed;
        if (error is not null) throw new InvalidOperationException(error);
        return (checking == TimeSpan.Zero ? done : checking, done);
    }
}

/// <summary>The signature checks of the small documents, as the client runs them before using one.</summary>
internal static class Signatures
{
    public const int Calls = 500;

    public sealed record Figure(string Name, int Bytes, TimeSpan Median, TimeSpan P99);

    public static List<Figure> Measure()
    {
        var (publicKey, privateKey) = ReleaseSignature.CreateKeyPair();
        var now = DateTimeOffset.UtcNow;
        var entries = string.Concat(Enumerable.Range(1, 200).Select(n =>
            $"  <patch name=\"{n}.zip\" crc=\"{n * 7919}\" size=\"{n * 104729}\" sha256=\"{new string('a', 64)}\" />\n"));
        var documents = new (string Name, ReleaseDocument Kind, byte[] Bytes)[]
        {
            ("clientConfig.json", ReleaseDocument.ClientConfig, Utf8("{\n  \"release\": 12,\n  \"expires\": \"2099-01-01T00:00:00Z\",\n  \"patch_version\": 12,\n  \"pack_version\": 12,\n  \"dll_version\": 3,\n  \"dll_signature\": \"" + new string('A', 88) + "\",\n  \"patch_list_sha256\": \"" + new string('b', 64) + "\"\n}\n")),
            ("server_list.json", ReleaseDocument.ServerList, Utf8("[" + string.Join(",", Enumerable.Range(1, 100).Select(n => $"{{\"sid\": \"{n}\", \"sname\": \"Server {n}\", \"s_ip\": \"10.0.0.{n}\", \"s_port\": \"7000\"}}")) + "]")),
            ("Patches.xml", ReleaseDocument.PatchList, Utf8("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<patches appVersion=\"1.0.0\" maxVersion=\"200\">\n" + entries + "</patches>\n")),
            ("SubAssets.json", ReleaseDocument.SubAssets, Utf8("{\"name\": \"SubAssets.zip\", \"crc\": 12345, \"size\": 678901, \"sha256\": \"" + new string('c', 64) + "\"}")),
        };
        var figures = new List<Figure>();
        foreach (var (name, kind, bytes) in documents)
        {
            var signature = ReleaseSignature.Sign(privateKey, kind, bytes);
            var pin = DocumentTrust.Sha256Hex(bytes);
            Func<TrustRefusal?> check = kind == ReleaseDocument.ClientConfig
                ? () => DocumentTrust.CheckRelease(publicKey, bytes, signature, 11, now)
                : () => DocumentTrust.CheckDocument(publicKey, kind, bytes, signature, pin, 12, "2099-01-01T00:00:00Z", now);
            check();
            var times = new List<TimeSpan>();
            for (int i = 0; i < Calls; i++)
            {
                var clock = Stopwatch.StartNew();
                var refusal = check();
                times.Add(clock.Elapsed);
                if (refusal is not null) throw new InvalidOperationException($"{name} was refused: {refusal.Reason}");
            }
            var sorted = times.Order().ToList();
            figures.Add(new Figure(name, bytes.Length, sorted[Calls / 2], sorted[Calls * 99 / 100]));
        }
        return figures;
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);
}

/// <summary>
/// The first signature check of a process, as a start does it: the packaged configuration parsed, the warm-up
/// begun (or not), the remote configuration and its signature fetched, then the check, timed in a child process.
/// </summary>
internal static class FirstCheck
{
    public const int Runs = 5;

    public static (double Warm, double Cold) Measure(string served, string baseUrl)
    {
        var (publicKey, privateKey) = ReleaseSignature.CreateKeyPair();
        var config = new UTF8Encoding(false).GetBytes("{\"release\": 3, \"patch_version\": 12, \"dll_version\": 3}");
        File.WriteAllBytes(Path.Combine(served, "clientConfig.json"), config);
        File.WriteAllText(Path.Combine(served, "clientConfig.json.sig"), ReleaseSignature.Sign(privateKey, ReleaseDocument.ClientConfig, config));
        double Median(string mode) => Enumerable.Range(0, Runs)
            .Select(_ => double.Parse(Child(baseUrl + "/clientConfig.json", publicKey, mode), CultureInfo.InvariantCulture)).Order().ElementAt(Runs / 2);
        return (Median("warm"), Median("cold"));
    }

    public static int Child(string url, string publicKey, bool warm)
    {
        System.Text.Json.JsonDocument.Parse("{\"use_update\": \"1\"}").Dispose();
        if (warm) ReleaseSignature.WarmUp();
        using var http = new HttpClient();
        var config = http.GetByteArrayAsync(url).GetAwaiter().GetResult();
        var signature = http.GetStringAsync(url + ".sig").GetAwaiter().GetResult();
        var clock = Stopwatch.StartNew();
        var refusal = DocumentTrust.CheckRelease(publicKey, config, signature, 0, DateTimeOffset.UtcNow);
        var time = clock.Elapsed;
        if (refusal is not null) throw new InvalidOperationException(refusal.Reason);
        Console.WriteLine(time.TotalMilliseconds.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    private static string Child(string url, string publicKey, string mode)
    {
        var host = Environment.ProcessPath!;
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true };
        // Started as "dotnet TrustBench.dll" the child needs the assembly named first; as the app host it does not.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") info.ArgumentList.Add(typeof(FirstCheck).Assembly.Location);
        foreach (var a in new[] { "first-check", url, publicKey, mode }) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"the first-check child failed with exit code {process.ExitCode}");
        return output;
    }
}
