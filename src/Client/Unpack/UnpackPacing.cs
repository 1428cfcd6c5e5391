/// <summary>
/// How an unpack leaves the disk and the cores to a game that is running: while its switch is on, a pause after
/// every block written. The switch is asked again after each block, so a change made meanwhile holds from the
/// next block on. Given to an unpack when it begins; used by its writing threads.
/// </summary>
/// <param name="isOn">Whether the unpack is paced now; asked from the writing threads.</param>
/// <param name="pause">How long each pause lasts.</param>
/// <param name="sleep">Takes one pause on the calling thread.</param>
internal sealed class UnpackPacing(Func<bool> isOn, TimeSpan pause, Action<TimeSpan> sleep)
{
    /// <summary>True while the unpack is paced. Any thread.</summary>
    public bool IsOn => isOn();

    /// <summary>Takes the pause that follows a written block, on the calling thread.</summary>
    public void Pause() => sleep(pause);
}
