namespace Broadside;

// Declared here so that the core's accessors can name it; the subsystem that owns it fills it in.
public partial class ConsentController : Behaviour
{
    /// <summary>
    /// Runs the consent step and calls <paramref name="onGetDone"/> once, when consent is settled.
    /// The event bus holds the whole game back until then. <paramref name="config"/> is not read.
    /// </summary>
    public virtual void StartGetConsent(object? config, Action onGetDone)
    {
        // Placeholder until the services work builds the consent flow (panel, stored acceptance):
        // for now consent counts as settled at once. This is not the final flow.
        onGetDone();
    }
}
