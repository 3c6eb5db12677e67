using System.Diagnostics;
using Broadside.Engine;
using Xunit.Abstractions;

namespace Broadside.Tests.Game;

/// <summary>
/// The real game started on a data folder it may not read (mode 000): it tells the player on a panel,
/// plays on, and writes nothing over the folder. Root reads anything, so as root the game runs as the
/// unprivileged user "nobody".
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes and setpriv are POSIX
public class UnreadableFolderTests
{
    private readonly ITestOutputHelper m_Output;

    public UnreadableFolderTests(ITestOutputHelper output) => m_Output = output;

    [Fact]
    public void A_data_folder_that_cannot_be_read_is_reported_to_the_player_and_never_written_over()
    {
        using var root = new TempDir();
        var data = Path.Combine(root.Path, "data", DataDirectory.FolderName);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), "{\"format\":1,\"entries\":{\"gold\":{\"int\":7}}}");
        File.SetUnixFileMode(root.Path, (UnixFileMode)0x1FF); // 0777: the child's own home is in here
        File.SetUnixFileMode(data, UnixFileMode.None);
        var before = File.ReadAllBytes(Path.Combine(data, PreferenceStore.FileName));
        try
        {
            var asRoot = Environment.UserName == "root";
            var start = new ProcessStartInfo(asRoot ? "setpriv" : "dotnet")
            {
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = root.Path,
            };
            if (asRoot) foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) start.ArgumentList.Add(a);
            foreach (var a in new[] { GameExecutable.Dll(), "--headless", "--frames", "120" }) start.ArgumentList.Add(a);
            start.Environment["HOME"] = root.Path;
            start.Environment["XDG_DATA_HOME"] = Path.Combine(root.Path, "data");
            start.Environment["DOTNET_CLI_HOME"] = root.Path;
            using var child = Process.Start(start)!;
            var errors = child.StandardError.ReadToEnd();
            Assert.True(child.WaitForExit(60_000), "the game did not finish its frames");
            m_Output.WriteLine(errors);

            Assert.Equal(0, child.ExitCode);
            Assert.Contains("Shown to the player: " + DesktopShell.SAVE_PROBLEM_INTRO.Trim(), errors);
            Assert.Contains(data + ": permission denied", errors);
            Assert.DoesNotContain("saving " + data, errors); // no save was even tried
        }
        finally { File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute); }

        Assert.Equal(new[] { PreferenceStore.FileName }, Directory.GetFileSystemEntries(data).Select(Path.GetFileName));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(data, PreferenceStore.FileName)));
    }
}
