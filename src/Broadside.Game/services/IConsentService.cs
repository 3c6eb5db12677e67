namespace Broadside;

/// <summary>Whether the player has accepted the privacy terms.</summary>
public interface IConsentService
{
    void CheckConsent(Action<bool>? completion);

    bool IsHaveConsent();

    void SetAcceptConsent();
}
