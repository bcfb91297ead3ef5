/*
 * Checks that the shipped language table is complete and well formed. One group of tests looks at
 * the table itself: keys, both languages and format slots. The central test gathers the keys the
 * game asks for from a fixed list, the C# source, two other tables and the scene files, and
 * reports those without a row. Source and scene files are searched as text with the patterns at
 * the end of the class, so a new way of writing a lookup or a field needs a pattern that matches
 * it.
 */
using System.Text.RegularExpressions;

namespace Game.Tests.Tables;

public partial class LanguageKeysTests
{
    /// <summary>Keys the screens, the boss and the bystanders look up by fixed name.</summary>
    private static readonly string[] ScreenKeys =
    [
        // main screen and buffer panel
        "AP_TopHUD", "AP_Speed", "AP_Gold", "Buff_Title", "Buff_SubTitle", "BonusLevel_Next",
        // market
        "Shop_TitleSkin", "Shop_TitleWeapon", "Shop_Buy", "Shop_Equipped", "Chest_Unlock",
        // victory
        "Win_Title1", "Win_SubTitle1", "Win_SubTitle2", "Win_SubText1", "Win_SubText2", "Win_SubText3",
        "Win_SubText4", "Win_SubText5", "Win_Next", "BonusLevel_Title", "BonusLevel_SubTitle", "BonusLevel_Text",
        // defeat, sign-in, lucky boxes
        "Lose_Retry", "Lose_Giveup", "Lose_SubQuit", "BonusDaily_Title", "BonusDaily_Get", "BonusDaily_Text1",
        "BonusLevel_Get", "Gacha_BestGift",
        // the light-switching bystander's default line
        "NPCWords",
    ];

    /// <summary>Formats the callers fill, with the format slots ({0}, {1}) they fill.</summary>
    public static TheoryData<string, int> Formats => new()
    {
        { "Buff_SubTitle", 2 }, { "Win_Title1", 1 }, { "BonusLevel_Text", 1 }, { "Lose_SubQuit", 1 }, { "BonusDaily_Text1", 1 },
    };

    /// <summary>
    /// The first three rows are headings. In the others, cell 0 is the key, 1 the Chinese text and
    /// 2 the English text. This field must stay above Language, because static fields are
    /// initialised in the order they are written.
    /// </summary>
    private static readonly string[][] Texts = ContentTables.Rows("LanguageConfig.csv").Skip(3).ToArray();

    // The game's reader refuses a repeated key; here the last one wins so that the other checks still run.
    private static readonly Dictionary<string, string[]> Language = Texts.GroupBy(r => r[0]).ToDictionary(g => g.Key, g => g.Last());

    [Fact]
    public void Every_text_has_both_languages_with_the_same_format_slots()
    {
        Assert.NotEmpty(Language);
        // Counted on Texts, because Language has already folded repeated keys into one.
        var repeated = Texts.GroupBy(r => r[0]).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "language keys appear more than once: " + string.Join(", ", repeated));
        foreach (var (key, row) in Language)
        {
            Assert.Matches("^[A-Za-z0-9_]+$", key);
            Assert.False(string.IsNullOrWhiteSpace(row[1]), $"{key}: no Chinese text");
            Assert.False(string.IsNullOrWhiteSpace(row[2]), $"{key}: no English text");
            Assert.True(row[1] == row[1].Trim() && row[2] == row[2].Trim(), $"{key}: blanks around a text");
            // Compares sets, so a translation may reorder or repeat slots: "{0} of {1}" matches
            // "{1}: {0}, {0}", but not "{0}".
            Assert.True(FormatSlots(row[1]).SetEquals(FormatSlots(row[2])), $"{key}: format slots differ between '{row[1]}' and '{row[2]}'");
            // Both formats go through string.Format; a stray brace would throw there.
            string.Format(row[1], "a", "b", "c");
            // Three arguments cover slots {0} to {2}; a text with {3} would throw here as well.
            string.Format(row[2], "a", "b", "c");
        }
    }

    [Theory]
    [MemberData(nameof(Formats))]
    public void Formats_carry_exactly_the_slots_their_callers_fill(string key, int count)
    {
        Assert.True(Language.ContainsKey(key), $"missing {key}");
        // A count of 2 gives the set "{0}", "{1}", so both a missing and a surplus slot fail. Only
        // the Chinese text is looked at, as the test above holds the English one to the same
        // slots.
        var expected = Enumerable.Range(0, count).Select(i => "{" + i + "}").ToHashSet();
        Assert.True(expected.SetEquals(FormatSlots(Language[key][1])), $"{key}: {Language[key][1]}");
    }

    [Fact]
    public void Every_key_the_game_looks_up_is_in_the_language_table()
    {
        // Each key is kept with the place it came from, so that the failure message says where to
        // look.
        var used = new List<(string Key, string From)>();
        used.AddRange(ScreenKeys.Select(k => (k, "screens")));
        used.AddRange(CodeKeys());
        used.AddRange(ContentTables.Records("WeaponBuffer.csv")
            .SelectMany(r => new[] { (r["BufferTitleEn"], "WeaponBuffer.csv"), (r["BufferDescEn"], "WeaponBuffer.csv") }));
        // Picture-and-text rows (type 3) show their text unlocalised.
        used.AddRange(ContentTables.Records("NewPlayerConfigs.csv")
            .Where(r => r["TextDesc"] != "" && r["NewPlayerType"].Trim() != "3")
            .Select(r => (r["TextDesc"], "NewPlayerConfigs.csv")));
        used.AddRange(ContentKeys());

        // Distinct works on key and place together: a key missing in two files is listed twice,
        // and one used twice in the same file once.
        var missing = used.Where(u => !Language.ContainsKey(u.Key)).Select(u => $"{u.Key} ({u.From})").Distinct().ToList();
        Assert.True(missing.Count == 0, "missing language keys: " + string.Join(", ", missing));
    }

    [Fact]
    public void Boss_speech_keys_exist_for_level_authors()
    {
        Assert.True(Language.Keys.Count(k => k.StartsWith("Boss_Say", StringComparison.Ordinal)) >= 3);
        Assert.Contains("Boss_Shout", Language.Keys);
    }

    private static HashSet<string> FormatSlots(string text) =>
        FormatSlotPattern().Matches(text).Select(m => m.Value).ToHashSet();

    /// <summary>Keys in the game's source: literals passed to GetLanguage and string constants passed by name.</summary>
    private static IEnumerable<(string, string)> CodeKeys()
    {
        // Reads the source as text. The obj and bin folders are left out below because they hold
        // build output.
        string src = Path.Combine(RepositoryRoot(), "src", "Game");
        var files = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                     && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToDictionary(f => Path.GetRelativePath(src, f), File.ReadAllText);

        // Constants are grouped by bare name across the whole source. If two classes use one name
        // for different values, both values are kept and both are demanded, so the check can ask
        // for too much but does not pick the wrong one.
        var constants = files.Values.SelectMany(t => ConstantPattern().Matches(t))
            .GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.Select(m => m.Groups[2].Value).ToList());
        foreach (var (file, text) in files)
        {
            foreach (Match m in LookupPattern().Matches(text))
            {
                // A literal is stripped of its quotes and used directly. A name is looked up by
                // its last part, so "Keys.Title" is found as "Title". Names that are not string
                // constants, such as variables, are passed over; their keys have to come from the
                // other sources.
                string arg = m.Groups[1].Value.Trim();
                if (arg.StartsWith('"'))
                    yield return (arg.Trim('"'), file);
                else if (constants.TryGetValue(arg.Split('.')[^1], out var values))
                    foreach (var v in values) yield return (v, file);
            }
        }
    }

    /// <summary>Keys authored on scene behaviours: the boss's sayings and shout, the bystander's line.</summary>
    private static IEnumerable<(string, string)> ContentKeys()
    {
        // A folder that does not exist is skipped and adds no keys.
        var files = new[] { "Resources", "Scenes" }
            .Select(d => Path.Combine(ContentTables.ContentRoot, d)).Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*.json", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            string text = File.ReadAllText(file);
            string name = Path.GetRelativePath(ContentTables.ContentRoot, file);
            foreach (Match m in SingleKeyFieldPattern().Matches(text))
                yield return (m.Groups[1].Value, name);
            // Done in two steps: the outer pattern takes the inside of the array, the inner one
            // each quoted string in it. "Works": ["A", "B"] gives A and B, and an empty array
            // gives nothing.
            foreach (Match m in WorksFieldPattern().Matches(text))
                foreach (Match k in QuotedPattern().Matches(m.Groups[1].Value))
                    yield return (k.Groups[1].Value, name);
        }
    }

    /// <summary>
    /// Climbs from the test's output folder to the first one holding the game project, since
    /// CodeKeys reads the source beside it.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "src", "Game", "Game.csproj")))
                return dir.FullName;
        throw new InvalidOperationException("repository root with src/Game not found above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex FormatSlotPattern();

    /// <summary>
    /// Matches only when the whole argument is one plain literal or one dotted name. A joined or
    /// interpolated string, or a second argument, does not match.
    /// </summary>
    [GeneratedRegex(@"\bGetLanguage\s*\(\s*(""[^""]*""|[A-Za-z_][A-Za-z0-9_.]*)\s*\)")]
    private static partial Regex LookupPattern();

    /// <summary>
    /// Group 1 is the constant's name and group 2 its value, which CodeKeys relies on.
    /// </summary>
    [GeneratedRegex(@"\bconst\s+string\s+([A-Za-z_][A-Za-z0-9_]*)\s*=\s*""([^""]*)""")]
    private static partial Regex ConstantPattern();

    /// <summary>
    /// The opening quote ties the match to the full field name. The alternatives do not capture, so
    /// the value is group 1.
    /// </summary>
    [GeneratedRegex(@"""(?:ExclamationMark|Words)""\s*:\s*""([^""]*)""")]
    private static partial Regex SingleKeyFieldPattern();

    /// <summary>
    /// Runs to the first closing bracket and across line breaks, so arrays spread over several
    /// lines are found too.
    /// </summary>
    [GeneratedRegex(@"""Works""\s*:\s*\[([^\]]*)\]")]
    private static partial Regex WorksFieldPattern();

    [GeneratedRegex(@"""([^""]*)""")]
    private static partial Regex QuotedPattern();
}
