using System.Globalization;
using System.Text;

namespace Broadside.Engine;

/// <summary>
/// Appends log lines to a file (<c>broadside.log</c> in the data directory by default), kept to a size
/// by <see cref="RotatingFile"/>: past <see cref="MaxBytes"/> it becomes <c>broadside.log.1</c>, the
/// older ones move up one number and the oldest beyond <see cref="KeepFiles"/> is dropped.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string DefaultFileName = "broadside.log";
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeepFiles = 3;

    private static FileLogSink? s_Installed;

    private readonly RotatingFile m_File;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes, int keepFiles = DefaultKeepFiles)
    {
        m_File = new RotatingFile(path, maxBytes, keepFiles);
    }

    public string Path => m_File.Path;
    public long MaxBytes => m_File.MaxBytes;
    public int KeepFiles => m_File.KeepFiles;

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

    // A line is put together in a builder kept for the next; lines may come from any thread.
    private readonly object m_FormatLock = new();
    private readonly StringBuilder m_Line = new(256);

    public void Write(LogEntry entry)
    {
        lock (m_FormatLock)
        {
            var line = m_Line;
            line.Clear();
            Span<char> time = stackalloc char[32];
            DateTime.Now.TryFormat(time, out var timeLength, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
            line.Append(time[..timeLength])
                .Append(" [").Append(TypeName(entry.Type)).Append("] ")
                // Escaped: a message may carry outside text, and one entry is one line of the file.
                .Append(LogText.Escape(entry.Message)).Append('\n');
            if (entry.StackTrace != null && entry.Type == LogType.Exception) line.Append(entry.StackTrace).Append('\n');
            // Losing log lines must not stop the game; the file tries a fresh handle with the next line.
            m_File.Append(line);
        }
    }

    private static string TypeName(LogType type) => type switch
    {
        LogType.Error => "error",
        LogType.Assert => "assert",
        LogType.Warning => "warning",
        LogType.Log => "log",
        LogType.Exception => "exception",
        _ => type.ToString().ToLowerInvariant(),
    };


    public void Dispose()
    {
        m_File.Dispose();
        Log.RemoveSink(this);
        if (ReferenceEquals(s_Installed, this)) s_Installed = null;
    }
}
