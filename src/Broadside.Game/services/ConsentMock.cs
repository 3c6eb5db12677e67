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

    /// <summary>
    /// As <see cref="SetAcceptConsent"/>, with the file work handed to the store's writer thread, so that
    /// it runs beside whatever the caller does next; <see cref="FinishAcceptConsent"/> waits until it is
    /// on disk. In between the flag is in the store but perhaps not yet in its file.
    /// </summary>
    public void BeginAcceptConsent()
    {
        Prefs.SetInt(IS_ACCEPT_CONSENT, 1);
        Prefs.SaveInBackground();
    }

    /// <summary>Waits for the save <see cref="BeginAcceptConsent"/> started (and any before it); false if it took over ten seconds.</summary>
    public bool FinishAcceptConsent()
    {
        if (Prefs.Flush()) return true;
        Log.Warning("Consent: the preference store took over ten seconds to save the acceptance; it is written when the store gets to it");
        return false;
    }
}
