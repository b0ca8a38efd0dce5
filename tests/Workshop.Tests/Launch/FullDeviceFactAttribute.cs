namespace Workshop.Tests.Launch;

/// <summary>
/// A test that fills a real filesystem: it mounts a tiny tmpfs of its own, which takes root.
/// Elsewhere it reports itself skipped, with the reason, rather than passed.
/// </summary>
public sealed class FullDeviceFactAttribute : FactAttribute
{
    public FullDeviceFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "a tmpfs mount needs Linux";
        else if (Environment.UserName != "root") Skip = "mounting a tiny tmpfs to fill needs root";
        else if (!File.Exists("/bin/mount") && !File.Exists("/usr/bin/mount")) Skip = "no mount command";
    }
}
