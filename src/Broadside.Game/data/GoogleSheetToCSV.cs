using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using System.Web;

namespace Broadside.Modules;

/// <summary>
/// Turns a spreadsheet link into the address of its CSV export, downloads it and parses it into rows
/// of cells, undoing the export's quoting, embedded line breaks and embedded commas. The downloaded
/// text is only ever split into strings: nothing in it is run or used as a path.
/// </summary>
public class GoogleSheetToCSV : Behaviour
{
    /// <summary>A comma outside double quotes.</summary>
    public static string SPLIT_RE = ",(?=(?:[^\"]*\"[^\"]*\")*(?![^\"]*\"))";

    /// <summary>A line break of any platform.</summary>
    public static string LINE_SPLIT_RE = "\r\n|\n\r|\n|\r";

    public static char[] TRIM_CHARS = { '"' };

    public const string StartDocIdSearch = "spreadsheets/d/";
    public const string EndDocIdSearch = "/";
    public const string SpreadSheetId = "gid";

    /// <summary>Seconds a download may take before it is given up.</summary>
    public const double DefaultTimeoutSeconds = 20;

    // Made with the first sheet parsed: building a compiled expression generates code, which a game
    // that never downloads a sheet should not carry.
    private static Regex? s_LineSplit;
    private static string? s_Host;

    static GoogleSheetToCSV() => ProcessState.Register(static () => s_Host = null);

    /// <summary>Declared completion slot; the downloads pass their callbacks directly.</summary>
    public Action<List<List<string>>>? m_OnComplete;

    /// <summary>Declared error slot; the downloads pass their callbacks directly.</summary>
    public Action<string>? m_OnError;

    /// <summary>Seconds a download may take.</summary>
    public double timeoutSeconds = DefaultTimeoutSeconds;

    /// <summary>
    /// Origin of the spreadsheet service the exports are fetched from: the setting
    /// <c>services.spreadsheetHost</c> unless set otherwise (tests point it at a local server).
    /// </summary>
    public static string host
    {
        get => s_Host ??= GameSettings.Current.services.spreadsheetHost;
        set => s_Host = string.IsNullOrEmpty(value) ? null : value.TrimEnd('/');
    }

    // ---- addresses ----

    public static string GetDocId(string url) => GetBetweenString(url, StartDocIdSearch, EndDocIdSearch);

    /// <summary>The sheet (tab) id of a link, from its "gid" query value once "#" is read as "?"; none when absent.</summary>
    public static string? GetSheetId(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        if (!Uri.TryCreate(url.Replace("#", "?"), UriKind.Absolute, out var uri)) return null;
        return HttpUtility.ParseQueryString(uri.Query)[SpreadSheetId];
    }

    /// <summary>
    /// The text between the end of the first <paramref name="start"/> and the last <paramref name="end"/>.
    /// Where either is missing or out of order the result is cut where it can be, never an exception.
    /// </summary>
    public static string GetBetweenString(string source, string start, string end)
    {
        if (string.IsNullOrEmpty(source)) return "";
        var from = source.IndexOf(start, StringComparison.Ordinal);
        from = from < 0 ? 0 : from + start.Length;
        var to = source.LastIndexOf(end, StringComparison.Ordinal);
        if (to < from) to = source.Length;
        return source[from..to];
    }

    public static string ParseGoogleSheetUrl(string url) => ParseGoogleSheetUrl(GetDocId(url), GetSheetId(url));

    public static string ParseGoogleSheetUrl(string docId, string? sheetId)
    {
        var address = host + "/spreadsheets/d/" + docId + "/export?format=csv";
        if (!string.IsNullOrEmpty(sheetId)) address += "&gid=" + sheetId;
        return address;
    }

    // ---- downloads ----

    public Routine? DownLoadCsv(string docId, string? sheetId, bool skipFirstLine, Action<List<List<string>>>? onComplete, Action<string>? onError) =>
        StartCoroutine(DownloadCsvCoroutine(ParseGoogleSheetUrl(docId, sheetId), skipFirstLine, onComplete, onError));

    public Routine? DownLoadCsv(string url, bool skipFirstLine, Action<List<List<string>>>? onComplete, Action<string>? onError) =>
        StartCoroutine(DownloadCsvCoroutine(ParseGoogleSheetUrl(url), skipFirstLine, onComplete, onError));

    public IEnumerator DownloadCsvCoroutine(string url, bool skipFirstLine, Action<List<List<string>>>? onComplete, Action<string>? onError)
    {
        // The time limit covers the download and the reading of it alike.
        var deadline = Time.realtimeSinceStartupAsDouble + timeoutSeconds;
        var request = Http.Get(url, timeoutSeconds, MaxDownloadBytes);
        yield return request;

        if (!request.isSuccess)
        {
            onError?.Invoke("Error downloading: " + (request.error ?? request.result.ToString()));
            yield break;
        }

        var text = request.text;
        // A sheet that is not shared answers 200 with a sign-in page: that is no data at all.
        if (LooksLikeWebPage(text))
        {
            onError?.Invoke("Error downloading: the address answered with a web page, not CSV (is the sheet shared with anyone who has the link?)");
            yield break;
        }

        // Read off the frame's thread, so the game keeps drawing however long the text; the frame
        // only looks in on it.
        List<List<string>>? rows = null;
        var parse = Task.Run(() => { rows = ParseCSV(text, skipFirstLine); });
        while (!parse.IsCompleted)
        {
            if (Time.realtimeSinceStartupAsDouble > deadline)
            {
                onError?.Invoke($"Error downloading: Request timed out after {timeoutSeconds:0.###} s (while reading the sheet)");
                yield break;
            }
            yield return null;
        }
        if (parse.Exception is { } failed)
        {
            var e = failed.InnerException ?? failed;
            onError?.Invoke(e.Message + "\n" + e.StackTrace);
            yield break;
        }
        if (rows == null) onError?.Invoke("Unknown Error, null Data");
        else onComplete?.Invoke(rows);
    }

    /// <summary>A sheet export larger than this is refused (the balancing sheet is a few KB).</summary>
    public const int MaxDownloadBytes = 4 * 1024 * 1024;

    /// <summary>Whether a body is an HTML page rather than a CSV export.</summary>
    public static bool LooksLikeWebPage(string text)
    {
        var t = text.AsSpan().TrimStart("\uFEFF \t\r\n");
        return t.StartsWith("<!doctype html", StringComparison.OrdinalIgnoreCase)
            || t.StartsWith("<html", StringComparison.OrdinalIgnoreCase)
            || t.StartsWith("<head", StringComparison.OrdinalIgnoreCase);
    }

    // ---- parsing ----

    public static List<List<string>> ParseCSV(string text, bool skipFirstLine)
    {
        text = CleanReturnInCsvTexts(text ?? "");
        var lines = (s_LineSplit ??= new Regex(LINE_SPLIT_RE, RegexOptions.Compiled)).Split(text);
        var columns = SplitCells(lines[0]).Count;
        var rows = new List<List<string>>(lines.Length);
        for (var i = skipFirstLine ? 1 : 0; i < lines.Length; i++)
        {
            var cells = SplitCells(lines[i]);
            var count = Math.Min(cells.Count, columns);
            var row = new List<string>(count);
            for (var k = 0; k < count; k++) row.Add(DecodeSpecialCharsFromCSV(cells[k]));
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// The cells of one line, split at every comma that has an even number of double quotes after it on
    /// the line: the same cells as splitting with <see cref="SPLIT_RE"/>, in one pass. (The expression
    /// looks ahead to the end of the line from every comma, so its cost grows with the square of the
    /// line's length: a 2 MB line took the frame for most of a minute.)
    /// </summary>
    public static List<string> SplitCells(string line)
    {
        var quotesAfter = 0;
        foreach (var ch in line) if (ch == '"') quotesAfter++;
        var cells = new List<string>();
        var start = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var ch = line[i];
            if (ch == '"') quotesAfter--;
            else if (ch == ',' && (quotesAfter & 1) == 0)
            {
                cells.Add(line[start..i]);
                start = i + 1;
            }
        }
        cells.Add(line[start..]);
        return cells;
    }

    /// <summary>Drops the quoting of the export: doubled quotes become apostrophes, line feeds and commas inside quotes become markers.</summary>
    public static string CleanReturnInCsvTexts(string text)
    {
        text = text.Replace("\"\"", "'");
        if (text.IndexOf('"') < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        var inside = false;
        foreach (var ch in text)
        {
            if (ch == '"') { inside = !inside; continue; }
            if (inside && ch == '\n') sb.Append("<br>");
            else if (inside && ch == ',') sb.Append("<c>");
            else sb.Append(ch);
        }
        return sb.ToString();
    }

    public static string DecodeSpecialCharsFromCSV(string value) =>
        value.Trim(TRIM_CHARS).Replace("\\", "").Replace("<br>", "\n").Replace("<c>", ",");

    // ---- developer check ----

    /// <summary>Logs the ids of the configured sheet link, downloads it with its header and logs every cell, or the error.</summary>
    public void TestDownloadFromUrl()
    {
        var url = GameSettings.Current.services.balancingSheet;
        Log.Message("Doc id: " + GetDocId(url));
        Log.Message("Sheet id: " + (GetSheetId(url) ?? ""));
        DownLoadCsv(url, false, rows =>
        {
            foreach (var row in rows)
                foreach (var cell in row) Log.Message(cell);
        }, error => Log.Error(error));
    }
}
