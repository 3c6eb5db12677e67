/*
 * Checks the log file sink: its rotation, the form of its lines, the escaping of outside text, the
 * cost to the caller and its survival of a host reset. Most tests add a FileLogSink to Log, write
 * through Log, and read the file after the sink is disposed. The installed sink is process-wide,
 * so its test reads the file while it is open and has to uninstall it at the end.
 */
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class FileLogSinkTests
{
    [Fact]
    public void Rotates_at_the_size_limit_and_keeps_a_fixed_number_of_old_files()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var path = dir.File("broadside.log");
        using (var sink = new FileLogSink(path, maxBytes: 1000, keepFiles: 2))
        {
            Log.AddSink(sink);
            // A line takes about 84 bytes with its timestamp and type, so about 11 fit into 1000
            // bytes and 100 lines need about ten files. That is well past the three that may
            // remain.
            for (var i = 0; i < 100; i++) Log.Warning($"line {i:D3} " + new string('x', 40));
        }

        Assert.True(File.Exists(path));
        Assert.True(File.Exists(path + ".1"));
        Assert.True(File.Exists(path + ".2"));
        Assert.False(File.Exists(path + ".3"));
        foreach (var f in new[] { path, path + ".1", path + ".2" }) Assert.True(new FileInfo(f).Length <= 1000);
        var newest = File.ReadAllLines(path);
        Assert.EndsWith("[warning] line 099 " + new string('x', 40), newest[^1]);
        Assert.Contains("line 098", File.ReadAllText(path + ".1") + File.ReadAllText(path));
    }

    [Fact]
    public void A_line_written_to_the_file_costs_the_caller_nothing_beyond_its_message_and_reads_as_before()
    {
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var path = dir.File("broadside.log");
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            // This sink takes errors only, so the warnings measured below also pass a sink that
            // turns them down.
            Log.AddSink(new ConsoleLogSink(LogType.Error));
            const string message = "the time server did not answer: ✓ still one line";
            Log.Warning(message); // the file opened, the buffers made
            // Counts the allocations of this thread alone. The message is a constant, so building
            // it adds nothing to the figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++) Log.Warning(message);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"{allocated} B for 20 warnings");
            Log.Message(new string('y', 3000)); // longer than the kept buffers: they grow
            Log.Error(message);
        }

        var lines = File.ReadAllLines(path);
        // One warning to warm up, 20 measured, one long message and one error make 23, which puts
        // the last two at 21 and 22.
        Assert.Equal(23, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[warning\] the time server did not answer: ✓ still one line$", lines[0]);
        Assert.EndsWith("[log] " + new string('y', 3000), lines[21]);
        Assert.EndsWith("[error] the time server did not answer: ✓ still one line", lines[22]);
    }

    [Fact]
    public void An_installed_sink_survives_a_host_reset()
    {
        using var dir = new TempDir();
        using (new HeadlessHost())
        {
            var sink = FileLogSink.Install(dir.Path);
            Assert.NotNull(sink);
        }
        try
        {
            using (new HeadlessHost()) Log.Error("after reset");
            // Read while the sink is still installed, so the line must have reached the file
            // without a close, and the file must allow a second reader.
            Assert.Contains("[error] after reset", File.ReadAllText(dir.File("broadside.log")));
        }
        finally { FileLogSink.Uninstall(); }
    }

    [Theory]
    [InlineData("plain text ✓", "plain text ✓")]
    [InlineData("two\nlines\r\tand a tab", "two\\nlines\\r\\tand a tab")]
    [InlineData("\u001b[2J\u001b[31mred", "\\x1B[2J\\x1B[31mred")]
    [InlineData("bell\u0007 del\u007f c1\u009b", "bell\\x07 del\\x7F c1\\x9B")]
    [InlineData("abc\u202edcba \u2028next", "abc\\u202Edcba \\u2028next")]
    public void Outside_text_in_a_log_line_stays_one_line_with_its_control_characters_escaped(string message, string written)
    {
        Assert.Equal(written, LogText.Escape(message));
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        var path = dir.File("broadside.log");
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            // A server's reason phrase or body that tries to forge a line of its own.
            Log.Error("TimeServer: " + message + "\n2026-01-01 00:00:00.000 [error] forged");
        }
        var lines = File.ReadAllLines(path);
        // The message carries a newline followed by a complete false entry; unescaped, the file
        // would hold two lines and Single would fail.
        var line = Assert.Single(lines);
        Assert.Contains(written + "\\n2026-01-01 00:00:00.000 [error] forged", line);
        Assert.DoesNotContain(line, c => c < ' ');
    }
}
