using System.Runtime.CompilerServices;
using Broadside.Engine.Raylib;

namespace Broadside.Tests;

/// <summary>
/// A test that opens the real window: skipped, with how to run it, where there is no display. The test
/// runner's console shows a skipped test by its name only, so the name itself carries the reason.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string HowToRun = "No display: run the window tests under a virtual screen, e.g. `xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet test` (CI does this in .ci/run)";

    public WindowFactAttribute([CallerMemberName] string test = "")
    {
        if (DisplayCheck.IsAvailable) return;
        Skip = HowToRun;
        DisplayName = $"{test} (skipped. {HowToRun})";
    }
}

/// <summary>A table of cases that open the real window: skipped, like <see cref="WindowFactAttribute"/>, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute([CallerMemberName] string test = "")
    {
        if (DisplayCheck.IsAvailable) return;
        Skip = WindowFactAttribute.HowToRun;
        DisplayName = $"{test} (skipped. {WindowFactAttribute.HowToRun})";
    }
}

/// <summary>The GL context belongs to one thread: window tests never run alongside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
