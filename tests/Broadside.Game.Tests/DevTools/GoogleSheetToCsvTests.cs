using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Tests.Game;

public class GoogleSheetToCsvTests
{
    [Fact]
    public void Links_become_export_addresses_on_the_configured_host()
    {
        using var host = new HeadlessHost();
        Assert.Equal(GameSettings.Current.services.spreadsheetHost, GoogleSheetToCSV.host);
        GoogleSheetToCSV.host = "https://sheets.example";
        Assert.Equal("https://sheets.example/spreadsheets/d/D/export?format=csv", GoogleSheetToCSV.ParseGoogleSheetUrl("D", ""));
        Assert.Equal("https://sheets.example/spreadsheets/d/D/export?format=csv", GoogleSheetToCSV.ParseGoogleSheetUrl("D", null));
        Assert.Equal("https://sheets.example/spreadsheets/d/D/export?format=csv&gid=42", GoogleSheetToCSV.ParseGoogleSheetUrl("D", "42"));

        const string link = "https://sheets.example/spreadsheets/d/D/edit#gid=42";
        Assert.Equal("D", GoogleSheetToCSV.GetDocId(link));
        Assert.Equal("42", GoogleSheetToCSV.GetSheetId(link));
        Assert.Equal("https://sheets.example/spreadsheets/d/D/export?format=csv&gid=42", GoogleSheetToCSV.ParseGoogleSheetUrl(link));

        // a sharing parameter before the '#' hides the sheet id: the first sheet is exported
        Assert.Null(GoogleSheetToCSV.GetSheetId("https://sheets.example/spreadsheets/d/D/edit?usp=sharing#gid=42"));
        Assert.Null(GoogleSheetToCSV.GetSheetId("https://sheets.example/spreadsheets/d/D/edit"));
        Assert.Null(GoogleSheetToCSV.GetSheetId("not a link"));
        Assert.Equal("bc", GoogleSheetToCSV.GetBetweenString("a[bc]d", "[", "]"));
        Assert.Equal("b]c", GoogleSheetToCSV.GetBetweenString("a[b]c]d", "[", "]"));
        // missing or disordered bounds never throw
        Assert.Equal("x", GoogleSheetToCSV.GetBetweenString("https://h/spreadsheets/d/x", "spreadsheets/d/", "/"));
        Assert.Equal("", GoogleSheetToCSV.GetBetweenString("", "spreadsheets/d/", "/"));
    }

    public static TheoryData<string, bool, string[][]> Exports => new()
    {
        // quoted comma and doubled quote
        { "a,\"b,c\",d\n1,\"x\"\"y\",3", false, new[] { new[] { "a", "b,c", "d" }, new[] { "1", "x'y", "3" } } },
        { "a,\"b,c\",d\n1,\"x\"\"y\",3", true, new[] { new[] { "1", "x'y", "3" } } },
        // a quoted line feed stays in its cell; a quoted carriage return + line feed splits at the return
        { "k,v\nname,\"two\nlines\"", true, new[] { new[] { "name", "two\nlines" } } },
        { "k,v\nname,\"two\r\nlines\"", true, new[] { new[] { "name", "two" }, new[] { "\nlines" } } },
        // cut to the first line's cell count; an empty line is one empty cell; every line break kind
        { "a,b\n1,2,3,4\n\n5,6", false, new[] { new[] { "a", "b" }, new[] { "1", "2" }, new[] { "" }, new[] { "5", "6" } } },
        { "a,b\r\n1,2\r3,4\n\r5,6", true, new[] { new[] { "1", "2" }, new[] { "3", "4" }, new[] { "5", "6" } } },
        // backslashes are dropped
        { "p\\a\\th", false, new[] { new[] { "path" } } },
    };

    [Theory]
    [MemberData(nameof(Exports))]
    public void Parses_exports_into_rows_of_cells(string text, bool skipFirstLine, string[][] expected)
    {
        var rows = GoogleSheetToCSV.ParseCSV(text, skipFirstLine);
        Assert.Equal(expected, rows.Select(r => r.ToArray()).ToArray());
    }

    [Fact]
    public void Cleaning_and_decoding_undo_the_quoting()
    {
        Assert.Equal("plain, text", GoogleSheetToCSV.CleanReturnInCsvTexts("plain, text"));
        Assert.Equal("a,b<c>c<br>d,e'f", GoogleSheetToCSV.CleanReturnInCsvTexts("a,\"b,c\nd\",e\"\"f"));
        Assert.Equal("b,c\nd", GoogleSheetToCSV.DecodeSpecialCharsFromCSV("\"b<c>c<br>d\""));
    }

    [Fact]
    public void A_download_hands_over_rows_or_a_clear_error()
    {
        using var host = new HeadlessHost();
        var module = new GameObject("sheets").AddComponent<GoogleSheetToCSV>();
        using var server = new SheetServer(200, "a,b\n1,2");
        GoogleSheetToCSV.host = server.Origin;

        List<List<string>>? rows = null;
        string? error = null;
        module.DownLoadCsv("DOC", "7", true, r => rows = r, e => error = e);
        Assert.True(SheetServer.Pump(host, () => rows != null || error != null));
        Assert.Null(error);
        Assert.Equal(new[] { "1", "2" }, rows!.Single());
        Assert.Equal("/spreadsheets/d/DOC/export?format=csv&gid=7", server.Requests.Single());

        foreach (var (status, body, expected) in new[]
                 {
                     (500, "boom", "Error downloading: HTTP/1.1 500 Internal Server Error"),
                     (200, "\n <!DOCTYPE html><html><body>Sign in</body></html>", "Error downloading: the address answered with a web page"),
                 })
        {
            server.Status = status;
            server.Body = body;
            rows = null;
            error = null;
            module.DownLoadCsv("DOC", null, false, r => rows = r, e => error = e);
            Assert.True(SheetServer.Pump(host, () => rows != null || error != null));
            Assert.Null(rows);
            Assert.StartsWith(expected, error);
        }
    }
}
