
namespace Broadside;

/// <summary>
/// The build's own settings from <c>assets/config/settings.json</c>: development mode, the ad binding,
/// the secure store's derivation inputs, the service addresses and the developer-menu password.
/// Balancing lives elsewhere. Anything missing or out of range stops start-up with a
/// <see cref="SettingsException"/> naming the file and the field.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    private static readonly object s_Lock = new();
    private static GameSettings? s_Current;
    private static bool s_ResetRegistered;

    private GameSettings(bool developmentMode, AdsBinding ads, SecureStoreSettings secureStore,
        ServiceEndpointSettings services, string cheatPassword)
    {
        this.developmentMode = developmentMode;
        this.ads = ads;
        this.secureStore = secureStore;
        this.services = services;
        this.cheatPassword = cheatPassword;
    }

    /// <summary>The development build ("the editor"); read into <see cref="Application.isEditor"/>.</summary>
    public bool developmentMode { get; }
    public AdsBinding ads { get; }
    public SecureStoreSettings secureStore { get; }
    public ServiceEndpointSettings services { get; }

    /// <summary>Password of the developer menu. Secret: never log it.</summary>
    public string cheatPassword { get; }

    public static string DefaultPath => Path.Combine(Application.dataPath, "config", FileName);

    /// <summary>The shipped settings, read on first use.</summary>
    /// <exception cref="SettingsException">The file is missing or invalid.</exception>
    public static GameSettings Current
    {
        get
        {
            lock (s_Lock) return s_Current ??= Load(DefaultPath);
        }
    }

    /// <summary>
    /// Reads the shipped settings and applies them to the engine, now and after every host reset.
    /// Called once by the program before the first scene.
    /// </summary>
    public static GameSettings Startup()
    {
        var settings = Current;
        settings.Apply();
        lock (s_Lock)
        {
            if (!s_ResetRegistered) ProcessState.Register(() => s_Current?.Apply());
            s_ResetRegistered = true;
        }
        return settings;
    }

    public void Apply() => Application.isEditor = developmentMode;

    public override string ToString() =>
        $"GameSettings(developmentMode={developmentMode}, ads={ads}, time={services.timeServerUrl}, geolocation={services.geolocationUrl}, sheets={services.spreadsheetHost})";

    /// <exception cref="SettingsException">The file is missing or invalid.</exception>
    public static GameSettings Load(string path)
    {
        string text;
        try { text = SafeFile.ReadAllText(path, DesignJson.MaxFileBytes, followLinks: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsException(path, null, e is FileNotFoundException or DirectoryNotFoundException
                ? "is missing"
                : "cannot be read: " + e.Message, e);
        }
        return Parse(text, path);
    }

    /// <exception cref="SettingsException">The text is not valid settings.</exception>
    public static GameSettings Parse(string json, string file)
    {
        ConfigNode root;
        try
        {
            root = ConfigNode.Parse(json);
        }
        catch (ConfigSyntaxException e)
        {
            // Only the position: the reader's own message may quote the text, which holds secrets.
            throw new SettingsException(file, string.IsNullOrEmpty(e.Path) ? null : e.Path,
                $"is not valid JSON (line {e.LineNumber}, position {e.LinePosition})", e);
        }
        if (root.Kind != ConfigNodeKind.Object) throw new SettingsException(file, null, "must hold one JSON object");

        var reader = new Reader(file);
        var developmentMode = reader.Bool(root, "developmentMode", false);
        var adsText = reader.String(root, "ads", "house");
        var ads = adsText switch
        {
            "house" => AdsBinding.House,
            "mock" => AdsBinding.Mock,
            _ => throw new SettingsException(file, "ads", "must be \"house\" or \"mock\""),
        };

        var store = reader.Object(root, "secureStore");
        var salt = reader.String(store, "secureStore.salt");
        if (!IsHex(salt, 16, lowerOnly: false)) throw new SettingsException(file, "secureStore.salt", "must be 16 hexadecimal digits (8 bytes)");
        var keyNamePassword = reader.String(store, "secureStore.keyNamePassword");
        if (!IsHex(keyNamePassword, 32, lowerOnly: true))
            throw new SettingsException(file, "secureStore.keyNamePassword", "must be 32 lowercase hexadecimal digits");
        var cipherPassword = reader.String(store, "secureStore.cipherPassword");
        if (!IsHex(cipherPassword, 32, lowerOnly: true))
            throw new SettingsException(file, "secureStore.cipherPassword", "must be 32 lowercase hexadecimal digits");

        var services = reader.Object(root, "services");
        var endpoints = new ServiceEndpointSettings(
            reader.Origin(services, "services.timeServerHost"),
            reader.UrlPath(services, "services.timeServerPath"),
            reader.Origin(services, "services.geolocationHost"),
            reader.UrlPath(services, "services.geolocationPath"),
            reader.Origin(services, "services.spreadsheetHost", httpsOnly: true),
            reader.Address(services, "services.privacyPolicyUrl"),
            reader.SheetLink(services, "services.balancingSheet"));

        var cheat = reader.Object(root, "cheatMenu");
        var password = reader.String(cheat, "cheatMenu.password");
        if (password.Length != 9 || !password.All(c => char.IsAsciiDigit(c) || char.IsAsciiLetterLower(c)))
            throw new SettingsException(file, "cheatMenu.password", "must be 9 lowercase letters or digits");

        return new GameSettings(developmentMode, ads, new SecureStoreSettings(salt, keyNamePassword, cipherPassword), endpoints, password);
    }

    // The forms are checked by hand rather than by regular expressions: the settings are read at every
    // start, and the expression engine is a megabyte of the process for four character classes.
    private static bool IsHex(string text, int length, bool lowerOnly) =>
        text.Length == length && text.All(c => lowerOnly ? char.IsAsciiHexDigitLower(c) : char.IsAsciiHexDigit(c));

    /// <summary>"/spreadsheets/d/" + a document id of letters, digits, '-' and '_' + "/" and anything after.</summary>
    private static bool IsSheetPath(string path)
    {
        const string prefix = "/spreadsheets/d/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var end = path.IndexOf('/', prefix.Length);
        if (end <= prefix.Length) return false;
        foreach (var c in path.AsSpan(prefix.Length, end - prefix.Length))
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-')) return false;
        }
        return true;
    }

    /// <summary>Typed reads of fields, each failing with the field's full name.</summary>
    private readonly struct Reader
    {
        private readonly string m_File;

        public Reader(string file) => m_File = file;

        private static string Leaf(string field) => field[(field.LastIndexOf('.') + 1)..];

        private ConfigNode? Find(ConfigNode parent, string field, bool required)
        {
            var token = parent[Leaf(field)];
            if (token == null || token.Kind == ConfigNodeKind.Null)
            {
                if (required) throw new SettingsException(m_File, field, "is missing");
                return null;
            }
            return token;
        }

        public ConfigNode Object(ConfigNode parent, string field) =>
            Find(parent, field, true) is { Kind: ConfigNodeKind.Object } obj ? obj : throw new SettingsException(m_File, field, "must be an object");

        public string String(ConfigNode parent, string field, string? fallback = null)
        {
            var token = Find(parent, field, fallback == null);
            if (token == null) return fallback!;
            if (token.Kind != ConfigNodeKind.String) throw new SettingsException(m_File, field, "must be a text");
            var value = token.Text!;
            if (string.IsNullOrWhiteSpace(value)) throw new SettingsException(m_File, field, "must not be empty");
            return value;
        }

        public bool Bool(ConfigNode parent, string field, bool fallback)
        {
            var token = Find(parent, field, false);
            if (token == null) return fallback;
            if (token.Kind != ConfigNodeKind.Boolean) throw new SettingsException(m_File, field, "must be true or false");
            return (bool)token.Value!;
        }

        /// <summary>An http(s) origin: scheme and host (and port), nothing after it.</summary>
        public string Origin(ConfigNode parent, string field, bool httpsOnly = false)
        {
            var text = String(parent, field);
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !IsWeb(uri, httpsOnly)
                || uri.PathAndQuery != "/" || !string.IsNullOrEmpty(uri.Fragment) || text.EndsWith('/') || !string.IsNullOrEmpty(uri.UserInfo))
                throw new SettingsException(m_File, field, httpsOnly
                    ? "must be an https origin such as \"https://host\" (no path, no trailing slash)"
                    : "must be an http or https origin such as \"https://host\" (no path, no trailing slash)");
            return text;
        }

        public string UrlPath(ConfigNode parent, string field)
        {
            var text = String(parent, field);
            if (!text.StartsWith('/') || text.StartsWith("//") || text.Any(c => char.IsWhiteSpace(c) || c is '?' or '#' or '\\'))
                throw new SettingsException(m_File, field, "must be a path beginning with \"/\"");
            return text;
        }

        public string Address(ConfigNode parent, string field)
        {
            var text = String(parent, field);
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !IsWeb(uri, false) || !string.IsNullOrEmpty(uri.UserInfo))
                throw new SettingsException(m_File, field, "must be an absolute http or https address");
            return text;
        }

        /// <summary>An https link of a spreadsheet: ".../spreadsheets/d/" + a document id of letters, digits, '-' and '_' + "/...".</summary>
        public string SheetLink(ConfigNode parent, string field)
        {
            var text = String(parent, field);
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !IsWeb(uri, true) || !string.IsNullOrEmpty(uri.UserInfo)
                || !IsSheetPath(uri.AbsolutePath))
                throw new SettingsException(m_File, field, "must be an https spreadsheet link such as \"https://host/spreadsheets/d/<document id>/edit#gid=0\"");
            return text;
        }

        private static bool IsWeb(Uri uri, bool httpsOnly) =>
            uri.Scheme == Uri.UriSchemeHttps || (!httpsOnly && uri.Scheme == Uri.UriSchemeHttp);
    }
}
