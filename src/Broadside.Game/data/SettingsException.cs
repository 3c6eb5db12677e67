namespace Broadside;

/// <summary>
/// The settings file is missing, malformed or holds a value out of range. The message names the file
/// and the field and is meant to be shown as it stands; it never contains a secret value.
/// </summary>
public sealed class SettingsException : Exception
{
    public SettingsException(string file, string? field, string problem, Exception? inner = null)
        : base(field == null ? $"{file}: {problem}" : $"{file}: field \"{field}\" {problem}", inner)
    {
        File = file;
        Field = field;
    }

    public string File { get; }
    public string? Field { get; }
}
