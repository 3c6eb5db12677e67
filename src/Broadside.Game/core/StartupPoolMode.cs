namespace Broadside;

/// <summary>When the template pool prepares its start-up pools.</summary>
public enum StartupPoolMode
{
    Awake = 0,
    Start = 1,
    CallManually = 2,
}
