/*
 * Connects the analytics subcommand to AnalyticsReport: it settles which folder to read, has the
 * report built from the log there, and prints it. Failures it expects become one line on the error
 * writer and exit code 1, so the report's writer receives nothing in those cases.
 */
using System.CommandLine;
using Broadside.Engine;

namespace Broadside.Bench.Analytics;

/// <summary>
/// <c>analytics [--dir DIR]</c>: reads the game's local analytics log (the player's data directory
/// unless another is named) and prints the publisher's report. Exit code 0, or 1 when there is no log.
/// </summary>
public static class AnalyticsCommand
{
    public const int ExitOk = 0;
    public const int ExitNoLog = 1;

    public static Command CreateCommand(TextWriter output, TextWriter errors)
    {
        var dir = CommandLineValues.Text("--dir", "the folder holding analytics.jsonl (default: the game's data directory)", "DIR", "a directory");
        var command = new Command("analytics", "reads the game's analytics log and prints sessions, levels started and won, where players stop, adverts, rewards and retention days")
        {
            dir,
        };
        command.SetAction(r => Run(r.GetValue(dir), output, errors));
        return command;
    }

    /// <summary>
    /// A null directory means the option was not given, and the game's own data directory is looked
    /// up. The report is read completely before printing starts.
    /// </summary>
    public static int Run(string? directory, TextWriter output, TextWriter errors)
    {
        string folder;
        try { folder = directory ?? DataDirectory.Resolve(); }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("analytics: the game's data directory cannot be found (" + e.Message + "); name one with --dir DIR");
            return ExitNoLog;
        }
        AnalyticsReport report;
        // FileNotFoundException derives from IOException, so its handler has to come first; it
        // passes on the message from Read, which already names the folder.
        try { report = AnalyticsReport.Read(folder); }
        catch (FileNotFoundException e)
        {
            errors.WriteLine("analytics: " + e.Message);
            return ExitNoLog;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"analytics: the log in {folder} cannot be read: {e.Message}");
            return ExitNoLog;
        }
        report.Print(output);
        return ExitOk;
    }
}
