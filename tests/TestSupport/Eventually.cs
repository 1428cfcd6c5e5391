namespace TestSupport;

/// <summary>
/// Waits for a condition that another thread brings about, polling it as the runtime's spin-wait does
/// (spins, yields, now and then a 1 ms sleep), and fails the test with what it waited for when the time
/// budget runs out. The budget is a ceiling against hangs, never a measure of speed.
/// </summary>
public static class Eventually
{
    /// <summary>Returns once <paramref name="condition"/> holds; fails after <paramref name="budget"/> naming <paramref name="what"/>.</summary>
    public static void True(Func<bool> condition, TimeSpan budget, string what)
    {
        if (!SpinWait.SpinUntil(condition, budget)) Assert.Fail($"Waited {budget.TotalSeconds:0.###} s for {what}; it did not happen.");
    }
}
