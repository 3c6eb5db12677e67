/*
 * Loads the game's tuning data from a folder of JSON files and refuses it at the first broken
 * rule. Load makes a Reader, which reads the root file and follows each asset field through Ref to
 * a typed read method; that method binds the JSON with DesignJson and then applies range and
 * consistency checks through Check. Order matters within a design: its multi-ship data is read,
 * checked and attached before CheckDesign runs, because the enemy hit point rule combines both.
 * The public CheckDesign applies the same design rules to a config already in memory.
 */
using System.Globalization;

namespace Broadside;

/// <summary>
/// Reads the designers' data from the configuration folder into a <see cref="GameConfig"/> with
/// every reference resolved, and checks it before anything uses it. Any fault — a missing or
/// malformed file, a missing, unknown or out-of-range field — throws one
/// <see cref="ConfigurationException"/> naming the file and the field; nothing is half-read.
/// </summary>
/// <remarks>
/// <c>game_config.json</c> is the root. Its asset fields name other files of the same folder
/// (a design names its multi-ship file the same way); a file named twice is read once and shared,
/// as one asset referenced from two places. See <c>assets/config/README.md</c>.
/// </remarks>
public static class DesignDataLoader
{
    public const string GAME_CONFIG_FILE = "game_config.json";

    /// <summary>The configuration folder shipped with the game.</summary>
    public static string ShippedConfigDirectory => Path.Combine(Application.dataPath, "config");

    public static GameConfig LoadShipped() => Load(ShippedConfigDirectory);

    /// <summary>
    /// A new Reader per call means a new cache: loading again rereads the files and shares no asset
    /// with an earlier GameConfig.
    /// </summary>
    public static GameConfig Load(string configDir) => new Reader(configDir).ReadGameConfig();

    private sealed class Reader
    {
        private readonly string m_Dir;
        /// <summary>
        /// Finished assets by file name, of every asset type, hence the object values. Names
        /// compare by exact case, so two spellings of one name count as two assets.
        /// </summary>
        private readonly Dictionary<string, object> m_Loaded = new(StringComparer.Ordinal);

        public Reader(string dir) => m_Dir = dir;

        public GameConfig ReadGameConfig()
        {
            const string file = GAME_CONFIG_FILE;
            var root = Read(file);
            // The root is picked apart field by field instead of being bound to a record, so the
            // binder's refusal of unknown names does not cover it and has to be made here.
            OnlyFields(root, file, "emptyConfig", "design", "design1", "design2", "designTweenScale",
                "designTweenScaleV0", "designTweenScaleV1", "gameOverTextConfig", "colorPresets");

            // The initialisers run in the order written, so the first faulty field is the one
            // reported. Only emptyConfig may be left out; an explicit null for it still fails in
            // ToObject. If two design fields name the same file they hold the same object, and a
            // change through one shows in the other.
            var config = new GameConfig
            {
                emptyConfig = root["emptyConfig"] is { } empty
                    ? DesignJson.ToObject<_EmptyConfig>(empty, file, "emptyConfig")
                    : new _EmptyConfig(),
                design = Ref(root, file, "design", ReadDesign),
                design1 = Ref(root, file, "design1", ReadDesign),
                design2 = Ref(root, file, "design2", ReadDesign),
                designTweenScale = Ref(root, file, "designTweenScale", ReadTweenScale),
                designTweenScaleV0 = Ref(root, file, "designTweenScaleV0", ReadTweenScale),
                designTweenScaleV1 = Ref(root, file, "designTweenScaleV1", ReadTweenScale),
                gameOverTextConfig = Ref(root, file, "gameOverTextConfig", ReadGameOverTexts),
                colorPresets = Ref(root, file, "colorPresets", ReadColorPresets),
            };
            return config;
        }

        private DesignConfig ReadDesign(string file)
        {
            var obj = Read(file);
            // The binder accepts enemyMultiShipData as a known field but leaves it unset, because
            // the JSON holds a file name there and not the data. The node is kept so that Ref can
            // read that name next.
            var design = DesignJson.ToObject<DesignConfig>(obj, file, "");
            design.enemyMultiShipData = Ref(obj, file, "enemyMultiShipData", ReadMultiShip);
            // Has to follow the Ref call: the check walks the line-ups of enemyMultiShipData.
            CheckDesign(new Check(file), design);
            return design;
        }

        private MultiShipData ReadMultiShip(string file)
        {
            var data = DesignJson.ToObject<MultiShipData>(Read(file), file, "");
            CheckMultiShip(new Check(file), data);
            return data;
        }

        private DesignTweenScale ReadTweenScale(string file)
        {
            var tween = DesignJson.ToObject<DesignTweenScale>(Read(file), file, "");
            var c = new Check(file);
            // Factors on durations: zero would make the sinking speed (1 / shipSink) infinite.
            c.Positive(tween.cameraMove, "cameraMove");
            c.Positive(tween.bulletMove, "bulletMove");
            c.Positive(tween.shipInfo, "shipInfo");
            c.Positive(tween.shipSink, "shipSink");
            c.Positive(tween.coinMove, "coinMove");
            // Zero is allowed here, unlike for the factors above.
            c.AtLeast(tween.delayAfterShipInfo, 0, "delayAfterShipInfo");
            return tween;
        }

        private GameOverTextConfig ReadGameOverTexts(string file)
        {
            var texts = DesignJson.ToObject<GameOverTextConfig>(Read(file), file, "");
            var c = new Check(file);
            CheckTextTable(c, texts.textNormal, "textNormal");
            CheckTextTable(c, texts.textPolite, "textPolite");
            CheckTextTable(c, texts.textTrash, "textTrash");
            return texts;
        }

        private ColorPreset[] ReadColorPresets(string file)
        {
            // The list sits inside an object because ReadObject refuses a file whose top level is
            // anything else.
            var obj = Read(file);
            OnlyFields(obj, file, "colorPresets");
            var token = obj["colorPresets"] ?? throw new ConfigurationException(file, "colorPresets", "is missing");
            var presets = DesignJson.ToObject<ColorPreset[]>(token, file, "colorPresets");
            var c = new Check(file);
            // The background picks one at random: an empty list has nothing to pick.
            if (presets.Length == 0) c.Fail("colorPresets", "needs at least one preset");
            // The binder passes a null entry of a list of records through as null, so it is
            // refused here, with its index.
            for (var i = 0; i < presets.Length; i++) c.NotNull(presets[i], $"colorPresets[{i}]");
            return presets;
        }

        /// <summary>
        /// The full path opens the file; the bare name is what error messages show.
        /// </summary>
        private ConfigNode Read(string file) => DesignJson.ReadObject(Path.Combine(m_Dir, file), file);

        /// <summary>The asset that <paramref name="field"/> of <paramref name="obj"/> names by file.</summary>
        private T Ref<T>(ConfigNode obj, string file, string field, Func<string, T> read) where T : class
        {
            var token = obj[field];
            if (token == null) throw new ConfigurationException(file, field, "is missing: give the name of the file that holds it");
            // An explicit null lands here too: it is a node of another kind, not an absent field.
            if (token.Kind != ConfigNodeKind.String) throw new ConfigurationException(file, field, "must be the name of a .json file in the configuration folder");
            var name = token.Text!;
            // Only a plain file name of this folder: a reference never leads elsewhere on disk.
            if (name.Length == 0 || name != Path.GetFileName(name) || name.Contains('\\') || name == ".." || !name.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                throw new ConfigurationException(file, field, $"\"{name}\" is not the name of a .json file in the configuration folder");
            }
            // The cache is consulted before the disk. If design and colorPresets both named
            // a.json, the second lookup would find a DesignConfig where a ColorPreset[] is wanted,
            // and the load fails instead of reading the file a second way.
            if (m_Loaded.TryGetValue(name, out var loaded))
            {
                return loaded as T ?? throw new ConfigurationException(file, field, $"{name} is already used for a {loaded.GetType().Name}, not a {typeof(T).Name}");
            }
            // Tested before reading so that the fault is laid on the field that names the file,
            // not on the absent file.
            if (!File.Exists(Path.Combine(m_Dir, name)))
            {
                throw new ConfigurationException(file, field, $"names {name}, which is not in the configuration folder");
            }
            // May re-enter Ref, since a design refers to its multi-ship file. The nesting ends
            // there because ReadMultiShip follows no further reference.
            var value = read(name);
            // Stored only after reading and checking succeeded, so a cache hit needs no second
            // check.
            m_Loaded[name] = value;
            return value;
        }

        private static void OnlyFields(ConfigNode obj, string file, params string[] names)
        {
            foreach (var (name, _) in obj.Fields)
            {
                // Exact case is required here, whereas fields of bound records also match in
                // another case.
                if (Array.IndexOf(names, name) < 0) throw new ConfigurationException(file, name, "is not a known field (a typo?)");
            }
        }
    }

    /// <summary>Runs the load-time checks of one balancing variant on data changed after loading.</summary>
    /// <exception cref="ConfigurationException">The first value that breaks a rule, named as <paramref name="file"/> and its field.</exception>
    public static void CheckDesign(DesignConfig design, string file) => CheckDesign(new Check(file), design);

    /// <summary>
    /// Expects enemyMultiShipData to be attached and to have passed CheckMultiShip, since the
    /// line-up loops below do not test for null entries.
    /// </summary>
    private static void CheckDesign(Check c, DesignConfig d)
    {
        c.AtLeast(d.goldAtStart, 0, "goldAtStart");
        c.Curve(d.goldWin, "goldWin");
        c.Between(d.goldLoseRatio, 0, 1, "goldLoseRatio");
        c.AtLeast(d.powerBarSpeed, 0, "powerBarSpeed");
        c.Between(d.minDamageRatio, 0, 1, "minDamageRatio");

        c.Curve(d.allyAttack, "allyAttack");
        // Curve alone would accept a baseValue of 0; this asks for a usable integer at level 1,
        // the lowest point of a curve that cannot shrink.
        c.MinIntValueAtLevel1(d.allyAttack, 1, "allyAttack.baseValue", "the ship would deal no damage");
        c.Curve(d.allyHitPoint, "allyHitPoint");
        c.MinIntValueAtLevel1(d.allyHitPoint, 1, "allyHitPoint.baseValue", "a ship needs at least 1 hit point");

        c.Between(d.enemyMinPower, 0, 1, "enemyMinPower");
        // The lower bound is the minimum just checked, which keeps the range from being inverted:
        // with enemyMinPower 0.4, an enemyMaxPower of 0.3 fails.
        c.Between(d.enemyMaxPower, d.enemyMinPower, 1, "enemyMaxPower");
        c.Curve(d.enemyAttack, "enemyAttack");
        c.Curve(d.enemyHitPoint, "enemyHitPoint");

        // Levels must rise strictly, though gaps are fine: 1, 3, 7 passes, while 1, 3, 3 fails at
        // the third entry. An empty table passes.
        var lastLevel = 0;
        for (var i = 0; i < d.enemyPowerByLevel.Length; i++)
        {
            var field = $"enemyPowerByLevel[{i}]";
            var entry = c.NotNull(d.enemyPowerByLevel[i], field);
            if (entry.level < 1) c.Fail(field + ".level", $"must be 1 or more (is {entry.level})");
            if (entry.level <= lastLevel) c.Fail(field + ".level", $"levels must be in ascending order ({entry.level} follows {lastLevel})");
            lastLevel = entry.level;
            c.Between(entry.minMax.X, 0, 1, field + ".minMax[0]");
            // X serves as the lower bound for Y, so each pair stays ordered within 0 to 1.
            c.Between(entry.minMax.Y, entry.minMax.X, 1, field + ".minMax[1]");
        }

        // Each enemy gets ⌊hp% × enemy hit points / 100⌋; the curve only grows, so level 1 is the
        // weakest: every ship of every line-up must start with at least 1 hit point there.
        var enemyHp = LevelOne(d.enemyHitPoint).IntValue();
        foreach (var (lineUps, name) in new[]
        {
            (MultiShipData.default1EnemyStat, "the single-ship line-up"),
            (d.enemyMultiShipData.listStatFor2Enemy, "a 2-ship line-up"),
            (d.enemyMultiShipData.listStatFor3Enemy, "a 3-ship line-up"),
        })
        {
            foreach (var lineUp in lineUps)
            {
                foreach (var ship in lineUp.listShip)
                {
                    // With 3 enemy hit points, a ship of 25% gets 0.75, floored to 0, and is
                    // refused; with 4 it gets exactly 1 and passes.
                    var hp = MathF.Floor(ship.hp * enemyHp / 100f);
                    if (hp < 1)
                    {
                        c.Fail("enemyHitPoint.baseValue", $"{name} gives a ship {ship.hp.ToString(CultureInfo.InvariantCulture)}% of {enemyHp}, less than 1 hit point at level 1");
                    }
                }
            }
        }
    }

    /// <summary>
    /// The count lists go first because they decide which line-up lists may be empty. Fixed counts
    /// 1, 1, 2 followed by 1 need a 2-ship line-up but no 3-ship one.
    /// </summary>
    private static void CheckMultiShip(Check c, MultiShipData m)
    {
        var needs2 = false;
        var needs3 = false;
        void Counts(List<int> counts, string field)
        {
            for (var i = 0; i < counts.Count; i++)
            {
                var n = counts[i];
                if (n < 1 || n > 3) c.Fail($"{field}[{i}]", $"a level has 1, 2 or 3 enemy ships (is {n})");
                // Accumulates over both count lists, so a single level with that count is enough
                // to require line-ups.
                needs2 |= n == 2;
                needs3 |= n == 3;
            }
        }
        Counts(m.shipCountFixedLevel, "shipCountFixedLevel");
        if (m.shipCountAfterFixedLevel.Count == 0) c.Fail("shipCountAfterFixedLevel", "must not be empty: it gives the count of every level after the fixed list");
        Counts(m.shipCountAfterFixedLevel, "shipCountAfterFixedLevel");

        void LineUps(List<MultiShipStatPercentage> list, int count, bool needed, string field)
        {
            // An unneeded list may be empty, but entries it does hold are still checked in full
            // below.
            if (needed && list.Count == 0) c.Fail(field, $"is empty, but some levels have {count} ships");
            for (var i = 0; i < list.Count; i++)
            {
                var lineUp = c.NotNull(list[i], $"{field}[{i}]");
                // Surplus entries are accepted; only too few is a fault.
                if (lineUp.listShip.Count < count) c.Fail($"{field}[{i}].listShip", $"a line-up for {count} ships needs at least {count} entries (has {lineUp.listShip.Count})");
                for (var k = 0; k < lineUp.listShip.Count; k++)
                {
                    var shipField = $"{field}[{i}].listShip[{k}]";
                    var ship = c.NotNull(lineUp.listShip[k], shipField);
                    c.Positive(ship.hp, shipField + ".hp");
                    c.AtLeast(ship.damage, 0, shipField + ".damage");
                    c.AtLeast(ship.gold, 0, shipField + ".gold");
                    // The binder turns any integer into the enum without testing it, so an
                    // undefined number such as 7 is caught only here.
                    if (!Enum.IsDefined(ship.shipSize)) c.Fail(shipField + ".shipSize", $"must be Normal, Small or Big (is {(int)ship.shipSize})");
                }
            }
        }
        LineUps(m.listStatFor2Enemy, 2, needs2, "listStatFor2Enemy");
        LineUps(m.listStatFor3Enemy, 3, needs3, "listStatFor3Enemy");
    }

    private static void CheckTextTable(Check c, GameOverText[] table, string field)
    {
        // Win and loss lines form separate bands, and each needs its own line at 0. Win conditions
        // of 10 and 50 alone would leave outcomes from 0 up to 10 without a text. An empty table
        // fails as well.
        bool winAtZero = false, loseAtZero = false;
        for (var i = 0; i < table.Length; i++)
        {
            var line = c.NotNull(table[i], $"{field}[{i}]");
            if (string.IsNullOrWhiteSpace(line.content)) c.Fail($"{field}[{i}].content", "must not be empty");
            c.AtLeast(line.condition, 0, $"{field}[{i}].condition");
            if (line.condition == 0)
            {
                if (line.isWin) winAtZero = true;
                else loseAtZero = true;
            }
        }
        // A text is chosen from the band that holds the outcome's percentage, which may be 0.
        if (!winAtZero) c.Fail(field, "needs a win line (isWin true) with condition 0: every band table starts at 0");
        if (!loseAtZero) c.Fail(field, "needs a loss line (isWin false) with condition 0: every band table starts at 0");
    }

    /// <summary>
    /// Evaluates the curve on a scratch item, so SetLevel is not called on the item that belongs to
    /// the design.
    /// </summary>
    private static UpgradeItem LevelOne(UpgradeItem curve)
    {
        var item = new UpgradeItem();
        item.SetConfig(curve);
        item.SetLevel(1);
        return item;
    }

    /// <summary>Field checks for one file; the first violation throws.</summary>
    private readonly struct Check
    {
        private readonly string m_File;

        public Check(string file) => m_File = file;

        /// <summary>
        /// Always throws, so code after a failed test may rely on the rule holding.
        /// </summary>
        public void Fail(string field, string problem) => throw new ConfigurationException(m_File, field, problem);

        /// <summary>
        /// Hands the value back so that a caller can check and use it in one expression.
        /// </summary>
        public T NotNull<T>(T? value, string field) where T : class => value ?? throw new ConfigurationException(m_File, field, "must not be null");

        public void Finite(float value, string field)
        {
            // Runs ahead of the range tests because NaN compares false with everything and would
            // slip through them. Such values can arrive: numbers may be given as text, and a
            // double too large for a float becomes infinity.
            if (!float.IsFinite(value)) Fail(field, "must be a finite number");
        }

        public void AtLeast(float value, float min, string field)
        {
            Finite(value, field);
            if (value < min) Fail(field, $"must be {Text(min)} or more (is {Text(value)})");
        }

        public void Positive(float value, string field)
        {
            Finite(value, field);
            if (value <= 0) Fail(field, $"must be more than 0 (is {Text(value)})");
        }

        /// <summary>
        /// Both ends are allowed, so a ratio of exactly 0 or 1 passes.
        /// </summary>
        public void Between(float value, float min, float max, string field)
        {
            Finite(value, field);
            if (value < min || value > max) Fail(field, $"must be between {Text(min)} and {Text(max)} (is {Text(value)})");
        }

        /// <summary>A growth curve: prices are never negative and values never shrink.</summary>
        public void Curve(UpgradeItem curve, string field)
        {
            if (curve.basePrice < 0) Fail(field + ".basePrice", $"a price cannot be negative (is {curve.basePrice})");
            if (curve.priceIncrease < 0) Fail(field + ".priceIncrease", $"prices cannot fall with the level (is {curve.priceIncrease})");
            // With neither the base nor the step negative, level 1 gives the lowest value, which
            // the level 1 checks depend on.
            AtLeast(curve.baseValue, 0, field + ".baseValue");
            AtLeast(curve.valueAddPerLevel, 0, field + ".valueAddPerLevel");
        }

        public void MinIntValueAtLevel1(UpgradeItem curve, int min, string field, string why)
        {
            var value = LevelOne(curve).IntValue();
            if (value < min) Fail(field, $"{why} (gives {value} at level 1)");
        }

        /// <summary>
        /// Invariant formatting keeps messages in the notation of the JSON, 0.5 and not 0,5, on
        /// every system locale.
        /// </summary>
        private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
    }
}
