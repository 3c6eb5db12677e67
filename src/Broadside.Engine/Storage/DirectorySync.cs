using System.Runtime.InteropServices;

namespace Broadside.Engine;

/// <summary>
/// Flushes a directory's entries to disk so that a rename inside it survives a power cut. Only POSIX
/// systems need (and allow) this; elsewhere it does nothing.
/// </summary>
internal static class DirectorySync
{
    private const int O_RDONLY = 0;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int SysFsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int SysClose(int fd);

    /// <summary>Returns false when the directory could not be flushed (the caller may go on: the data file itself is on disk).</summary>
    public static bool Flush(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            var fd = SysOpen(directory, O_RDONLY);
            if (fd < 0) return false;
            try { return SysFsync(fd) == 0; }
            finally { SysClose(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
