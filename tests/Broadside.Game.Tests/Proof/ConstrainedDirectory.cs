using System.Diagnostics;

namespace Broadside.Tests.Game;

/// <summary>
/// A temporary data directory that can be made full or read-only for real where the machine allows it
/// (a tiny tmpfs, a read-only bind mount or the immutable attribute, which need root), and otherwise
/// by taking the directory's write permission away (which binds every user but root).
/// <see cref="How"/> says which one a test got.
/// </summary>
internal sealed class ConstrainedDirectory : IDisposable
{
    private readonly string m_Root;
    private bool m_Mounted;
    private bool m_Immutable;
    private string? m_Filler;
    private string? m_Blocker;

    private ConstrainedDirectory()
    {
        m_Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "broadside-constrained-" + Guid.NewGuid().ToString("N"));
        Path = System.IO.Path.Combine(m_Root, "data");
        Directory.CreateDirectory(Path);
    }

    public string Path { get; private set; }

    /// <summary>How the constraint is made: "tmpfs", "immutable attribute", "read-only bind mount" or "simulated".</summary>
    public string How { get; private set; } = "none";

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A directory on a 256 KiB tmpfs of its own (when mounting is allowed).</summary>
    public static ConstrainedDirectory ForFullDisk()
    {
        var d = new ConstrainedDirectory();
        if (Run("mount", "-t", "tmpfs", "-o", "size=256k,mode=0700", "tmpfs", d.Path)) { d.m_Mounted = true; d.How = "tmpfs"; }
        else d.How = "simulated";
        return d;
    }

    public static ConstrainedDirectory ForReadOnly() => new();

    /// <summary>Fills the disk: the tmpfs to its last byte, or the simulated way.</summary>
    public void Fill()
    {
        if (How == "tmpfs")
        {
            m_Filler = File("filler");
            var block = new byte[4096];
            // Unbuffered, so every write meets the full disk at once and nothing is left to flush.
            using var s = new FileStream(m_Filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            try { while (true) s.Write(block); }
            catch (IOException) { }
            // Whatever the last partial block left free goes too.
            try { while (true) s.Write(block, 0, 1); }
            catch (IOException) { }
            return;
        }
        Block();
    }

    /// <summary>Makes the directory read-only by the strongest means this machine allows.</summary>
    public void MakeReadOnly() => MakeReadOnlyAt(Path);

    /// <summary>Makes <paramref name="target"/> (an existing directory) read-only, by the same means; released with this object.</summary>
    public void MakeReadOnlyAt(string target)
    {
        Path = target;
        // The immutable attribute first (on the whole tree): mounting while other test processes run has crashed one of
        // them on this machine, so a bind mount is only the fallback (file systems without the attribute).
        if (Run("chattr", "-R", "+i", Path))
        {
            m_Immutable = true;
            if (!CanWrite()) { How = "immutable attribute"; return; }
            Run("chattr", "-R", "-i", Path);
            m_Immutable = false;
        }
        if (Run("mount", "--bind", Path, Path))
        {
            m_Mounted = true;
            if (Run("mount", "-o", "remount,ro,bind", Path, Path) && !CanWrite()) { How = "read-only bind mount"; return; }
            Unmount();
        }
        How = "simulated";
        Block();
    }

    /// <summary>Takes the constraint away again (space freed, directory writable).</summary>
    public void Release()
    {
        if (m_Filler != null) { System.IO.File.Delete(m_Filler); m_Filler = null; }
        if (How == "read-only bind mount") Unmount();
        if (m_Immutable) { Run("chattr", "-R", "-i", Path); m_Immutable = false; }
        if (m_Blocker != null && !OperatingSystem.IsWindows())
        {
            System.IO.File.SetUnixFileMode(m_Blocker, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            m_Blocker = null;
        }
    }

    // Without root: the directory's write permission taken away (root, which ignores it, has the real means above).
    private void Block()
    {
        if (OperatingSystem.IsWindows()) return; // no Unix modes to take away there
        m_Blocker = Path;
        System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
    }

    private bool CanWrite()
    {
        var probe = File(".probe");
        try { System.IO.File.WriteAllText(probe, "x"); System.IO.File.Delete(probe); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private void Unmount()
    {
        if (!m_Mounted) return;
        if (!Run("umount", Path)) Run("umount", "-l", Path);
        m_Mounted = false;
    }

    public void Dispose()
    {
        try { Release(); } catch (Exception) { }
        Unmount();
        try { Directory.Delete(m_Root, recursive: true); } catch (Exception) { }
    }

    private static bool Run(string tool, params string[] args)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
