/*
 * Checks the way from a sheet link to rows of cells: the link becomes an export address, the
 * answer is downloaded, and its CSV text is split into lines and cells. The text functions are
 * called directly. The download tests need a HeadlessHost and a loopback server, and run frames
 * until either the rows or the error callback has fired. SplitCells is held to the result of the
 * regular expression SPLIT_RE, over stored inputs and mutations of them.
 */
using Broadside.Engine;
using Broadside.Modules;

namespace Broadside.Tests.Game;

public class GoogleSheetToCsvTests
{
    [Fact]
    public void Links_become_export_addresses_on_the_configured_host()
    {
        using var host = new HeadlessHost();
        // The address starts out from the settings; the next line replaces it, and the links built
        // below follow the new value.
        Assert.Equal(GameSettings.Current.services.spreadsheetHost, GoogleSheetToCSV.host);
        GoogleSheetToCSV.host = "https://sheets.example";
        Assert.Equal("https://sheets.example/spreadsheets/d/D/export?format=csv", GoogleSheetToCSV.ParseGoogleSheetUrl("D", ""));
        Assert.Equal("https://sheets.example/spreadsheets/d/D/export?format=csv", GoogleSheetToCSV.ParseGoogleSheetUrl("D", null));
        // Only a sheet id that is neither null nor empty adds the gid part.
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
        // The end bound is sought from the back: of the two closing brackets the last one ends the
        // result.
        Assert.Equal("b]c", GoogleSheetToCSV.GetBetweenString("a[b]c]d", "[", "]"));
        // missing or disordered bounds never throw
        Assert.Equal("x", GoogleSheetToCSV.GetBetweenString("https://h/spreadsheets/d/x", "spreadsheets/d/", "/"));
        // Empty text holds neither bound and comes back empty.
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
        // Inside quotes a comma becomes <c> and a line feed <br>, so the later splits into lines
        // and cells do not see them. The quotes themselves go, and a doubled quote turns into an
        // apostrophe.
        Assert.Equal("a,b<c>c<br>d,e'f", GoogleSheetToCSV.CleanReturnInCsvTexts("a,\"b,c\nd\",e\"\"f"));
        // The way back for a single cell: the outer quotes are dropped and both marks become the
        // characters they stood for.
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
        // Both variables start as null, so the wait ends with whichever callback comes first.
        Assert.True(SheetServer.Pump(host, () => rows != null || error != null));
        Assert.Null(error);
        Assert.Equal(new[] { "1", "2" }, rows!.Single());
        Assert.Equal("/spreadsheets/d/DOC/export?format=csv&gid=7", server.Requests.Single());

        // The second body has a line break and a space before its doctype, and must still be
        // recognised as a web page.
        foreach (var (status, body, expected) in new[]
                 {
                     (500, "boom", "Error downloading: HTTP/1.1 500 Internal Server Error"),
                     (200, "\n <!DOCTYPE html><html><body>Sign in</body></html>", "Error downloading: the address answered with a web page"),
                 })
        {
            server.Status = status;
            server.Body = body;
            // Left over from the download before, either value would end the next wait at once and
            // the old result would be checked.
            rows = null;
            error = null;
            module.DownLoadCsv("DOC", null, false, r => rows = r, e => error = e);
            Assert.True(SheetServer.Pump(host, () => rows != null || error != null));
            Assert.Null(rows);
            Assert.StartsWith(expected, error);
        }
    }

    /// <summary>The parse as first written: each line split with the expression itself.</summary>
    private static List<List<string>> ParseWithTheExpression(string text, bool skipFirstLine)
    {
        var split = new System.Text.RegularExpressions.Regex(GoogleSheetToCSV.SPLIT_RE);
        // Cleaning comes first, so that a line feed inside quotes is already a mark and does not
        // split the line.
        var lines = System.Text.RegularExpressions.Regex.Split(GoogleSheetToCSV.CleanReturnInCsvTexts(text), GoogleSheetToCSV.LINE_SPLIT_RE);
        // The first line sets the number of columns even when it is skipped as a row.
        var columns = split.Split(lines[0]).Length;
        var rows = new List<List<string>>();
        for (var i = skipFirstLine ? 1 : 0; i < lines.Length; i++)
        {
            var cells = split.Split(lines[i]);
            // Cells beyond the column count are cut off, while a shorter line keeps its own length
            // and is not padded.
            rows.Add(cells.Take(Math.Min(cells.Length, columns)).Select(GoogleSheetToCSV.DecodeSpecialCharsFromCSV).ToList());
        }
        return rows;
    }

    [Fact]
    public void The_one_pass_split_gives_the_expression_s_cells_and_rows_on_the_fuzz_corpus_and_its_mutations()
    {
        // The inputs the coverage-guided fuzzer kept for the sheet parser, and seeded mutations of each.
        var corpus = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "DevTools", "SheetCorpus")).Select(File.ReadAllText).ToList();
        // Guards against an empty or half-copied corpus folder, with which the comparison would
        // prove little.
        Assert.True(corpus.Count > 50, $"only {corpus.Count} corpus files");
        // The fixed seed gives the same mutations on each run, so a failure can be repeated.
        var mutator = new Mutator(2_024);
        // Twenty mutations for each stored input, then five short texts with empty cells, unclosed
        // quotes and mixed line breaks.
        var cases = corpus.Concat(corpus.SelectMany(c => Enumerable.Range(0, 20).Select(_ => mutator.Text(c))))
            .Append("").Append(",").Append("\"\"\"").Append("a,\"b,c\",\"d").Append("x,\"\"\",y\r\n\n\r,,");
        var split = new System.Text.RegularExpressions.Regex(GoogleSheetToCSV.SPLIT_RE);
        var lines = 0;
        foreach (var text in cases)
        {
            // Raw lines (quotes still in) as well as the parse's own, cleaned ones.
            foreach (var line in System.Text.RegularExpressions.Regex.Split(text, GoogleSheetToCSV.LINE_SPLIT_RE))
            {
                Assert.Equal(split.Split(line), GoogleSheetToCSV.SplitCells(line));
                lines++;
            }
            // Both settings are compared, because skipping the first line must change the rows but
            // not the column count.
            foreach (var skip in new[] { false, true })
                Assert.Equal(ParseWithTheExpression(text, skip), GoogleSheetToCSV.ParseCSV(text, skip));
        }
        Assert.True(lines > 2_000, $"only {lines} lines");
    }

    [Fact]
    public void A_sheet_too_large_is_refused_and_a_long_one_is_read_while_the_frames_go_on()
    {
        using var host = new HeadlessHost();
        var module = new GameObject("sheets").AddComponent<GoogleSheetToCSV>();
        // One line of 3.6 MB with 600,000 cells: the expression's split took minutes over such a line, on the frame.
        var wide = string.Join(",", Enumerable.Range(0, 600_000).Select(i => (i % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The short second line shows that parsing goes on properly after the wide one.
        using var server = new SheetServer(200, wide + "\n1,2");
        GoogleSheetToCSV.host = server.Origin;

        List<List<string>>? rows = null;
        string? error = null;
        module.DownLoadCsv("DOC", null, false, r => rows = r, e => error = e);
        Assert.True(SheetServer.Pump(host, () => rows != null || error != null, 30));
        Assert.Null(error);
        // No cell is cut, since the wide line is the first and so sets the column count itself.
        Assert.Equal(600_000, rows![0].Count);
        Assert.Equal(new[] { "1", "2" }, rows[1]);

        // One character past the limit, the smallest body that has to be refused.
        server.Body = new string('x', GoogleSheetToCSV.MaxDownloadBytes + 1);
        // The error is still null from the download that succeeded, so clearing the rows is enough
        // for the next wait.
        rows = null;
        module.DownLoadCsv("DOC", null, false, r => rows = r, e => error = e);
        Assert.True(SheetServer.Pump(host, () => rows != null || error != null, 30));
        Assert.Null(rows);
        Assert.Equal("Error downloading: The answer is larger than the 4 MB allowed", error);
    }
}
