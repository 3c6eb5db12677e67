using System.Runtime.InteropServices;

namespace Broadside.Engine;

/// <summary>What stands at a path, looked at without following a link.</summary>
public enum FileKind
{
    Missing = 0,
    Regular = 1,
    Directory = 2,
    Link = 3,
    /// <summary>A pipe, a device or a socket: nothing the game reads or writes.</summary>
    Other = 4,
    /// <summary>The path could not be looked at (a folder without permission on the way).</summary>
    Unreadable = 5,
}

/// <summary>A file that is not the plain file of bounded size the game expects.</summary>
public sealed class UnsafeFileException : IOException
{
    public UnsafeFileException(string message) : base(message) { }
}

/// <summary>
/// Reads and checks files the game did not write itself in this run (its store, its log, the design
/// and configuration files). Only regular files are read, never through a link, and never more than a
/// cap: a pipe in place of a file would hang the start, a link to a device would read without end.
/// </summary>
public static class SafeFile
{
    public const long MB = 1024 * 1024;

    /// <summary>Looks at <paramref name="path"/> without following a link; <paramref name="size"/> is the length of a regular file.</summary>
    public static FileKind Probe(string path, out long size)
    {
        size = 0;
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind, out size)) return kind;
        return ProbeManaged(path, out size);
    }

    public static FileKind Probe(string path) => Probe(path, out _);

    /// <summary>
    /// The whole of a regular file of at most <paramref name="maxBytes"/> bytes.
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="UnsafeFileException">A link, a directory, a pipe or device, or a file over the cap.</exception>
    /// <exception cref="IOException">Reading failed.</exception>
    /// <exception cref="UnauthorizedAccessException">No permission.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes, bool followLinks = false)
    {
        var kind = Probe(path, out var size);
        if (kind == FileKind.Link && followLinks)
        {
            // Shipped files may be links in a developer's tree: what counts is what they lead to.
            FileSystemInfo? target;
            try { target = File.ResolveLinkTarget(path, returnFinalTarget: true); }
            catch (IOException) { target = null; }
            if (target == null) throw new FileNotFoundException("the link leads nowhere", path);
            path = target.FullName;
            kind = Probe(path, out size);
            if (kind == FileKind.Link) throw new UnsafeFileException("its links go round in a circle");
        }
        switch (kind)
        {
            case FileKind.Missing:
                throw new FileNotFoundException("no such file", path);
            case FileKind.Unreadable:
                throw new UnauthorizedAccessException("it cannot be looked at (permission denied)");
            case FileKind.Link:
                throw new UnsafeFileException("it is a link, not a file of its own");
            case FileKind.Directory:
                throw new UnsafeFileException("it is a directory, not a file");
            case FileKind.Other:
                throw new UnsafeFileException("it is not a regular file (a pipe, device or socket)");
        }
        if (size > maxBytes) throw new UnsafeFileException($"it is {Describe(size)}, more than the {Describe(maxBytes)} allowed");

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        // The length is read again as the bytes come: a file that grows past the cap meanwhile is refused too.
        var buffer = new byte[(int)Math.Min(Math.Max(size, 0) + 1, maxBytes + 1)];
        var total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > maxBytes) throw new UnsafeFileException($"it is more than the {Describe(maxBytes)} allowed");
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            var n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        if (total > maxBytes) throw new UnsafeFileException($"it is more than the {Describe(maxBytes)} allowed");
        if (total != buffer.Length) Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>The text of a regular UTF-8 file of at most <paramref name="maxBytes"/> bytes (a byte-order mark is dropped).</summary>
    public static string ReadAllText(string path, long maxBytes, bool followLinks = false)
    {
        var bytes = ReadAllBytes(path, maxBytes, followLinks);
        var span = bytes.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>"16 MB", "512 KB", "12 bytes".</summary>
    public static string Describe(long bytes) =>
        bytes >= MB && bytes % MB == 0 ? $"{bytes / MB} MB"
        : bytes >= MB ? $"{bytes / (double)MB:0.#} MB"
        : bytes >= 1024 ? $"{bytes / 1024} KB"
        : $"{bytes} bytes";

    private static FileKind ProbeManaged(string path, out long size)
    {
        size = 0;
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null) return FileKind.Link;
            if (info.Exists)
            {
                size = info.Length;
                return FileKind.Regular;
            }
            var dir = new DirectoryInfo(path);
            if (dir.LinkTarget != null) return FileKind.Link;
            return dir.Exists ? FileKind.Directory : FileKind.Missing;
        }
        catch (UnauthorizedAccessException) { return FileKind.Unreadable; }
        catch (IOException) { return FileKind.Unreadable; }
    }

    // ---- statx: one call that tells a regular file from a link, a pipe or a device, with one layout on every Linux ----

    private const int AT_FDCWD = -100;
    private const int AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 0x1;
    private const uint STATX_SIZE = 0x200;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int StatxBufferSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private static bool s_NoStatx;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int SysStatx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private static bool TryStatx(string path, out FileKind kind, out long size)
    {
        kind = FileKind.Missing;
        size = 0;
        if (s_NoStatx) return false;
        var buffer = new byte[StatxBufferSize];
        int result;
        try { result = SysStatx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_TYPE | STATX_SIZE, buffer); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_NoStatx = true;
            return false;
        }
        if (result != 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            // EACCES (a folder on the way without permission) and anything stranger: not looked at.
            kind = errno is ENOENT or ENOTDIR ? FileKind.Missing : FileKind.Unreadable;
            return true;
        }
        var mode = BitConverter.ToUInt16(buffer, ModeOffset) & 0xF000;
        size = BitConverter.ToInt64(buffer, SizeOffset);
        kind = mode switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            _ => FileKind.Other,
        };
        return true;
    }
}
