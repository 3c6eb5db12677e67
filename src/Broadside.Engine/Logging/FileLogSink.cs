using System.Globalization;
using System.Text;

namespace Broadside.Engine;

/// <summary>
/// Appends log lines to a file (<c>broadside.log</c> in the data directory by default). When the file
/// passes <see cref="MaxBytes"/> it becomes <c>broadside.log.1</c>, the older ones move up one number
/// and the oldest beyond <see cref="KeepFiles"/> is dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "broadside.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeepFiles = 3;

    private static FileLogSink? s_Installed;

    private readonly object m_Lock = new();
    private FileStream? m_Stream;
    private long m_Length;
    private bool m_Disposed;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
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

    /// <summary>
    /// Sends the log to <c>broadside.log</c> in the data directory for the rest of the process: the
    /// sink is attached again after every host reset. Returns null (and says so on the console) when
    /// there is no data directory.
    /// </summary>
    public static FileLogSink? Install(string? directory = null)
    {
        try
        {
            directory ??= DataDirectory.Resolve();
            System.IO.Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Log file disabled: " + e.Message);
            return null;
        }
        s_Installed?.Dispose();
        var sink = new FileLogSink(System.IO.Path.Combine(directory, DefaultFileName));
        s_Installed = sink;
        Log.AddSink(sink);
        return sink;
    }

    /// <summary>Stops the installed sink, if any, and closes its file.</summary>
    public static void Uninstall() => s_Installed?.Dispose();

    /// <summary>A new host clears the log's sinks; the installed file goes on receiving.</summary>
    internal static void ReattachInstalled()
    {
        if (s_Installed != null) Log.AddSink(s_Installed);
    }

    public void Write(LogEntry entry)
    {
        var line = new StringBuilder(64 + entry.Message.Length)
            .Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(" [").Append(entry.Type.ToString().ToLowerInvariant()).Append("] ")
            .Append(entry.Message).Append('\n');
        if (entry.StackTrace != null && entry.Type == LogType.Exception) line.Append(entry.StackTrace).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(line.ToString());

        lock (m_Lock)
        {
            if (m_Disposed) return;
            try
            {
                if (m_Stream != null && m_Length > 0 && m_Length + bytes.Length > MaxBytes) Rotate();
                m_Stream ??= OpenStream();
                m_Stream.Write(bytes);
                m_Stream.Flush();
                m_Length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Losing log lines must not stop the game; try a fresh handle with the next line.
                m_Stream?.Dispose();
                m_Stream = null;
            }
        }
    }

    private FileStream OpenStream()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        m_Length = stream.Length;
        if (m_Length >= MaxBytes)
        {
            stream.Dispose();
            m_Stream = null;
            RotateFiles();
            stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            m_Length = 0;
        }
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
        Log.RemoveSink(this);
        if (ReferenceEquals(s_Installed, this)) s_Installed = null;
    }
}
