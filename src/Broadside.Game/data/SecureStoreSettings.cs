namespace Broadside;

/// <summary>Inputs of the secure store's key derivations. Secret: never log these values.</summary>
public sealed class SecureStoreSettings
{
    public SecureStoreSettings(string salt, string keyNamePassword, string cipherPassword)
    {
        this.salt = salt;
        this.keyNamePassword = keyNamePassword;
        this.cipherPassword = cipherPassword;
    }

    /// <summary>Eight bytes written as 16 hex digits.</summary>
    public string salt { get; }
    public string keyNamePassword { get; }
    public string cipherPassword { get; }

    public override string ToString() => "SecureStoreSettings(****)";
}
