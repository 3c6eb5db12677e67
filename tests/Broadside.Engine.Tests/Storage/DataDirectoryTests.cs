using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class DataDirectoryTests
{
    public static TheoryData<string?, string, string> Cases => new()
    {
        // XDG_DATA_HOME, local data folder, expected
        { null, "/home/p/.local/share", "/home/p/.local/share/broadside" },
        { "", "/home/p/.local/share", "/home/p/.local/share/broadside" },
        { "   ", "/home/p/.local/share", "/home/p/.local/share/broadside" },
        { "relative/data", "/home/p/.local/share", "/home/p/.local/share/broadside" },
        { "./data", "/home/p/.local/share", "/home/p/.local/share/broadside" },
        { "/srv/xdg", "/home/p/.local/share", "/srv/xdg/broadside" },
        { "/does/not/exist/yet", "", "/does/not/exist/yet/broadside" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Resolves_from_XDG_else_the_local_data_folder(string? xdg, string local, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg };
        Assert.Equal(expected, DataDirectory.Resolve(k => env.GetValueOrDefault(k), () => local));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("rel", "also/relative")]
    public void Never_falls_back_to_the_current_directory(string? xdg, string local)
    {
        Assert.Throws<IOException>(() => DataDirectory.Resolve(_ => xdg, () => local));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/xdg")]
    [InlineData("/tmp/broadside-xdg-test")]
    public void The_real_environment_gives_an_absolute_directory(string? xdg)
    {
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var resolved = DataDirectory.Resolve();
            Assert.True(Path.IsPathFullyQualified(resolved));
            Assert.Equal("broadside", Path.GetFileName(resolved));
            if (xdg == "/tmp/broadside-xdg-test") Assert.Equal("/tmp/broadside-xdg-test/broadside", resolved);
            else Assert.DoesNotContain("relative", resolved);
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }
}
