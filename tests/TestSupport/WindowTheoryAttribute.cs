namespace TestSupport;

/// <summary>A table of cases that each open a real window; skipped, saying why, where <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() =>
        Skip = LinuxFactAttribute.SkipElsewhere ?? (WindowFactAttribute.HasDisplay ? null : RunPromise.SkipReason("display", WindowFactAttribute.NoDisplay));
}
