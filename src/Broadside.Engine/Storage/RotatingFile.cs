namespace Broadside.Engine;

/// <summary>
/// A file that lines are appended to, kept to a size: when the next write would take it past
/// <see cref="MaxBytes"/> it becomes <c>NAME.1</c>, the older ones move up one number and the oldest
/// beyond <see cref="KeepFiles"/> is dropped. A write that fails (full disk, a folder gone) is reported
/// as false and the next one tries a fresh handle. Safe to call from any thread.
/// </summary>
public sealed class RotatingFile : IDisposable
{
    private readonly object m_Lock = new();
    private FileStream? m_Stream;
    private long m_Length;
    private bool m_Disposed;

    public RotatingFile(string path, long maxBytes, int keepFiles)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (maxBytes < 256) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keepFiles < 1) throw new ArgumentOutOfRangeException(nameof(keepFiles));
        Path = System.IO.Path.GetFullPath(path);
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
    }

    public string Path { get; }
    public long MaxBytes { get; }
    public int KeepFiles { get; }

    /// <summary>Appends <paramref name="bytes"/> and flushes them; false when the file could not be written.</summary>
    public bool Append(ReadOnlySpan<byte> bytes)
    {
        lock (m_Lock)
        {
            if (m_Disposed) return false;
            try
            {
                if (m_Stream != null && m_Length > 0 && m_Length + bytes.Length > MaxBytes) Rotate();
                m_Stream ??= OpenStream();
                m_Stream.Write(bytes);
                m_Stream.Flush();
                m_Length += bytes.Length;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                m_Stream?.Dispose();
                m_Stream = null;
                return false;
            }
        }
    }

    // The text's characters and their UTF-8, in buffers kept for the next lines (grown for a longer one).
    private char[] m_Chars = Array.Empty<char>();
    private byte[] m_Bytes = Array.Empty<byte>();

    /// <summary>Appends <paramref name="text"/> in UTF-8, as <see cref="Append(ReadOnlySpan{byte})"/> does, without making a string or an array for it.</summary>
    public bool Append(System.Text.StringBuilder text)
    {
        lock (m_Lock)
        {
            if (m_Chars.Length < text.Length) m_Chars = new char[Math.Max(512, text.Length * 2)];
            text.CopyTo(0, m_Chars, text.Length);
            var chars = m_Chars.AsSpan(0, text.Length);
            var most = System.Text.Encoding.UTF8.GetMaxByteCount(chars.Length);
            if (m_Bytes.Length < most) m_Bytes = new byte[most * 2];
            var n = System.Text.Encoding.UTF8.GetBytes(chars, m_Bytes);
            return Append(m_Bytes.AsSpan(0, n));
        }
    }

    /// <summary>The files of <paramref name="path"/> that exist, oldest first: NAME.K … NAME.1, NAME.</summary>
    public static List<string> ExistingFilesOldestFirst(string path, int keepFiles)
    {
        var files = new List<string>();
        for (var i = keepFiles; i >= 1; i--)
            if (File.Exists(path + "." + i)) files.Add(path + "." + i);
        if (File.Exists(path)) files.Add(path);
        return files;
    }

    private FileStream OpenStream()
    {
        var stream = OpenAppend(Path);
        m_Length = stream.Length;
        if (m_Length >= MaxBytes)
        {
            stream.Dispose();
            m_Stream = null;
            RotateFiles();
            stream = OpenAppend(Path);
            m_Length = 0;
        }
        return stream;
    }

    /// <summary>
    /// Opens the file to append to, never through a link: a link found there is removed (what it points
    /// to is left alone) and the file made anew; a directory, pipe or device is moved aside first, since
    /// appending to a pipe would wait for a reader for ever. Each is reported once the log can take it.
    /// </summary>
    private static FileStream OpenAppend(string path)
    {
        string? note = null;
        switch (SafeFile.Probe(path))
        {
            case FileKind.Link:
                File.Delete(path);
                note = $"{System.IO.Path.GetFileName(path)} was a link; it is replaced by a file of its own (the link's target is left alone)";
                break;
            case FileKind.Directory:
            case FileKind.Other:
                var aside = path + ".aside-" + Guid.NewGuid().ToString("N")[..8];
                if (SafeFile.Probe(path) == FileKind.Directory) System.IO.Directory.Move(path, aside);
                else File.Move(path, aside);
                note = $"{System.IO.Path.GetFileName(path)} was not a regular file; moved aside to {System.IO.Path.GetFileName(aside)}";
                break;
        }
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        // Not logged from here: the log itself may be what is writing.
        if (note != null) MainThreadDispatcher.Enqueue(() => Log.Warning(note));
        return stream;
    }

    private void Rotate()
    {
        m_Stream?.Dispose();
        m_Stream = null;
        RotateFiles();
        m_Length = 0;
    }

    private void RotateFiles()
    {
        var oldest = Path + "." + KeepFiles;
        if (File.Exists(oldest)) File.Delete(oldest);
        for (var i = KeepFiles - 1; i >= 1; i--)
        {
            var from = Path + "." + i;
            if (File.Exists(from)) File.Move(from, Path + "." + (i + 1));
        }
        if (File.Exists(Path)) File.Move(Path, Path + ".1");
    }

    public void Dispose()
    {
        lock (m_Lock)
        {
            m_Disposed = true;
            m_Stream?.Dispose();
            m_Stream = null;
        }
    }
}
