namespace Broadside;

/// <summary>
/// The design data cannot be used. Thrown while the configuration is read, before anything starts;
/// the message names the file and the field so a designer can go straight to it.
/// </summary>
public sealed class ConfigurationException : Exception
{
    public ConfigurationException(string file, string field, string problem, Exception? inner = null)
        : base(Format(file, field, problem), inner)
    {
        File = file;
        Field = field;
        Problem = problem;
    }

    /// <summary>The configuration file at fault, relative to the configuration folder.</summary>
    public string File { get; }

    /// <summary>The field at fault, as a path inside the file ("" when the whole file is at fault).</summary>
    public string Field { get; }

    /// <summary>What is wrong with it.</summary>
    public string Problem { get; }

    private static string Format(string file, string field, string problem) =>
        field.Length == 0
            ? $"Design data error in {file}: {problem}"
            : $"Design data error in {file}, field '{field}': {problem}";
}
