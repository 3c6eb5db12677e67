using Broadside.Engine;

namespace Broadside.Tests.Engine;

public class AssetsFolderTests
{
    [Fact]
    public void Assets_are_found_beside_the_executable_else_in_a_bundles_resources()
    {
        using var root = new TempDir();
        var macos = Directory.CreateDirectory(root.File(Path.Combine("Broadside.app", "Contents", "MacOS"))).FullName;
        // Nothing anywhere: the folder beside the executable is named, so the fault reads plainly.
        Assert.Equal(Path.Combine(macos, "assets"), Application.FindAssets(macos));

        var resources = Directory.CreateDirectory(root.File(Path.Combine("Broadside.app", "Contents", "Resources", "assets"))).FullName;
        Assert.Equal(resources, Application.FindAssets(macos));
        Assert.Equal(resources, Application.FindAssets(macos + Path.DirectorySeparatorChar));

        // A folder of its own beside the executable wins (the Linux and Windows layout).
        var beside = Directory.CreateDirectory(Path.Combine(macos, "assets")).FullName;
        Assert.Equal(beside, Application.FindAssets(macos));
    }
}
