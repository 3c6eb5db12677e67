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
            Assert.Contains("[error] after reset", File.ReadAllText(dir.File("broadside.log")));
        }
        finally { FileLogSink.Uninstall(); }
    }
}
