namespace TestSupport;

/// <summary>A test that fills a <see cref="SmallDisk"/>; skipped, saying why, where none can be mounted (CI mounts them).</summary>
public sealed class SmallDiskFactAttribute : LinuxFactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (Skip is null && SmallDisk.CannotMountReason is { } reason) Skip = reason;
    }
}
