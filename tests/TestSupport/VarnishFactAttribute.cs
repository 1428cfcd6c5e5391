namespace TestSupport;

/// <summary>A test that needs Debian's varnish in front of nginx; skipped, saying why, where either is missing (CI installs both).</summary>
public sealed class VarnishFactAttribute : FactAttribute
{
    public VarnishFactAttribute() => Skip = RunPromise.SkipReason("varnish", VarnishServer.Missing);
}
