using System.Diagnostics;

namespace Broadside.Tests.Game;

/// <summary>The real game executable of this test run's configuration, started in a child process.</summary>
internal static class GameExecutable
{
    public sealed record Outcome(int ExitCode, string Output, string Error);

    /// <summary>The repository this test assembly was built from.</summary>
    public static string RepositoryRoot()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Broadside.sln"))) repo = repo.Parent;
        Assert.NotNull(repo);
        return repo!.FullName;
    }

    /// <summary>The executable of the same configuration as this test assembly.</summary>
    public static string Dll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = dir.Parent!.Name; // .../bin/<configuration>/<framework>/
        var framework = dir.Name;
        var exe = Path.Combine(RepositoryRoot(), "src", "Broadside", "bin", configuration, framework, "Broadside.dll");
        Assert.True(File.Exists(exe), $"the game is not built at {exe}: build the solution first");
        return exe;
    }

    /// <summary>
    /// Runs an assembly under the same dotnet host as the tests. <paramref name="environment"/> sets
    /// (or, with a null value, removes) variables of the child's environment.
    /// </summary>
    public static Outcome Run(string dll, string workingDirectory, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var p = Process.Start(StartInfo(dll, workingDirectory, environment, args))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the child did not end");
#pragma warning disable RS0030 // the child has ended: its pipes are at their end, nothing is left to wait for
        return new Outcome(p.ExitCode, output.Result, error.Result);
#pragma warning restore RS0030
    }

    /// <summary>How <see cref="Run"/> starts the child, for a test that watches it while it runs.</summary>
    public static ProcessStartInfo StartInfo(string dll, string workingDirectory, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            if (value == null) start.Environment.Remove(key);
            else start.Environment[key] = value;
        }
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return start;
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
