using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// The secure store's cost per call once the process has started, against the same bytes pushed
/// through MD5 and AES directly.
/// </summary>
[MemoryDiagnoser]
public class SecureStoreBench
{
    private HeadlessHost m_Host = null!;
    private string m_Directory = null!;
    private SecurePlayerPrefsModule m_Secure = null!;
    private readonly ProgressRecord m_Record = ProgressRecord.Sample();
    private string m_Json = null!;
    private readonly JsonDotNetModule m_JsonService = new();
    private Aes m_Aes = null!;
    private byte[] m_Iv = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        m_Directory = Path.Combine(Path.GetTempPath(), "broadside-bench-" + Guid.NewGuid().ToString("N"));
        Prefs.UseDirectory(m_Directory);
        m_Secure = new SecurePlayerPrefsModule(new JsonDotNetModule());
        m_Json = new JsonDotNetModule().ToJson(m_Record);
        m_Secure.SetObject("PlayerData", m_Record); // derivations happen here, once

        var keys = SecurityPlayerPrefs.Derive(GameSettings.Current.secureStore);
        m_Aes = Aes.Create();
        m_Aes.Key = keys.keys;
        m_Iv = keys.iv;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        try { Directory.Delete(m_Directory, true); } catch (Exception) { }
    }

    /// <summary>The same value bytes through MD5, AES and Base64 and back, with no store and no JSON.</summary>
    [Benchmark(Baseline = true)]
    public string RawMd5Aes()
    {
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(m_Json)));
        var stored = Convert.ToBase64String(m_Aes.EncryptCbc(Encoding.UTF8.GetBytes(m_Json + digest), m_Iv, PaddingMode.PKCS7));
        var plain = Encoding.UTF8.GetString(m_Aes.DecryptCbc(Convert.FromBase64String(stored), m_Iv, PaddingMode.PKCS7));
        var value = plain[..^32];
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(value))) == plain[^32..] ? value : "";
    }

    /// <summary>Secure SetString + GetString of the record's JSON text: the store's own cost.</summary>
    [Benchmark]
    public string SecureSetGetString()
    {
        m_Secure.SetString("PlayerDataText", m_Json);
        return m_Secure.GetString("PlayerDataText", "");
    }

    /// <summary>The JSON half of a record round trip, with no store.</summary>
    [Benchmark]
    public ProgressRecord? JsonOnly() => m_JsonService.FromJson<ProgressRecord>(m_JsonService.ToJson(m_Record));

    /// <summary>Secure SetObject + GetObject of the record, JSON included.</summary>
    [Benchmark]
    public ProgressRecord SecureSetGetObject()
    {
        m_Secure.SetObject("PlayerData", m_Record);
        return m_Secure.GetObject("PlayerData", m_Record);
    }
}
