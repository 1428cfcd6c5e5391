using Engine;
using Engine.RaylibHost;

namespace UnpackBench;

/// <summary>
/// Frame times of the window while the worker unpacks: a progress bar and label fed from the worker's
/// published fields every frame, as the update's progress panel is.
/// </summary>
internal static class WindowRun
{
    private const int CalmFrames = 300;

    // The archive is unpacked this many times in a row, for enough frames to give a 99th percentile.
    private const int Passes = 10;

    /// <summary>
    /// Paced, the host waits for 60 frames per second and a frame's time includes that wait; unpaced,
    /// frames follow each other at once, so a frame's time is its own work (update, drawing, swap).
    /// </summary>
    public static int Run(string zip, string dest, bool paced)
    {
        using var host = new WindowHost(new EnginePlatform(), new HostOptions { Title = "Unpack benchmark", RealTime = paced });
        var bar = new SceneObject("Bar");
        bar.Transform.SetCentered(760, 22, new Vector2(0, 40));
        var slider = bar.AddComponent<Slider>();
        var labelObject = new SceneObject("Label");
        labelObject.Transform.SetCentered(840, 36, new Vector2(0, -10));
        var label = (Text)labelObject.AddComponent(new Text { FontSize = 22, Color = Color.White });
        var poll = new SceneObject("Poll").AddComponent(new ProgressPoll { Bar = slider, Label = label });

        long startFrame = -1, endFrame = -1;
        host.Run(
            stop: () => endFrame >= 0 && host.FrameTimesMs.Count > endFrame + 10,
            afterFrame: frame =>
            {
                if (host.FrameTimesMs.Count == CalmFrames)
                {
                    startFrame = host.FrameTimesMs.Count;
                    ZipManager.Clear();
                    for (int i = 0; i < Passes; i++) ZipManager.Enqueue(new RequestFileInfo { name = Path.GetFileName(zip) });
                    ZipManager.StartUnZips(Path.GetDirectoryName(zip)!, dest, true);
                }
                if (startFrame >= 0 && endFrame < 0 && (ZipManager.isDone || ZipManager.isError)) endFrame = host.FrameTimesMs.Count;
            });
        if (ZipManager.isError) throw new InvalidOperationException(ZipManager.message);

        var calm = host.FrameTimesMs.Take(CalmFrames).Skip(10).ToArray();
        var busy = host.FrameTimesMs.Skip((int)startFrame).Take((int)(endFrame - startFrame)).ToArray();
        var kind = paced ? "paced at 60 fps" : "unpaced";
        Console.WriteLine($"window {kind}, idle:      {Stats(calm)}");
        Console.WriteLine($"window {kind}, unpacking: {Stats(busy)} over {busy.Length} frames, {Passes} x 600 MB (goal p99 < 20 ms)");
        return 0;
    }

    private static string Stats(float[] frames)
    {
        var sorted = frames.Order().ToArray();
        float At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return $"p50 {At(0.5):F2} ms, p99 {At(0.99):F2} ms, max {sorted[^1]:F2} ms";
    }

    private sealed class ProgressPoll : Component
    {
        public Slider Bar { get; init; } = null!;
        public Text Label { get; init; } = null!;

        protected override void OnUpdate()
        {
            long loaded = ZipManager.loadedSize, total = ZipManager.totalSize;
            Bar.Value = total > 0 ? (float)loaded / total : 0;
            Label.Value = string.Format("Unpacking {0}", ZipManager.message);
        }
    }
}
