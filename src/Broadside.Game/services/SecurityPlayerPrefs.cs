using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Broadside;

/// <summary>
/// Encrypted entries in the preference store. The entry name is the MD5 of (key + key salt) in hex;
/// the entry value is Base64 of AES-256-CBC (PKCS#7, fixed IV) over the UTF-8 of (value + MD5 of the
/// value in hex). A value whose digest does not match reads as absent. The key salt, AES key and IV
/// are derived once per process with PBKDF2-HMAC-SHA1 from the inputs in the settings file.
/// </summary>
public static class SecurityPlayerPrefs
{
    public const int keySize = 256;
    public const int blockSize = 128;
    public const int _hashLen = 32;
    public const int Iterations = 1000;

    private const int MaxCachedKeys = 1024;

    private static readonly object s_Lock = new();
    private static SecureKeys? s_Keys;
    private static Aes? s_Aes;
    // One encryptor and one decryptor for the process: both reset to the fixed IV after every final
    // block, and building them per call costs more than the cipher itself.
    private static ICryptoTransform? s_Encryptor;
    private static ICryptoTransform? s_Decryptor;
    private static readonly Dictionary<string, string> s_StoreKeys = new(StringComparer.Ordinal);

    /// <summary>The three derived values; computed from the settings, never stored.</summary>
    internal sealed record SecureKeys(string saltForKey, byte[] keys, byte[] iv);

    /// <summary>Runs both derivations for the given inputs.</summary>
    internal static SecureKeys Derive(SecureStoreSettings settings)
    {
        var salt = Convert.FromHexString(settings.salt);
        var nameBytes = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(settings.keyNamePassword), salt, Iterations, HashAlgorithmName.SHA1, 16);
        // Key then IV, read one after the other from one derivation stream.
        var cipherBytes = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(settings.cipherPassword), salt, Iterations, HashAlgorithmName.SHA1, 48);
        return new SecureKeys(Convert.ToBase64String(nameBytes), cipherBytes[..32], cipherBytes[32..48]);
    }

    private static SecureKeys Keys
    {
        get
        {
            var keys = Volatile.Read(ref s_Keys);
            if (keys != null) return keys;
            lock (s_Lock)
            {
                if (s_Keys != null) return s_Keys;
                keys = Derive(GameSettings.Current.secureStore);
                var aes = Aes.Create();
                aes.KeySize = keySize;
                aes.BlockSize = blockSize;
                aes.Mode = CipherMode.CBC;
                aes.Padding = PaddingMode.PKCS7;
                aes.Key = keys.keys;
                s_Aes = aes;
                s_Encryptor = aes.CreateEncryptor(keys.keys, keys.iv);
                s_Decryptor = aes.CreateDecryptor(keys.keys, keys.iv);
                Volatile.Write(ref s_Keys, keys);
                return keys;
            }
        }
    }

    /// <summary>
    /// Derives the keys and makes the cipher now, from the settings already read, so that the first
    /// read of the store (the services' record and the progress, as the scene wakes) does not wait for
    /// both derivations and the cipher library's loading. Safe from any thread; only computes.
    /// </summary>
    public static void PrepareKeys() => _ = Keys;

    /// <summary>The key-name salt (Base64 of 16 derived bytes).</summary>
    internal static string _saltForKey => Keys.saltForKey;

    /// <summary>32 lowercase hex digits of the MD5 of the text's UTF-8 bytes.</summary>
    public static string MakeHash(string text)
    {
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        var rented = length <= 1024 ? null : System.Buffers.ArrayPool<byte>.Shared.Rent(length);
        Span<byte> buffer = rented ?? stackalloc byte[1024];
        var written = Encoding.UTF8.GetBytes(text, buffer);
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(buffer[..written], digest);
        if (rented != null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return Convert.ToHexStringLower(digest);
    }

    public static byte[] Encrypt(byte[] bytes)
    {
        _ = Keys;
        lock (s_Lock) return s_Encryptor!.TransformFinalBlock(bytes, 0, bytes.Length);
    }

    /// <exception cref="CryptographicException">The bytes are not a whole cipher text or do not unpad.</exception>
    public static byte[] Decrypt(byte[] bytes)
    {
        var keys = Keys;
        lock (s_Lock)
        {
            try { return s_Decryptor!.TransformFinalBlock(bytes, 0, bytes.Length); }
            catch (CryptographicException)
            {
                // A failed block may leave the chaining state mid-stream: start the next call clean.
                s_Decryptor!.Dispose();
                s_Decryptor = s_Aes!.CreateDecryptor(keys.keys, keys.iv);
                throw;
            }
        }
    }

    public static string Encrypt(string text) => Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text)));

    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The cipher text does not decrypt.</exception>
    public static string Decrypt(string text) => Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(text)));

    /// <summary>The preference-store entry name of a logical key.</summary>
    public static string StoreKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var salt = _saltForKey;
        lock (s_StoreKeys)
        {
            if (s_StoreKeys.TryGetValue(key, out var cached)) return cached;
            if (s_StoreKeys.Count >= MaxCachedKeys) s_StoreKeys.Clear();
            var hashed = MakeHash(key + salt);
            s_StoreKeys[key] = hashed;
            return hashed;
        }
    }

    public static void SetSecurityValue(string key, string value) => Prefs.SetString(StoreKey(key), EncodeStored(value ?? ""));

    /// <summary>The stored entry text of <paramref name="value"/>: the reverse of <see cref="DecodeStored"/>.</summary>
    public static string EncodeStored(string value) => Encrypt(value + MakeHash(value));

    /// <summary>The stored value; empty when absent, too short or failing its digest.</summary>
    /// <exception cref="FormatException">The entry is not Base64.</exception>
    /// <exception cref="CryptographicException">The entry does not decrypt.</exception>
    public static string GetSecurityValue(string key) => DecodeStored(Prefs.GetString(StoreKey(key), ""));

    /// <summary>The value held by a stored entry text (as found in the store or in its backup); empty when too short or failing its digest.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The text does not decrypt.</exception>
    public static string DecodeStored(string stored)
    {
        if (stored.Length == 0) return "";
        var plain = Decrypt(stored);
        if (plain.Length < _hashLen) return "";
        var value = plain[..^_hashLen];
        return string.Equals(MakeHash(value), plain[^_hashLen..], StringComparison.Ordinal) ? value : "";
    }

    // Numbers are written in the invariant form; reading also takes what builds that wrote them in
    // the player's own number format left behind (a comma decimal, a local minus sign). The game runs
    // without the culture tables, so those forms are recognised here rather than by the player's culture.

    public static void SetInt(string key, int value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetLong(string key, long value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => SetSecurityValue(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetString(string key, string value) => SetSecurityValue(key, value);

    public static int GetInt(string key, int defaultValue = 0)
    {
        var text = GetSecurityValue(key);
        return text.Length > 0 && TryParseInt(text, out var v) ? v : defaultValue;
    }

    public static long GetLong(string key, long defaultValue = 0)
    {
        var text = GetSecurityValue(key);
        return text.Length > 0 && TryParseLong(text, out var v) ? v : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        var text = GetSecurityValue(key);
        return text.Length > 0 && TryParseFloat(text, out var v) ? v : defaultValue;
    }

    /// <summary>Parses a whole number written invariantly or in any culture's number format.</summary>
    internal static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
        || (LocalNumberAsInvariant(text) is { } plain && int.TryParse(plain, NumberStyles.Integer, CultureInfo.InvariantCulture, out value));

    /// <inheritdoc cref="TryParseInt"/>
    internal static bool TryParseLong(string text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
        || (LocalNumberAsInvariant(text) is { } plain && long.TryParse(plain, NumberStyles.Integer, CultureInfo.InvariantCulture, out value));

    /// <summary>Parses a float written invariantly or in any culture's number format (the general form: a comma or Arabic decimal separator, a local minus sign).</summary>
    internal static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        || (LocalNumberAsInvariant(text) is { } plain && float.TryParse(plain, NumberStyles.Float, CultureInfo.InvariantCulture, out value));

    /// <summary>
    /// A number in some culture's general format turned into the invariant form, or null when there is
    /// nothing to turn. Cultures write the minus sign as U+2212 or with direction marks around it (also
    /// around the exponent's sign), and the decimal separator as a comma or U+066B; the general form
    /// never groups thousands, so a comma in a text without a point is a decimal separator.
    /// </summary>
    private static string? LocalNumberAsInvariant(string text)
    {
        var point = text.Contains('.');
        var changed = false;
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\u200E' or '\u200F' or '\u061C': changed = true; break;
                case '\u2212': sb.Append('-'); changed = true; break;
                case '\u066B': sb.Append('.'); changed = true; break;
                case ',' when !point: sb.Append('.'); changed = true; break;
                default: sb.Append(c); break;
            }
        }
        return changed ? sb.ToString() : null;
    }

    public static string GetString(string key, string defaultValue = "")
    {
        var text = GetSecurityValue(key);
        return text.Length == 0 ? defaultValue : text;
    }

    /// <summary>True when the key holds a non-empty value that passes its digest.</summary>
    public static bool HasKey(string key) => GetSecurityValue(key).Length > 0;

    public static void DeleteKey(string key) => Prefs.DeleteKey(StoreKey(key));

    /// <summary>Clears the whole preference store, plain entries included.</summary>
    public static void DeleteAll() => Prefs.DeleteAll();

    public static void Save() => Prefs.Save();
}
