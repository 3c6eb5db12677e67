/*
 * Checks SecurePlayerPrefsModule against a second derivation of its key, IV and entry names, so a
 * stored entry can be decrypted, forged or looked up without calling the code under test. The Hand
 * helpers and StoreKey do that work; tests write through one side and read through the other, with
 * Prefs as the common ground. Tests that touch Prefs hold a HeadlessHost open for as long as they
 * do. The rest pins down what callers get for damaged, empty, absent or foreign-format entries,
 * and compares the encrypted store with PlayerPrefsModule where both act as IDataService.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Broadside;
using Broadside.Engine;
using Newtonsoft.Json;

namespace Broadside.Tests.Game;

public class SecureStoreTests
{
    // The derivations done by hand from the shipped constants, independently of the store's code.
    private static readonly byte[] Salt = Convert.FromHexString("8c15e247d069a31f");
    /// <summary>
    /// PBKDF2 gives 16 bytes, and it is their Base64 text, not the raw bytes, that StoreKey appends
    /// to a key name. Salt has to stay declared above this field and Cipher, because static
    /// initialisers run in textual order and would otherwise see null.
    /// </summary>
    private static readonly string SaltForKey = Convert.ToBase64String(
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("7d3e09c1f28a4b65e0d9c7a1b3f5e246"), Salt, 1000, HashAlgorithmName.SHA1, 16));
    /// <summary>
    /// One derivation of 48 bytes, split by position: bytes 0 to 31 are the AES-256 key, bytes 32
    /// to 47 the IV.
    /// </summary>
    private static readonly byte[] Cipher =
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes("a91c4e0f6b2d8375c1e0f9a4d6b8c302"), Salt, 1000, HashAlgorithmName.SHA1, 48);

    /// <summary>
    /// Gives 32 lowercase hex characters for any input. It serves both as an entry's name and as
    /// the digest that follows a value, so the letter case matters to the comparisons.
    /// </summary>
    private static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    private static Aes HandAes()
    {
        var aes = Aes.Create();
        aes.Key = Cipher[..32];
        return aes;
    }

    /// <summary>
    /// Returns the value and its digest still joined, so callers compare with value +
    /// Md5Hex(value). For "abc" that is 3 + 32 = 35 bytes, padded to 48 before Base64.
    /// </summary>
    private static string HandDecrypt(string stored) =>
        Encoding.UTF8.GetString(HandAes().DecryptCbc(Convert.FromBase64String(stored), Cipher[32..48], PaddingMode.PKCS7));

    /// <summary>
    /// Encrypts the text exactly as given and adds no digest. That lets the damage test build
    /// entries that decrypt properly but carry a missing or wrong digest.
    /// </summary>
    private static string HandEncrypt(string plain) =>
        Convert.ToBase64String(HandAes().EncryptCbc(Encoding.UTF8.GetBytes(plain), Cipher[32..48], PaddingMode.PKCS7));

    /// <summary>
    /// Prefs knows an encrypted entry only under this hashed name, so a test that reads or plants
    /// raw text has to go through here.
    /// </summary>
    private static string StoreKey(string key) => Md5Hex(key + SaltForKey);

    /// <summary>
    /// Each call makes a new module. Tests write through one and read through another, which works
    /// because the entries live in Prefs and not in the module.
    /// </summary>
    private static SecurePlayerPrefsModule Secure() => new(new JsonDotNetModule());

    [Fact]
    public void A_stored_entry_decrypts_by_hand_to_the_value_and_its_digest()
    {
        using var host = new HeadlessHost();
        Secure().SetString("name", "abc");

        // Single also proves that one write leaves no helper entry beside the value.
        var entry = Assert.Single(Prefs.Store.Snapshot());
        Assert.Equal(StoreKey("name"), entry.Key);
        Assert.Matches("^[0-9a-f]{32}$", entry.Key);
        Assert.Equal(PreferenceValueType.String, entry.Value.Type);
        Assert.Equal("abc" + Md5Hex("abc"), HandDecrypt(entry.Value.StringValue!));
        Assert.Equal("abc", Secure().GetString("name", "default"));

        // Fixed IV: the same value always gives the same stored text, under the same entry name.
        var first = entry.Value.StringValue;
        Secure().SetString("name", "abc");
        Assert.Equal(first, Prefs.GetString(StoreKey("name")));
        Assert.Equal(1, Prefs.Store.Count);
    }

    [Fact]
    public void Typed_values_and_records_round_trip_and_survive_a_restart()
    {
        // Declared outside both host blocks so that the directory outlives the first host. Each
        // host has to be pointed at it again before anything is read or written.
        using var dir = new TempDir();
        var record = new Sample { name = "Ünïcødé \"quoted\"", level = 12, ratio = 0.1f, list = new() { 1, 2, 3 } };
        using (new HeadlessHost())
        {
            Prefs.UseDirectory(dir.Path);
            var s = Secure();
            s.SetInt("i", -7);
            // This is float.MaxValue, so text with fewer digits would come back as another number
            // or overflow.
            s.SetFloat("f", 3.4028235E+38f);
            s.SetString("s", "line\nbreak ✓");
            s.SetBool("b", true);
            s.SetObject("o", record);
            // long.MinValue has no positive counterpart: a parser that reads the digits first and
            // negates afterwards would overflow.
            SecurityPlayerPrefs.SetLong("l", long.MinValue);
            s.Save();
        }
        using (new HeadlessHost())
        {
            Prefs.UseDirectory(dir.Path);
            var s = Secure();
            Assert.Equal(-7, s.GetInt("i", 0));
            Assert.Equal(3.4028235E+38f, s.GetFloat("f", 0));
            Assert.Equal("line\nbreak ✓", s.GetString("s", ""));
            Assert.True(s.GetBool("b", false));
            Assert.Equal(long.MinValue, SecurityPlayerPrefs.GetLong("l"));
            var back = s.GetObject("o", new Sample());
            // Sample has no value equality, so both sides are compared as JSON text, which covers
            // its public fields and the list's items.
            Assert.Equal(JsonConvert.SerializeObject(record), JsonConvert.SerializeObject(back));
        }
    }

    public enum Damage { None, Tamper, Short, WrongDigest, Empty }

    /// <summary>
    /// In these cases the entry still decrypts, and the digest check alone has to reject it. To the
    /// caller it then looks like a missing key: the default comes back, HasKey is false, nothing is
    /// logged and the raw text is left untouched.
    /// </summary>
    [Theory]
    [InlineData(Damage.Tamper)]
    [InlineData(Damage.Short)]
    [InlineData(Damage.WrongDigest)]
    [InlineData(Damage.Empty)]
    public void Damaged_entries_read_as_absent_silently_and_stay_in_the_store(Damage damage)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var secure = Secure();
        // 36 characters and a 32-character digest make 68 bytes, padded to 80, so there are five
        // cipher blocks and the first is well away from the padding.
        secure.SetString("k", "a value long enough for three blocks");
        var key = StoreKey("k");
        var stored = Prefs.GetString(key);
        // In CBC, changing cipher block one garbles plain block one and flips bits in block two;
        // the later blocks, padding included, survive. "too short" has 9 characters, fewer than
        // the 32 of a digest. "abc" with the digest of "abd" has the right length but the wrong
        // content. Empty text still encrypts to one full block of padding.
        var damaged = damage switch
        {
            // A changed first character garbles the first block but still decrypts and unpads.
            Damage.Tamper => (stored[0] == 'A' ? "B" : "A") + stored[1..],
            Damage.Short => HandEncrypt("too short"),
            Damage.WrongDigest => HandEncrypt("abc" + Md5Hex("abd")),
            _ => HandEncrypt(""),
        };
        Prefs.SetString(key, damaged);

        Assert.Equal("default", secure.GetString("k", "default"));
        Assert.Equal(5, secure.GetInt("k", 5));
        Assert.False(secure.HasKey("k"));
        Assert.Equal(damaged, Prefs.GetString(key));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The entry does exist under its hashed name, yet the module cannot tell it from a missing
    /// one. Callers therefore cannot store an empty string to mean a deliberately blank value.
    /// </summary>
    [Fact]
    public void Writing_the_empty_string_counts_as_absent()
    {
        using var host = new HeadlessHost();
        var secure = Secure();
        secure.SetString("e", "");
        Assert.True(Prefs.HasKey(StoreKey("e")));
        Assert.False(secure.HasKey("e"));
        Assert.Equal("fallback", secure.GetString("e", "fallback"));
    }

    /// <summary>
    /// Unlike damage inside a decryptable entry, text that fails at Base64 or at the block length
    /// comes out as an exception. That holds for HasKey as well, so a caller cannot use it as a
    /// harmless probe for such entries.
    /// </summary>
    [Theory]
    [InlineData("not base64!", typeof(FormatException))]
    [InlineData("QUJD", typeof(CryptographicException))] // Base64, but three bytes: not a cipher block
    public void Entries_that_are_not_cipher_text_raise_an_error(string stored, Type error)
    {
        using var host = new HeadlessHost();
        var secure = Secure();
        Prefs.SetString(StoreKey("bad"), stored);
        Assert.Throws(error, () => secure.GetString("bad", "default"));
        Assert.Throws(error, () => secure.HasKey("bad"));
        Assert.Throws(error, () => secure.GetObject("bad", new Sample()));
    }

    /// <summary>
    /// SetString wrote this entry, so decryption and digest succeed and only the JSON step fails.
    /// The object has no closing brace and "twelve" is no integer; ThrowsAny accepts whichever
    /// JsonException subclass the reader raises first.
    /// </summary>
    [Fact]
    public void Unreadable_record_text_raises_the_serializer_error()
    {
        using var host = new HeadlessHost();
        var secure = Secure();
        secure.SetString("o", "{\"level\": \"twelve\"");
        Assert.ThrowsAny<JsonException>(() => secure.GetObject("o", new Sample()));
    }

    /// <summary>
    /// In both stores 5 reads as true, 0 as false, and an absent key as the default. They part at
    /// -1: with a default of true the plain store gives true and the encrypted one false.
    /// </summary>
    [Theory]
    [InlineData(false, 5, false, true)]
    [InlineData(false, 0, true, false)]
    [InlineData(false, null, true, true)]
    [InlineData(false, null, false, false)]
    [InlineData(false, -1, true, true)]
    [InlineData(true, 5, false, true)]
    [InlineData(true, 0, true, false)]
    [InlineData(true, null, true, true)]
    [InlineData(true, null, false, false)]
    [InlineData(true, -1, false, false)]
    public void GetBool_is_true_false_or_the_default(bool secure, int? stored, bool defaultValue, bool expected)
    {
        using var host = new HeadlessHost();
        IDataService store = secure ? Secure() : new PlayerPrefsModule(new JsonDotNetModule());
        // SetInt rather than SetBool, so that values other than 0 and 1 can reach GetBool.
        if (stored.HasValue) store.SetInt("flag", stored.Value);
        Assert.Equal(expected, store.GetBool("flag", defaultValue));
    }

    /// <summary>
    /// Same instead of Equal: the caller gets its own object back, not a copy. The stored text
    /// "null" is valid JSON that deserialises to null, and this too ends in the fallback, so a
    /// stored null and an absent key look alike.
    /// </summary>
    [Fact]
    public void GetObject_of_an_absent_key_is_the_callers_default_itself()
    {
        using var host = new HeadlessHost();
        var fallback = new Sample();
        Assert.Same(fallback, Secure().GetObject("nothing", fallback));
        Assert.Same(fallback, new PlayerPrefsModule(new JsonDotNetModule()).GetObject("nothing", fallback));
        Secure().SetString("null", "null");
        Assert.Same(fallback, Secure().GetObject("null", fallback));
    }

    /// <summary>
    /// Both stores share Prefs, so clearing through the encrypted one wipes the plain entries too.
    /// Load accepts a callback but does not run it, neither at once nor in the next two frames, so
    /// no work may depend on it.
    /// </summary>
    [Fact]
    public void DeleteAll_also_removes_plain_entries_and_Load_never_calls_back()
    {
        using var host = new HeadlessHost();
        var plain = new PlayerPrefsModule(new JsonDotNetModule());
        plain.SetInt("plain", 1);
        Secure().SetInt("secret", 2);
        SecurityPlayerPrefs.DeleteAll();
        Assert.Equal(0, Prefs.Store.Count);

        var called = false;
        plain.Load(() => called = true);
        Secure().Load(() => called = true);
        host.StepFrames(2);
        Assert.False(called);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("sv-SE")]
    [InlineData("en-US")]
    public void Numbers_are_written_invariantly_and_texts_of_any_culture_are_read(string culture)
    {
        using var host = new HeadlessHost();
        var saved = CultureInfo.CurrentCulture;
        var local = CultureInfo.GetCultureInfo(culture);
        var secure = Secure();
        try
        {
            // Set inside the try so that the finally block restores it even when an assertion
            // fails. The last two reads then run under the machine's own format.
            CultureInfo.CurrentCulture = local;
            secure.SetFloat("f", -1234.5f);
            secure.SetInt("i", -42);
            Assert.Equal("-1234.5" + Md5Hex("-1234.5"), HandDecrypt(Prefs.GetString(StoreKey("f"))));
            Assert.Equal("-42" + Md5Hex("-42"), HandDecrypt(Prefs.GetString(StoreKey("i"))));

            // What a build that used the player's format left behind.
            SecurityPlayerPrefs.SetSecurityValue("oldF", (-1234.5f).ToString(local));
            SecurityPlayerPrefs.SetSecurityValue("oldI", (-42).ToString(local));
            Assert.Equal(-1234.5f, secure.GetFloat("oldF", 0));
            Assert.Equal(-42, secure.GetInt("oldI", 0));
        }
        finally { CultureInfo.CurrentCulture = saved; }

        // Read again on a device set to another format.
        Assert.Equal(-1234.5f, secure.GetFloat("f", 0));
        Assert.Equal(-42, secure.GetInt("i", 0));
    }

    [Fact]
    public void Numbers_any_culture_wrote_are_read_without_the_culture()
    {
        // The game runs without the culture tables: what an earlier build wrote in a player's format is
        // read back whatever the culture of the reading process.
        var saved = CultureInfo.CurrentCulture;
        // Each value tests one part of the format: the minus sign, the decimal separator, a number
        // without fraction, a negative and a positive exponent, and the largest float.
        float[] floats = [-1234.5f, 0.25f, 3f, -1.5e-7f, 1.5e20f, float.MaxValue];
        int[] ints = [-42, 7, int.MinValue, int.MaxValue];
        long[] longs = [-9_000_000_000L, long.MinValue];
        // Failures are collected instead of asserted one by one, so a single run names each
        // culture and text that could not be read.
        var unread = new List<string>();
        try
        {
            foreach (var culture in CultureInfo.GetCultures(CultureTypes.AllCultures))
            {
                // The texts are formatted with the loop's culture while the parser runs under the
                // invariant one, so a parser that leaned on the current culture would fail here.
                CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
                foreach (var f in floats)
                    if (!SecurityPlayerPrefs.TryParseFloat(f.ToString(culture), out var back) || back != f) unread.Add($"{culture.Name}: {f.ToString(culture)}");
                foreach (var i in ints)
                    if (!SecurityPlayerPrefs.TryParseInt(i.ToString(culture), out var back) || back != i) unread.Add($"{culture.Name}: {i.ToString(culture)}");
                foreach (var l in longs)
                    if (!SecurityPlayerPrefs.TryParseLong(l.ToString(culture), out var back) || back != l) unread.Add($"{culture.Name}: {l.ToString(culture)}");
            }
        }
        finally { CultureInfo.CurrentCulture = saved; }
        // Without culture tables the loop would cover next to nothing and still pass; the count
        // rules that out.
        Assert.True(CultureInfo.GetCultures(CultureTypes.AllCultures).Length > 100, "the test machine has the culture tables");
        Assert.Empty(unread);
    }

    /// <summary>
    /// A lone comma is taken as the decimal separator, so "0,25" reads as 0.25. Group separators
    /// are not accepted: a comma with a point ("1,234.5") or two commas ("1,5,5") give the default
    /// of 7, just as a word does.
    /// </summary>
    [Theory]
    [InlineData("0,25", 0.25f)]
    [InlineData("1.5E-05", 1.5E-05f)]
    [InlineData("12", 12f)]
    [InlineData("twelve", 7f)]
    [InlineData("1,234.5", 7f)]
    [InlineData("1,5,5", 7f)]
    public void Float_texts_from_earlier_builds(string text, float expected)
    {
        using var host = new HeadlessHost();
        // SetSecurityValue stores the text as given in a form that passes the digest check, so the
        // read gets as far as the number parser.
        SecurityPlayerPrefs.SetSecurityValue("f", text);
        Assert.Equal(expected, SecurityPlayerPrefs.GetFloat("f", 7f));
    }

    [Fact]
    public void The_plain_store_keeps_native_types_under_the_key_unchanged()
    {
        using var host = new HeadlessHost();
        var plain = new PlayerPrefsModule(new JsonDotNetModule());
        plain.SetBool("b", true);
        plain.SetFloat("f", 0.5f);
        plain.SetObject("o", new Sample { level = 3 });
        Assert.Equal(1, Prefs.GetInt("b"));
        Assert.Equal(0.5f, Prefs.GetFloat("f"));
        // The literal follows Sample's field order, writes null members and gives the enum as its
        // number, so reordering or renaming a field breaks this line.
        Assert.Equal("{\"name\":null,\"level\":3,\"ratio\":0.0,\"list\":null,\"kind\":0}", Prefs.GetString("o"));
        Assert.True(plain.HasKey("o"));
    }

    public enum Kind { First, Second }

    public sealed class Sample
    {
        public string? name;
        public int level;
        public float ratio;
        public List<int>? list;
        public Kind kind;
    }
}
