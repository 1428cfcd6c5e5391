namespace TestSupport;

/// <summary>A table of cases that needs Debian's nginx; skipped, saying why, off Linux or where the binary is missing (CI installs it).</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute() => Skip = RunPromise.SkipReason("nginx", new NginxFactAttribute().Skip);
}
