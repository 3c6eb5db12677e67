/*
 * Checks where DataDirectory.Resolve places the data folder: an absolute path from the platform's
 * environment variable comes first, then the system's special folder, and an IOException is thrown
 * when neither is absolute. The variable and folder lookups are handed in as delegates, so the
 * rules of all three platforms can be tried on whichever system runs the tests. One test goes
 * through the real environment instead and puts the variable back afterwards.
 */
using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class DataDirectoryTests
{
    /// <summary>
    /// A variable counts only when it holds an absolute path; null, blank and relative values give
    /// way to the local folder. In the last row neither an absent directory nor an empty local
    /// folder matters, since the variable alone decides.
    /// </summary>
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

    /// <summary>
    /// Paths are judged by the rules of the platform in the row, not of the system running the
    /// test: "/home/p" has no drive and is passed over for Windows. A trailing separator is dropped
    /// before the name is joined, and slashes already present are kept, which gives
    /// "C:/Users/p/AppData/Roaming\Broadside".
    /// </summary>
    public static TheoryData<DesktopPlatform, string?, string?, string> PlatformCases => new()
    {
        // platform, the variable it reads (XDG_DATA_HOME, APPDATA, HOME), the special folder's answer, expected
        { DesktopPlatform.Linux, null, "/home/p/.local/share", "/home/p/.local/share/broadside" },
        { DesktopPlatform.Linux, "/srv/xdg/", "/home/p/.local/share", "/srv/xdg/broadside" },
        { DesktopPlatform.Windows, @"C:\Users\p\AppData\Roaming", @"D:\elsewhere", @"C:\Users\p\AppData\Roaming\Broadside" },
        { DesktopPlatform.Windows, @"\\server\profiles\p\AppData\Roaming\", null, @"\\server\profiles\p\AppData\Roaming\Broadside" },
        { DesktopPlatform.Windows, "", @"C:\Users\p\AppData\Roaming", @"C:\Users\p\AppData\Roaming\Broadside" },
        { DesktopPlatform.Windows, @"AppData\Roaming", "C:/Users/p/AppData/Roaming", @"C:/Users/p/AppData/Roaming\Broadside" },
        { DesktopPlatform.Windows, "/home/p", @"C:\Users\p\AppData\Roaming", @"C:\Users\p\AppData\Roaming\Broadside" },
        { DesktopPlatform.MacOS, "/Users/p", "/Users/other", "/Users/p/Library/Application Support/Broadside" },
        { DesktopPlatform.MacOS, "Users/p", "/Users/p", "/Users/p/Library/Application Support/Broadside" },
        { DesktopPlatform.MacOS, null, "/Users/p/", "/Users/p/Library/Application Support/Broadside" },
    };

    [Theory]
    [MemberData(nameof(PlatformCases))]
    public void Each_platform_has_its_own_place(DesktopPlatform platform, string? variable, string? folder, string expected)
    {
        var name = platform switch { DesktopPlatform.Windows => "APPDATA", DesktopPlatform.MacOS => "HOME", _ => "XDG_DATA_HOME" };
        var wanted = platform switch
        {
            DesktopPlatform.Windows => Environment.SpecialFolder.ApplicationData,
            DesktopPlatform.MacOS => Environment.SpecialFolder.UserProfile,
            _ => Environment.SpecialFolder.LocalApplicationData,
        };
        var asked = new List<Environment.SpecialFolder>();
        // Any other variable answers with "/wrong/" and its name. On Linux and macOS that is an
        // absolute path, so reading the wrong variable would show in the result.
        var resolved = DataDirectory.Resolve(platform, k => k == name ? variable : "/wrong/" + k, f =>
        {
            asked.Add(f);
            // A null folder plays a system that cannot answer. The row that has it also has a
            // usable variable, so it must still resolve.
            return folder ?? throw new PlatformNotSupportedException();
        });
        Assert.Equal(expected, resolved);
        // Passes on an empty list too, so a row settled by its variable need not ask for a folder
        // at all; if one is asked for, it must be the platform's own.
        Assert.All(asked, f => Assert.Equal(wanted, f));
    }

    [Theory]
    [InlineData(DesktopPlatform.Windows, "APPDATA")]
    [InlineData(DesktopPlatform.MacOS, "HOME")]
    [InlineData(DesktopPlatform.Linux, "XDG_DATA_HOME")]
    public void No_platform_falls_back_to_a_relative_place(DesktopPlatform platform, string variable)
    {
        var e = Assert.Throws<IOException>(() => DataDirectory.Resolve(platform, _ => "relative", _ => ""));
        // The message has to name the variable, so that a user can see which one to set.
        Assert.Contains(variable, e.Message);
        // Assert.Throws wants exactly IOException, so a failure of the folder lookup must be
        // turned into one and not passed through.
        Assert.Throws<IOException>(() => DataDirectory.Resolve(platform, _ => null, _ => throw new UnauthorizedAccessException()));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("rel", "also/relative")]
    public void Never_falls_back_to_the_current_directory(string? xdg, string local)
    {
        // A relative path would be taken from the current directory, and the data would then move
        // with the place the game is started from.
        Assert.Throws<IOException>(() => DataDirectory.Resolve(_ => xdg, () => local));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/xdg")]
    [InlineData("/tmp/broadside-xdg-test")]
    public void The_real_environment_gives_an_absolute_directory(string? xdg)
    {
        // The variable belongs to the whole process, so its value is kept and put back in the
        // finally block even when an assertion fails. Setting null removes it.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var resolved = DataDirectory.Resolve();
            Assert.True(Path.IsPathFullyQualified(resolved));
            Assert.Equal("broadside", Path.GetFileName(resolved));
            // The exact path is known for the absolute row alone. For the others the local folder
            // depends on the machine, so the test checks that the relative value was not used.
            if (xdg == "/tmp/broadside-xdg-test") Assert.Equal("/tmp/broadside-xdg-test/broadside", resolved);
            else Assert.DoesNotContain("relative", resolved);
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }
}
