namespace TestSupport;

/// <summary>A table of cases that needs Debian's varnish in front of nginx; skipped, saying why, where either is missing (CI installs both).</summary>
public sealed class VarnishTheoryAttribute : TheoryAttribute
{
    public VarnishTheoryAttribute() => Skip = RunPromise.SkipReason("varnish", VarnishServer.Missing);
}
