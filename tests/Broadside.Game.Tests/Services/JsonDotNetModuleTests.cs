/*
 * Pins the reading and writing behaviour of JsonDotNetModule: the exact text it writes for a small
 * record, the loose input it accepts, the blank input it treats as nothing, and the malformed
 * input for which it throws. Each test builds its own module, so no state passes between them.
 */
using Broadside;
using Newtonsoft.Json;

namespace Broadside.Tests.Game;

public class JsonDotNetModuleTests
{
    public enum Side { Ally, Enemy }

    public sealed class Record
    {
        public string? text;
        public Side side;
        public Record? child;
        /// <summary>
        /// A property among fields. OwnJsonTests reuses this record as one that JsonRecords
        /// declines to write or read.
        /// </summary>
        public float value { get; set; }
    }

    [Fact]
    public void Writes_one_line_with_declared_names_enum_numbers_and_nulls()
    {
        var json = new JsonDotNetModule().ToJson(new Record { text = "a\nb", side = Side.Enemy, value = 1.5f });
        Assert.Equal("{\"text\":\"a\\nb\",\"side\":1,\"child\":null,\"value\":1.5}", json);
    }

    [Theory]
    [InlineData("{'text':'single quoted','side':1}", "single quoted")]
    [InlineData("{\"TEXT\":\"any case\"}", "any case")]
    [InlineData("{\"text\":\"x\",\"unknown\":[1,2]}", "x")]
    public void Reads_single_quotes_and_loose_names(string json, string text)
    {
        Assert.Equal(text, new JsonDotNetModule().FromJson<Record>(json)!.text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    public void Empty_text_or_null_is_no_object(string json)
    {
        Assert.Null(new JsonDotNetModule().FromJson<Record>(json));
        // Blank text yields the type's default, so an int reads as 0. The literal null is kept out
        // of this check.
        if (json != "null") Assert.Equal(0, new JsonDotNetModule().FromJson<int>(json));
    }

    [Theory]
    [InlineData("{\"text\":")]
    [InlineData("{\"side\":\"sideways\"}")]
    [InlineData("{\"text\":\"a\"} trailing")]
    [InlineData("[1,2]")]
    public void Unreadable_text_raises_the_serializer_error(string json)
    {
        Assert.ThrowsAny<JsonException>(() => new JsonDotNetModule().FromJson<Record>(json));
    }
}
