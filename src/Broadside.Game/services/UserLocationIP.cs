using System.Collections;

namespace Broadside;

/// <summary>
/// The region lookup: asks an IP-geolocation service for the device's country and maps the country
/// code to a region of <see cref="COUNTRY_REGION_DB"/>. A code listed under several regions belongs to
/// the first of them in table order (so every GDPR country answers "gdpr", not "europe").
/// </summary>
public sealed class UserLocationIP : IUserLocation
{
    public const string REGION_GDPR = "gdpr";

    /// <summary>Time-out of one lookup, seconds.</summary>
    public const double REQUEST_TIMEOUT_SECONDS = Http.DefaultTimeoutSeconds;

    /// <summary>Region key → (lowercase country code → lowercase country name), in lookup order.</summary>
    public const string COUNTRY_REGION_DB = "{" +
        "'gdpr':{'ch':'switzerland','ee':'estonia','cz':'czech republic','at':'austria','ie':'ireland','gr':'greece','nl':'netherlands','pt':'portugal','lv':'latvia','lt':'lithuania','lu':'luxembourg','es':'spain','it':'italy','ro':'romania','pl':'poland','be':'belgium','fr':'france','bg':'bulgaria','dk':'denmark','hr':'croatia','de':'germany','hu':'hungary','fi':'finland','cy':'cyprus','sk':'slovakia','mt':'malta','si':'slovenia','se':'sweden','gb':'united kingdom'}," +
        "'europe':{'va':'vatican city','ch':'switzerland','ad':'andorra','ee':'estonia','is':'iceland','am':'armenia','al':'albania','cz':'czech republic','ge':'georgia','at':'austria','ie':'ireland','gi':'gibraltar','gr':'greece','nl':'netherlands','pt':'portugal','no':'norway','lv':'latvia','lt':'lithuania','lu':'luxembourg','es':'spain','it':'italy','ro':'romania','pl':'poland','be':'belgium','fr':'france','bg':'bulgaria','dk':'denmark','hr':'croatia','de':'germany','hu':'hungary','ba':'bosnia and herzegovina','fi':'finland','by':'belarus','fo':'faroe islands','mc':'monaco','cy':'cyprus','mk':'north macedonia','sk':'slovakia','mt':'malta','si':'slovenia','sm':'san marino','se':'sweden','gb':'united kingdom'}," +
        "'oceania':{'ck':'cook islands','pw':'palau','tv':'tuvalu','na':'namibia','ki':'kiribati','mh':'marshall islands','nu':'niue','to':'tonga','nz':'new zealand','au':'australia','vu':'vanuatu','sb':'solomon islands','ws':'samoa','fj':'fiji','fm':'micronesia'}," +
        "'africa':{'gw':'guinea-bissau','zm':'zambia','ci':'ivory coast','eh':'western sahara','gq':'equatorial guinea','eg':'egypt','cg':'congo','cf':'central african republic','ao':'angola','ga':'gabon','et':'ethiopia','gn':'guinea','gm':'gambia','zw':'zimbabwe','cv':'cape verde','gh':'ghana','rw':'rwanda','tz':'tanzania','cm':'cameroon','na':'namibia','ne':'niger','ng':'nigeria','tn':'tunisia','lr':'liberia','ls':'lesotho','tg':'togo','td':'chad','er':'eritrea','ly':'libya','bf':'burkina faso','dj':'djibouti','sl':'sierra leone','bi':'burundi','bj':'benin','za':'south africa','bw':'botswana','dz':'algeria','sz':'eswatini','mg':'madagascar','ma':'morocco','ke':'kenya','ml':'mali','km':'comoros','st':'sao tome and principe','mu':'mauritius','mw':'malawi','so':'somalia','sn':'senegal','mr':'mauritania','sc':'seychelles','ug':'uganda','sd':'sudan','mz':'mozambique'}," +
        "'asia':{'mn':'mongolia','cn':'china','af':'afghanistan','am':'armenia','vn':'vietnam','ge':'georgia','in':'india','az':'azerbaijan','id':'indonesia','ru':'russia','la':'laos','tw':'taiwan','tr':'turkey','lk':'sri lanka','tm':'turkmenistan','tj':'tajikistan','pg':'papua new guinea','th':'thailand','np':'nepal','pk':'pakistan','ph':'philippines','bd':'bangladesh','ua':'ukraine','bn':'brunei','jp':'japan','bt':'bhutan','hk':'hong kong','kg':'kyrgyzstan','uz':'uzbekistan','mm':'myanmar','sg':'singapore','mo':'macau','kh':'cambodia','kr':'south korea','mv':'maldives','kz':'kazakhstan','my':'malaysia'}," +
        "'north america':{'gt':'guatemala','ag':'antigua and barbuda','vg':'british virgin islands','ai':'anguilla','vi':'us virgin islands','ca':'canada','gd':'grenada','aw':'aruba','cr':'costa rica','cu':'cuba','pr':'puerto rico','ni':'nicaragua','tt':'trinidad and tobago','gp':'guadeloupe','pa':'panama','do':'dominican republic','dm':'dominica','bb':'barbados','ht':'haiti','jm':'jamaica','hn':'honduras','bs':'bahamas','bz':'belize','sx':'sint maarten','sv':'el salvador','us':'united states','mq':'martinique','ms':'montserrat','ky':'cayman islands','mx':'mexico'}," +
        "'south america':{'gd':'grenada','py':'paraguay','co':'colombia','ve':'venezuela','cl':'chile','sr':'suriname','bo':'bolivia','ec':'ecuador','gf':'french guiana','ar':'argentina','gy':'guyana','br':'brazil','pe':'peru','uy':'uruguay','fk':'falkland islands'}," +
        "'middle east':{'om':'oman','lb':'lebanon','iq':'iraq','ye':'yemen','ir':'iran','bh':'bahrain','sy':'syria','qa':'qatar','jo':'jordan','kw':'kuwait','il':'israel','ae':'united arab emirates','sa':'saudi arabia'}" +
        "}";

    private readonly Behaviour m_Runner;
    private readonly IJsonService m_Jsoner;
    private readonly string m_RequestUrl;
    private CountryInfoIP m_Info = new();
    private bool m_IsHasInfo;
    private readonly OrderedDictionary<string, Dictionary<string, string>> m_RegionDB;

    /// <summary>A lookup against the shipped geolocation endpoint (<see cref="REQUEST_INFO_URL"/>).</summary>
    public UserLocationIP(Behaviour runner, IJsonService jsoner) : this(runner, jsoner, REQUEST_INFO_URL)
    {
    }

    public UserLocationIP(Behaviour runner, IJsonService jsoner, string requestUrl)
    {
        m_Runner = runner ?? throw new ArgumentNullException(nameof(runner));
        m_Jsoner = jsoner ?? throw new ArgumentNullException(nameof(jsoner));
        m_RequestUrl = requestUrl ?? "";
        m_RegionDB = RegionTable(m_Jsoner);
    }

    // The region table is a constant, so it is read once for the process and shared by every lookup
    // (nothing writes to it). The start worker reads it (JsonDotNetModule.Prepare): reading it on the
    // frame thread cost about 5 ms of the frame that wakes the services.
    private static readonly object s_RegionTableLock = new();
    private static OrderedDictionary<string, Dictionary<string, string>>? s_RegionTable;

    /// <summary>The region table (<see cref="COUNTRY_REGION_DB"/>), read with <paramref name="jsoner"/> on first use.</summary>
    public static OrderedDictionary<string, Dictionary<string, string>> RegionTable(IJsonService jsoner)
    {
        lock (s_RegionTableLock)
        {
            return s_RegionTable ??= jsoner.FromJson<OrderedDictionary<string, Dictionary<string, string>>>(COUNTRY_REGION_DB)
                ?? throw new InvalidOperationException("The region table is empty");
        }
    }

    /// <summary>The geolocation endpoint: host and path from the settings.</summary>
    public static string REQUEST_INFO_URL => GameSettings.Current.services.geolocationUrl;

    public string RequestUrl => m_RequestUrl;

    /// <summary>The region keys in lookup order.</summary>
    public IEnumerable<string> RegionKeys => m_RegionDB.Keys;

    /// <summary>The countries of one region (code → name), or none for an unknown key.</summary>
    public IReadOnlyDictionary<string, string>? GetRegionCountries(string region) =>
        m_RegionDB.TryGetValue(region, out var countries) ? countries : null;

    public void RequestInfo(Action<bool>? completion)
    {
        if (!EngineObject.IsAlive(m_Runner) || !m_Runner.isActiveAndEnabled)
        {
            Log.Error("Error get location info: no active component to run the request");
            completion?.Invoke(false);
            return;
        }
        m_Runner.StartCoroutine(IE_RequestInfo(completion));
    }

    public string GetAddressInfo() => m_Info.ipAddress ?? "";

    public string GetCountryCode() => m_Info.countryCode ?? "";

    public string GetCountryName() => m_Info.countryName ?? "";

    public string GetRegion()
    {
        var code = GetCountryCode();
        if (code.Length == 0) return "";
        code = code.ToLowerInvariant();
        foreach (var (region, countries) in m_RegionDB)
        {
            if (countries.ContainsKey(code)) return region;
        }
        return "";
    }

    /// <summary>Always true in the development build, so the consent path can be tried there.</summary>
    public bool IsRegionGDPR() => Application.isEditor || GetRegion() == REGION_GDPR;

    public bool IsHasInfo() => m_IsHasInfo;

    private IEnumerator IE_RequestInfo(Action<bool>? completion)
    {
        var request = Http.Get(m_RequestUrl, REQUEST_TIMEOUT_SECONDS);
        yield return request;

        if (!request.isSuccess)
        {
            Log.Error("Error get location info: " + request.error);
            completion?.Invoke(false);
            yield break;
        }

        var body = request.text;
        Log.Message(body);
        CountryInfoIP? info;
        try
        {
            info = m_Jsoner.FromJson<CountryInfoIP>(body);
        }
        catch (Exception e)
        {
            Log.Warning("Location info is not readable: " + e.Message);
            completion?.Invoke(false);
            yield break;
        }
        if (info == null)
        {
            completion?.Invoke(false);
            yield break;
        }
        info.Normalize();
        m_Info = info;
        m_IsHasInfo = true;
        completion?.Invoke(true);
    }

    /// <summary>The fields of the geolocation answer that the lookup reads (matched by name, any case).</summary>
    [Serializable]
    public sealed class CountryInfoIP
    {
        public string ipAddress = "";

        /// <summary>ISO 3166-1 alpha-2, any case.</summary>
        public string countryCode = "";

        public string countryName = "";

        /// <summary>The service's own region text; the lookup does not use it.</summary>
        public string region = "";

        /// <summary>A JSON null for a field reads as an empty text.</summary>
        internal void Normalize()
        {
            ipAddress ??= "";
            countryCode ??= "";
            countryName ??= "";
            region ??= "";
        }
    }
}
