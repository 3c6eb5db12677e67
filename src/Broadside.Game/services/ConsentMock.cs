namespace Broadside;

/// <summary>The consent service: the acceptance is a flag in the preference store.</summary>
public sealed class ConsentMock : IConsentService
{
    public const string IS_ACCEPT_CONSENT = "IS_ACCEPT_CONSENT";

    public bool IsHaveConsent() => Prefs.HasKey(IS_ACCEPT_CONSENT);

    public void CheckConsent(Action<bool>? completion) => completion?.Invoke(IsHaveConsent());

    /// <summary>Writes the flag and saves the store at once, so a crash right after accepting keeps it.</summary>
    public void SetAcceptConsent()
    {
        Prefs.SetInt(IS_ACCEPT_CONSENT, 1);
        Prefs.Save();
    }
}
