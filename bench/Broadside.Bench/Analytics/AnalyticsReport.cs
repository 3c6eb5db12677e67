/*
 * Builds a summary of the game's event log in one pass and formats it as text. Read goes through
 * the log files from oldest to newest, TryParse turns a line into an Event, and Add updates the
 * totals. A private Session object travels along and remembers the level reached since the last
 * session start; EndSession turns it into a SessionStop and resets it. SummaryLine and Print just
 * read the totals, so they belong after Read has returned.
 */
using System.Globalization;
using Broadside.Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Broadside.Bench.Analytics;

/// <summary>
/// What a publisher reads from the game's local analytics log (<c>analytics.jsonl</c> and its rotated
/// files, oldest first): sessions, levels started, won and lost per level, where each session stopped,
/// advert impressions and the rewards they paid, and the retention days the game counted. A line that is
/// not a readable event is counted and skipped, never fatal.
/// </summary>
public sealed class AnalyticsReport
{
    /// <summary>
    /// A class and not a struct, so that Level can hand out the stored object and callers can
    /// increment it in place.
    /// </summary>
    public sealed class LevelCounts
    {
        public int Started, Won, Lost;
    }

    /// <summary>Where one session stopped: the last level it started, and how that play ended.</summary>
    public sealed record SessionStop(int Session, int Level, string Outcome);

    public string Directory = "";
    public int Files;
    /// <summary>
    /// Counts the lines that parsed, including events with names the report has no total for.
    /// </summary>
    public int Events;
    public int Unreadable;
    /// <summary>The first unreadable lines, as "file:line".</summary>
    public List<string> UnreadableAt = new();
    /// <summary>
    /// Session start events, plus a session for events that come before the first of them.
    /// </summary>
    public int Sessions;
    public SortedDictionary<int, LevelCounts> Levels = new();
    public List<SessionStop> Stops = new();
    public int Interstitials;
    public int RewardedShown;
    /// <summary>Rewards granted by rewarded adverts, by what they paid for.</summary>
    public SortedDictionary<string, int> Rewards = new(StringComparer.Ordinal);
    /// <summary>Day numbers since the first play ("Dy") on which events came.</summary>
    public SortedSet<int> DayNumbers = new();
    /// <summary>The most distinct calendar days the game counted ("Dx").</summary>
    public int DistinctDays;
    /// <summary>
    /// The earliest and latest times found, whatever their order in the log; null when no event had
    /// a readable time.
    /// </summary>
    public DateTime? First, Last;

    public const int MAX_UNREADABLE_LISTED = 5;

    /// <summary>
    /// Maps event names to the wording in the report. An event name missing here adds nothing to
    /// Rewards.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> RewardNames = new Dictionary<string, string>
    {
        ["show_reward_ad_doubleshot"] = "double shot",
        ["show_reward_ad_up_damage"] = "attack upgrade",
        ["show_reward_ad_up_health"] = "health upgrade",
        ["show_reward_ad_x_money"] = "more coins",
    };

    public int LevelsStarted => Levels.Values.Sum(l => l.Started);
    public int LevelsWon => Levels.Values.Sum(l => l.Won);
    public int LevelsLost => Levels.Values.Sum(l => l.Lost);

    /// <summary>Reads the log in <paramref name="directory"/>; throws <see cref="FileNotFoundException"/> when there is none.</summary>
    public static AnalyticsReport Read(string directory)
    {
        var path = Path.Combine(directory, AnalyticsEventLog.FILE_NAME);
        var files = RotatingFile.ExistingFilesOldestFirst(path, AnalyticsEventLog.KEEP_FILES);
        if (files.Count == 0) throw new FileNotFoundException($"no analytics log ({AnalyticsEventLog.FILE_NAME}) in {directory}", path);
        var report = new AnalyticsReport { Directory = directory, Files = files.Count };
        // Lives across the file loop, because a session may begin in one rotated file and go on in
        // the next. That is also why the files must come oldest first.
        var session = new Session();
        foreach (var file in files)
        {
            // Restarts for each file and counts empty lines too, so that "file:line" matches what
            // an editor shows.
            var number = 0;
            foreach (var line in File.ReadLines(file))
            {
                number++;
                if (line.Length == 0) continue;
                if (!TryParse(line, out var evt))
                {
                    report.Unreadable++;
                    if (report.UnreadableAt.Count < MAX_UNREADABLE_LISTED) report.UnreadableAt.Add($"{Path.GetFileName(file)}:{number}");
                    continue;
                }
                report.Add(evt, session);
            }
        }
        // The last session has no later start event to close it.
        report.EndSession(session);
        return report;
    }

    /// <summary>
    /// Number 0 means no session start has been seen, and Level 0 that no level has been played;
    /// EndSession depends on both.
    /// </summary>
    private sealed class Session
    {
        public int Number;
        public int Level;
        public string Outcome = "";
    }

    private readonly record struct Event(DateTime Time, string Name, JObject Params);

    /// <summary>
    /// Accepts a JSON object whose name is a string. The time and the parameters may be missing,
    /// and the event still counts.
    /// </summary>
    private static bool TryParse(string line, out Event evt)
    {
        evt = default;
        JObject o;
        try { o = JObject.Parse(line); }
        catch (JsonException) { return false; }
        if (o["name"] is not JValue { Type: JTokenType.String } name) return false;
        // MinValue marks an event without a usable time; Add leaves it out of the period.
        var time = DateTime.MinValue;
        // Json.NET turns strings that look like ISO dates into date tokens while parsing, so the
        // time can arrive as a date or as a plain string. A plain string without a zone is taken
        // as UTC.
        if (o["time"] is JValue { Type: JTokenType.Date } d) time = ((DateTime)d!).ToUniversalTime();
        else if (o["time"] is JValue { Type: JTokenType.String } t &&
                 DateTime.TryParse((string?)t, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var parsed))
            time = parsed;
        // Absent parameters become an empty object, so lookups find nothing instead of meeting
        // null.
        evt = new Event(time, (string)name!, o["params"] as JObject ?? new JObject());
        return true;
    }

    /// <summary>
    /// Null when the key is missing or its value is not a number, so the text "3" gives null.
    /// Fractions round to the nearest whole number, with halves going to the even one: 2.5 gives 2.
    /// </summary>
    private static int? Int(JObject p, string key) =>
        p[key] is JValue { Type: JTokenType.Integer or JTokenType.Float } v ? (int)Math.Round(v.ToObject<double>()) : null;

    private void Add(Event e, Session session)
    {
        Events++;
        if (e.Time != DateTime.MinValue)
        {
            if (First == null || e.Time < First) First = e.Time;
            if (Last == null || e.Time > Last) Last = e.Time;
        }
        // Zero and negative day numbers are left out; the set drops repeats and keeps the days
        // sorted for Print.
        if (Int(e.Params, "Dy") is { } dy and > 0) DayNumbers.Add(dy);
        // The value is the game's own running count, so the highest is kept and they are not
        // summed.
        if (Int(e.Params, "Dx") is { } dx) DistinctDays = Math.Max(DistinctDays, dx);

        switch (e.Name)
        {
            case AnalyticsEventLog.SESSION_START:
                // The previous session must be closed before the new number is given, or its stop
                // would be lost.
                EndSession(session);
                Sessions++;
                session.Number = Sessions;
                break;
            case "play_level":
                if (Int(e.Params, "level") is { } started)
                {
                    Level(started).Started++;
                    // Overwritten by each later level, so what remains at the end of the session
                    // is where the player stopped.
                    session.Level = started;
                    session.Outcome = "still playing";
                }
                break;
            case "win":
            case "lost":
                if (Int(e.Params, "level") is { } ended)
                {
                    if (e.Name == "win") Level(ended).Won++;
                    else Level(ended).Lost++;
                    // Sets the level as well, so a result whose play_level line is missing still
                    // gives a stop.
                    session.Level = ended;
                    session.Outcome = e.Name == "win" ? "won" : "lost";
                }
                break;
            case ServicesController.EVENT_SHOW_FULL_AD:
                Interstitials++;
                break;
            case ServicesController.EVENT_SHOW_REWARD_AD:
                RewardedShown++;
                break;
            default:
                if (RewardNames.TryGetValue(e.Name, out var reward)) Rewards[reward] = Rewards.GetValueOrDefault(reward) + 1;
                break;
        }
    }

    /// <summary>
    /// Adds the level on first use, so one that has a result but no start also gets its row.
    /// </summary>
    private LevelCounts Level(int level)
    {
        if (!Levels.TryGetValue(level, out var counts)) Levels[level] = counts = new LevelCounts();
        return counts;
    }

    /// <summary>
    /// Records a stop if the session reached a level, then resets it. Start, play level 3, lost,
    /// start gives the stop (1, 3, "lost"), and the second start becomes session 2. A session
    /// without a level still counts in Sessions but adds no stop, and calling this on a fresh
    /// Session does nothing.
    /// </summary>
    private void EndSession(Session session)
    {
        // events before any launch line (an older log) count as a session of their own
        if (session.Number == 0 && session.Level > 0)
        {
            Sessions++;
            session.Number = Sessions;
        }
        if (session.Number > 0 && session.Level > 0) Stops.Add(new SessionStop(session.Number, session.Level, session.Outcome));
        session.Number = 0;
        session.Level = 0;
        session.Outcome = "";
    }

    /// <summary>One line for the simulator's output.</summary>
    public string SummaryLine() => string.Create(CultureInfo.InvariantCulture,
        $"analytics: {Sessions} session{(Sessions == 1 ? "" : "s")}, levels started {LevelsStarted}, won {LevelsWon}, lost {LevelsLost}, " +
        $"interstitials {Interstitials}, rewarded {RewardedShown}, {Events} events, {Unreadable} unreadable");

    public void Print(TextWriter o)
    {
        var c = CultureInfo.InvariantCulture;
        o.WriteLine($"analytics log: {Directory} ({Files} file{(Files == 1 ? "" : "s")}, {Events} events" +
                    (Unreadable > 0 ? $", {Unreadable} unreadable lines skipped at {string.Join(", ", UnreadableAt)}{(Unreadable > UnreadableAt.Count ? ", …" : "")}" : "") + ")");
        if (First is { } first && Last is { } last)
            o.WriteLine(string.Create(c, $"period: {first:yyyy-MM-dd HH:mm} to {last:yyyy-MM-dd HH:mm} UTC"));
        o.WriteLine($"sessions: {Sessions}");

        o.WriteLine("levels:");
        if (Levels.Count == 0) o.WriteLine("  none started");
        else
        {
            o.WriteLine("  level  started  won  lost  win rate");
            foreach (var (level, n) in Levels)
            {
                // The rate is taken over finished plays, not started ones: 3 won and 1 lost give
                // 75 % however many were begun. With none finished a dash avoids dividing by zero.
                var ended = n.Won + n.Lost;
                var rate = ended > 0 ? (100.0 * n.Won / ended).ToString("0", c) + " %" : "-";
                o.WriteLine(string.Create(c, $"  {level,5}  {n.Started,7}  {n.Won,3}  {n.Lost,4}  {rate,8}"));
            }
            o.WriteLine($"  total  {LevelsStarted,7}  {LevelsWon,3}  {LevelsLost,4}");
        }

        o.WriteLine("where players stop:");
        if (Stops.Count == 0) o.WriteLine("  no session started a level");
        // Sessions that ended on the same level in the same way share a line. The sort is stable,
        // so outcomes of one level stay in the order they first appeared.
        foreach (var group in Stops.GroupBy(s => (s.Level, s.Outcome)).OrderBy(g => g.Key.Level))
            o.WriteLine($"  level {group.Key.Level} ({group.Key.Outcome}): {group.Count()} session{(group.Count() == 1 ? "" : "s")}");
        // Max throws on an empty sequence, hence the 0 for a log that holds results but no level
        // start.
        if (Stops.Count > 0) o.WriteLine($"  furthest level started: {Levels.Keys.Where(k => Levels[k].Started > 0).DefaultIfEmpty(0).Max()}");

        o.WriteLine($"adverts: {Interstitials} interstitial{(Interstitials == 1 ? "" : "s")}, {RewardedShown} rewarded");
        o.WriteLine("rewards: " + (Rewards.Count == 0 ? "none" : string.Join(", ", Rewards.Select(r => $"{r.Key} {r.Value}"))));
        // Day numbers show that at least one day was played, so the count is raised to 1 if the
        // log had no higher figure. Days 1 and 4 with a count of 2 print "played on day 1, 4" and
        // "2 distinct days".
        o.WriteLine(DayNumbers.Count == 0
            ? "retention: no day numbers in the log"
            : $"retention: played on day {string.Join(", ", DayNumbers)} since the first play; {Math.Max(DistinctDays, 1)} distinct day{(DistinctDays > 1 ? "s" : "")} counted by the game");
    }
}
