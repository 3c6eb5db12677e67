/*
 * Checks how GameSettings reads settings.json: the shipped values, the refusal of bad fields and
 * broken JSON, the defaults of optional fields, and the hand-over of developmentMode to the
 * engine. The bad-field cases start from the shipped text, change one field through With, and pass
 * the result to GameSettings.Parse, which must throw a SettingsException naming the field. The
 * shipped text and the list of secrets are shared statics, and the secrets are also searched for
 * in printed settings and error messages. The last test also covers Apply, Startup and the reset
 * of the engine flag between hosts.
 */
using Broadside;
using Broadside.Engine;
using Newtonsoft.Json.Linq;

namespace Broadside.Tests.Game;

public class GameSettingsTests
{
    /// <summary>
    /// Read once, from the assets beside the test binaries, so the build must copy settings.json
    /// there. If it is missing, the type initializer fails and no test of this class can run.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "config", "settings.json"));

    /// <summary>
    /// The order counts: salt, key name password, cipher password, cheat password, as the first
    /// test compares them by index. A value changed in the shipped file must be changed here too,
    /// or the leak checks would search for text that is no longer there.
    /// </summary>
    private static readonly string[] Secrets =
        { "8c15e247d069a31f", "7d3e09c1f28a4b65e0d9c7a1b3f5e246", "a91c4e0f6b2d8375c1e0f9a4d6b8c302", "qzv908172" };

    [Fact]
    public void The_shipped_file_holds_the_expected_values()
    {
        using var host = new HeadlessHost();
        var s = GameSettings.Current;
        Assert.False(s.developmentMode);
        Assert.Equal(AdsBinding.House, s.ads);
        Assert.Equal(Secrets[0], s.secureStore.salt);
        Assert.Equal(Secrets[1], s.secureStore.keyNamePassword);
        Assert.Equal(Secrets[2], s.secureStore.cipherPassword);
        Assert.Equal(Secrets[3], s.cheatPassword);
        Assert.EndsWith("/helper/get_time_utc", s.services.timeServerUrl);
        Assert.EndsWith("/json/", s.services.geolocationUrl);
        Assert.StartsWith("https://", s.services.spreadsheetHost);
        Assert.StartsWith("https://", s.services.privacyPolicyUrl);
        Assert.Contains("/spreadsheets/d/", s.services.balancingSheet);
        // Both texts are joined so that neither the settings nor the nested secure store can print
        // a secret, for instance when someone logs them.
        foreach (var secret in Secrets) Assert.DoesNotContain(secret, s.ToString() + s.secureStore);
    }

    /// <summary>The shipped file with one field replaced (a null value removes it).</summary>
    private static string With(string path, JToken? value)
    {
        // Parsed afresh on each call, so a change made for one row cannot reach the next.
        var root = JObject.Parse(Shipped);
        var token = root.SelectToken(path)!;
        // SelectToken returns the value, whose parent is the property. Removing the parent drops
        // name and value together, which makes the field missing rather than null.
        if (value == null) token.Parent!.Remove();
        else token.Replace(value);
        return root.ToString();
    }

    /// <summary>
    /// Each row breaks one field and gives the full path the error must report. Several rows sit
    /// just past a limit: a salt of 15 characters instead of 16, one letter outside the hex digits,
    /// upper-case hex, a host with a trailing slash, a sheet address with an empty id or without
    /// its ending. When a whole section is removed, the section itself is reported and not its
    /// first member.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { With("developmentMode", "yes"), "developmentMode" },
        { With("ads", "banner"), "ads" },
        { With("secureStore", null), "secureStore" },
        { With("secureStore.salt", null), "secureStore.salt" },
        { With("secureStore.salt", "8c15e247d069a31"), "secureStore.salt" },
        { With("secureStore.salt", 12345), "secureStore.salt" },
        { With("secureStore.salt", "8c15e247d069a31g"), "secureStore.salt" },
        { With("secureStore.keyNamePassword", "7D6CAF0630962E3A59825CD77B641F91"), "secureStore.keyNamePassword" },
        { With("secureStore.cipherPassword", ""), "secureStore.cipherPassword" },
        { With("services.timeServerHost", "time.example.com"), "services.timeServerHost" },
        { With("services.timeServerHost", "https://time.example.com/"), "services.timeServerHost" },
        { With("services.geolocationHost", "file:///etc"), "services.geolocationHost" },
        { With("services.spreadsheetHost", "http://docs.example.com"), "services.spreadsheetHost" },
        { With("services.timeServerPath", "helper"), "services.timeServerPath" },
        { With("services.geolocationPath", "/json/?ip=1"), "services.geolocationPath" },
        { With("services.privacyPolicyUrl", "javascript:alert(1)"), "services.privacyPolicyUrl" },
        { With("services.balancingSheet", null), "services.balancingSheet" },
        { With("services.balancingSheet", "http://docs.example.com/spreadsheets/d/abc/edit"), "services.balancingSheet" },
        { With("services.balancingSheet", "https://docs.example.com/document/d/abc/edit"), "services.balancingSheet" },
        { With("services.balancingSheet", "https://docs.example.com/spreadsheets/d/a%2F..%2Fb/edit"), "services.balancingSheet" },
        { With("services.balancingSheet", "https://docs.example.com/spreadsheets/d//edit"), "services.balancingSheet" },
        { With("services.balancingSheet", "https://docs.example.com/spreadsheets/d/abc"), "services.balancingSheet" },
        { With("cheatMenu.password", "Qzv908172"), "cheatMenu.password" },
        { With("cheatMenu.password", "qzv90817"), "cheatMenu.password" },
        { With("cheatMenu.password", "qzv90817_"), "cheatMenu.password" },
        { With("cheatMenu", null), "cheatMenu" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_field_stops_with_a_message_naming_file_and_field(string json, string field)
    {
        var e = Assert.Throws<SettingsException>(() => GameSettings.Parse(json, "config/settings.json"));
        Assert.Equal(field, e.Field);
        // The name passed to Parse is used as given at the start of the message, so callers decide
        // how the file is called.
        Assert.StartsWith($"config/settings.json: field \"{field}\" ", e.Message);
        foreach (var secret in Secrets) Assert.DoesNotContain(secret, e.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"developmentMode\": fals")]
    [InlineData("{\"secureStore\": {\"salt\": \"8c15e247d069a31f\" \"x\": 1}}")]
    public void A_malformed_file_stops_with_a_message_naming_the_file(string json)
    {
        // "[]" is valid JSON but no object, and must fail as well. The last row breaks just after
        // a salt, where a parser error that quotes nearby text would reveal it.
        var e = Assert.Throws<SettingsException>(() => GameSettings.Parse(json, "settings.json"));
        Assert.StartsWith("settings.json", e.Message);
        foreach (var secret in Secrets) Assert.DoesNotContain(secret, e.Message);
    }

    [Fact]
    public void Duplicate_fields_are_refused()
    {
        // The replacement needs this exact spacing and the trailing comma in the shipped file. If
        // the text is not found, the JSON stays valid, nothing is thrown and the test fails.
        var json = Shipped.Replace("\"ads\": \"house\",", "\"ads\": \"house\", \"ads\": \"mock\",");
        Assert.Contains("not valid JSON", Assert.Throws<SettingsException>(() => GameSettings.Parse(json, "s.json")).Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        var e = Assert.Throws<SettingsException>(() => GameSettings.Load(path));
        Assert.Equal(path + ": is missing", e.Message);
    }

    [Fact]
    public void Optional_fields_take_their_defaults_and_the_mode_reaches_the_engine()
    {
        using var host = new HeadlessHost();
        // With writes the JSON out with one space after each colon, which is the form the text
        // replacement looks for. Both optional fields are then absent.
        var defaults = GameSettings.Parse(With("ads", null).Replace("\"developmentMode\": false,", ""), "s");
        Assert.False(defaults.developmentMode);
        Assert.Equal(AdsBinding.House, defaults.ads);

        // Parse alone leaves the engine as it is; Apply copies developmentMode to
        // Application.isEditor.
        GameSettings.Parse(With("developmentMode", true), "s").Apply();
        Assert.True(Application.isEditor);
        Assert.Equal(AdsBinding.Mock, GameSettings.Parse(With("ads", "mock"), "s").ads);

        // Startup goes by the shipped settings, where the mode is off, so it clears the flag set
        // by Apply.
        GameSettings.Startup();
        Assert.False(Application.isEditor);
        // The flag is set by hand and the host replaced, to show that a new host does not inherit
        // it. The using declaration disposes the first host again at the end of the test, so
        // Dispose must bear a second call.
        Application.isEditor = true;
        host.Dispose();
        using var next = new HeadlessHost();
        Assert.False(Application.isEditor);
    }
}
