namespace PatchServer;

/// <summary>
/// One direction of a <see cref="SlowLink"/> with a rate: a line that sends one slice at a time, so that slices
/// of all connections queue for it in the order they came. Safe from any thread.
/// </summary>
internal sealed class LinkPace(long bytesPerSecond)
{
    private readonly Lock _lock = new();
    private TimeSpan _free;

    /// <summary>
    /// Books the line for <paramref name="bytes"/> that are ready at <paramref name="ready"/> (on the link's clock):
    /// they start to go out once the line is free, and are out when the line has had time for them.
    /// </summary>
    public (TimeSpan Starts, TimeSpan Ends) Reserve(TimeSpan ready, int bytes)
    {
        lock (_lock)
        {
            var starts = ready > _free ? ready : _free;
            _free = starts + TimeSpan.FromTicks(bytes * TimeSpan.TicksPerSecond / bytesPerSecond);
            return (starts, _free);
        }
    }
}
