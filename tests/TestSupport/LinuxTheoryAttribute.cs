namespace TestSupport;

/// <summary>A table of cases that look at what only Linux offers; skipped elsewhere, as <see cref="LinuxFactAttribute"/> is.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute() => Skip = LinuxFactAttribute.SkipElsewhere;
}
