namespace TestSupport;

/// <summary>A test that needs Debian's nginx; skipped, saying why, off Linux or where the binary is missing (CI installs it).</summary>
public sealed class NginxFactAttribute : LinuxFactAttribute
{
    public NginxFactAttribute() =>
        SkipUnless(NginxServer.Binary is not null, "nginx", "nginx is not installed on this machine (apt-get install nginx); CI installs it and runs this test.");
}
