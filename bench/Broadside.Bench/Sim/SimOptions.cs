using System.Globalization;

namespace Broadside.Bench.Sim;

/// <summary>
/// The simulator's command line: <c>sim --levels N --seed S [--skill X] [--double-shot P] [--report DIR] [--quiet]</c>.
/// </summary>
public sealed class SimOptions
{
    public const string Usage =
        "usage: sim --levels N [--seed S] [--skill X] [--double-shot P] [--report DIR] [--quiet]\n" +
        "  --levels N    levels to play (won or lost), a whole number from 1\n" +
        "  --seed S      seed of the game's and the player's randomness (default 1)\n" +
        "  --skill X     aim spread, 0 = perfect .. 1 = anywhere in the aim box (default 0.3)\n" +
        "  --double-shot P  share of plays on which the player takes the double-shot offer, watching its\n" +
        "                advert to the end, 0 .. 1 (default 0.5)\n" +
        "  --report DIR  play levels 1..N at several aim skills and write balance.csv and charts into DIR\n" +
        "  --quiet       only the summary line (and problems)";

    public int Levels { get; private set; }
    public int Seed { get; private set; } = 1;
    public double Skill { get; private set; } = 0.3;
    public double DoubleShot { get; private set; } = 0.5;
    public string? ReportDirectory { get; private set; }
    public bool Quiet { get; private set; }

    /// <summary>Reads the arguments after "sim"; on a fault returns null and says why in <paramref name="error"/>.</summary>
    public static SimOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new SimOptions();
        var seenLevels = false;
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException(a + " needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--levels":
                        o.Levels = ParseInt(a, Value(), min: 1);
                        seenLevels = true;
                        break;
                    case "--seed":
                        o.Seed = ParseInt(a, Value(), min: int.MinValue);
                        break;
                    case "--skill":
                        o.Skill = ParseShare(a, Value());
                        break;
                    case "--double-shot":
                        o.DoubleShot = ParseShare(a, Value());
                        break;
                    case "--report":
                        var dir = Value();
                        if (dir.Trim().Length == 0) throw new FormatException("--report needs a directory");
                        o.ReportDirectory = dir;
                        break;
                    case "--quiet":
                        o.Quiet = true;
                        break;
                    case "-h" or "--help":
                        error = Usage;
                        return null;
                    default:
                        throw new FormatException("unknown argument '" + a + "'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message + "\n" + Usage;
                return null;
            }
        }
        if (!seenLevels)
        {
            error = "--levels is required\n" + Usage;
            return null;
        }
        return o;
    }

    private static double ParseShare(string name, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < 0 || v > 1)
            throw new FormatException(name + " needs a number from 0 to 1, not '" + text + "'");
        return v;
    }

    private static int ParseInt(string name, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) || v < min)
            throw new FormatException(name + (min == 1 ? " needs a whole number from 1" : " needs a whole number") + ", not '" + text + "'");
        return v;
    }
}
