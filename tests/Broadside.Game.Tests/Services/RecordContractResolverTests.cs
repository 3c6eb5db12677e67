using System.Runtime.Serialization;
using Broadside;
using Newtonsoft.Json;

namespace Broadside.Tests.Game;

/// <summary>
/// The module's JSON must stay what Newtonsoft's defaults write and read: saves written before the
/// contracts were built our way must still load, and saves written now must load in an older build.
/// Each value is written both ways and read back both ways.
/// </summary>
public class RecordContractResolverTests
{
    public enum Mood { Calm, Stormy }

    public sealed class Mixed
    {
        public int? maybe { get; set; } = 3;
        public Mood mood = Mood.Stormy;
        [JsonProperty("renamed")] public string name = "x";
        [JsonIgnore] public string skipped = "never";
        public List<string> tags = new() { "a", "b" };
        public int[] counts = { 1, 2 };
        public Mixed? next;
        public double ratio = 0.1;
        public string ReadOnly => "shown";
        public DateTime when = new(2026, 12, 25, 9, 30, 0, DateTimeKind.Utc);
    }

    /// <summary>A callback only the default resolver wires: the record must still get it.</summary>
    public sealed class WithCallback
    {
        public int value;
        [NonSerialized] public bool called;

        [OnDeserialized]
        private void Loaded(StreamingContext context) => called = true;
    }

    [JsonObject(MemberSerialization.OptIn)]
    public sealed class OptIn
    {
        [JsonProperty] public int kept = 1;
        public int left = 2;
    }

    internal static PlayerSecret PlayedRecord()
    {
        var record = new PlayerSecret { lastVersion = "1.0.0", levelGame = 7 };
        record.CheckInitData();
        record.CountPlayLevel();
        record.gold.SetAdd(1234.5f);
        record.upgradeAttack.SetConfig(100, 40, 100f, 20f);
        record.upgradeAttack.SetLevel(4);
        record.upgradeHP.SetConfig(90, 35, 120f, 25f);
        record.upgradeHP.SetLevel(2);
        return record;
    }

    public static TheoryData<string, object?, Type> Values => new()
    {
        { "a fresh progress record", new PlayerSecret(), typeof(PlayerSecret) },
        { "a played progress record", PlayedRecord(), typeof(PlayerSecret) },
        { "a record with holes", new PlayerSecret { gold = null!, countLevelTime = null! }, typeof(PlayerSecret) },
        { "the services' record", new ServiceData { isInterFallbackForReward = true, timeCheckType = TimeCheckType.AllOnline }, typeof(ServiceData) },
        { "a region answer", new UserLocationIP.CountryInfoIP { ipAddress = "203.0.113.9", countryCode = "NZ", countryName = "New Zealand", region = "" }, typeof(UserLocationIP.CountryInfoIP) },
        { "analytics parameters", new Dictionary<string, object?> { ["level"] = 3, ["gold"] = 1.5f, ["first"] = true, ["note"] = "a \"b\"\n", ["none"] = null }, typeof(Dictionary<string, object>) },
        { "a region table", new OrderedDictionary<string, Dictionary<string, string>> { ["EU"] = new() { ["FR"] = "France" } }, typeof(OrderedDictionary<string, Dictionary<string, string>>) },
        { "attributes, nullables, enums, lists, dates", new Mixed { next = new Mixed { maybe = null } }, typeof(Mixed) },
        { "a record with a callback", new WithCallback { value = 5 }, typeof(WithCallback) },
        { "an opt-in record", new OptIn(), typeof(OptIn) },
        { "an address", new Uri("https://example.org/a?b=1"), typeof(Uri) },
        { "a number", 42, typeof(int) },
        { "nothing", null, typeof(object) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Writes_and_reads_what_the_default_serializer_does(string name, object? value, Type type)
    {
        _ = name; // names the case in the test list
        var module = new JsonDotNetModule();
        var json = module.ToJson(value);
        Assert.Equal(JsonConvert.SerializeObject(value), json);

        // Read back by the module and by the defaults: the same record (lists kept by the constructor
        // are added to, as the defaults do).
        var back = typeof(JsonDotNetModule).GetMethod(nameof(JsonDotNetModule.FromJson))!.MakeGenericMethod(type).Invoke(module, new object[] { json });
        var expected = JsonConvert.SerializeObject(JsonConvert.DeserializeObject(json, type));
        Assert.Equal(expected, JsonConvert.SerializeObject(back));
        if (type != typeof(Mixed)) Assert.Equal(json, expected);
    }

    [Fact]
    public void Records_the_default_resolver_treats_specially_keep_their_treatment()
    {
        var module = new JsonDotNetModule();
        Assert.True(module.FromJson<WithCallback>("{\"value\":1}")!.called);
        Assert.Equal("{\"kept\":1}", module.ToJson(new OptIn()));
        Assert.Equal("stormy ahead", module.FromJson<Mixed>("{\"renamed\":\"stormy ahead\",\"skipped\":\"no\"}")!.name);
        Assert.Equal("never", module.FromJson<Mixed>("{\"skipped\":\"no\"}")!.skipped);
    }
}
