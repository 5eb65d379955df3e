using System.Text.RegularExpressions;

namespace OrbitMerge.Game.Tests;

/// <summary>
/// The shape of the code, read from the sources. The game's folders are layers: state at the
/// bottom (records and tuning, money), the game core above it, the managers of the field in
/// the middle, presentation and scenes on top. A folder may use the folders of its row in
/// <see cref="MayUse"/>; an arrow that points up is a test failure unless it is one of the
/// <see cref="KnownBackEdges"/>, each with the reason it stays. A use is any mention of a type
/// declared in another folder, outside comments and texts.
/// </summary>
public class ArchitectureTests
{
    /// <summary>The folders of the game, bottom to top, and the folders each may use.</summary>
    public static readonly (string Folder, string[] MayUse)[] MayUse =
    {
        ("persistence", []),
        ("money", ["persistence"]),
        ("core", ["persistence", "money"]),
        ("platform", ["persistence", "money", "core"]),
        ("analytics", ["persistence", "money", "core", "platform"]),
        ("planets", ["persistence", "money", "core", "platform", "analytics"]),
        ("balls", ["persistence", "money", "core", "platform", "analytics", "planets"]),
        ("input", ["persistence", "money", "core", "platform", "analytics", "planets", "balls"]),
        ("purchases", ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input"]),
        ("upgrades", ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input", "purchases"]),
        ("encounters", ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input", "purchases", "upgrades"]),
        ("objectives", ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input", "purchases", "upgrades", "encounters"]),
        ("offers", ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input", "purchases", "upgrades", "encounters", "objectives"]),
        ("tutorial", ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input", "purchases", "upgrades", "encounters", "objectives", "offers"]),
        ("ui", ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input", "purchases", "upgrades", "encounters", "objectives", "offers", "tutorial"]),
        ("autoplay", ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input", "purchases", "upgrades", "encounters", "objectives", "offers", "tutorial", "ui"]),
        ("scenes", ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input", "purchases", "upgrades", "encounters", "objectives", "offers", "tutorial", "ui", "autoplay"]),
        (RootFolder, ["persistence", "money", "core", "platform", "analytics", "planets", "balls", "input", "purchases", "upgrades", "encounters", "objectives", "offers", "tutorial", "ui", "autoplay", "scenes"]),
    };

    /// <summary>The files directly in src/Game (the game's entry and its options).</summary>
    private const string RootFolder = "(game)";

    /// <summary>
    /// Arrows that point up today. The design has its managers call each other through their
    /// <c>Instance</c> accessors in both directions and puts a few shared bases in the core;
    /// each line says which use it is. A line whose arrow is gone fails the test, so the list
    /// only shrinks.
    /// </summary>
    public static readonly (string From, string To, string Why)[] KnownBackEdges =
    {
        ("persistence", "core", "DPManager is a Singleton<T> scene manager"),
        ("persistence", "planets", "GamePlayDB measures a pile of saved planets by the planets' contact radius and spreads it over the field's free spots"),
        ("persistence", "balls", "the tuning table bounds the spawn delay by the ball rules' shortest interval; a spread planet keeps clear of the launchers"),
        ("money", "core", "MoneyManager is a Singleton<T> scene manager"),
        ("core", "balls", "GameDataLoadManager holds the ball spawner for the start-up order"),
        ("core", "offers", "EX_GameManager gives the interstitial timer its chance after merges and purchases"),
        ("core", "tutorial", "EX_GameManager locks the upgrade button and holds the stage flow while the tutorial runs"),
        ("core", "objectives", "EX_GameManager reports its objective number from the objective manager"),
        ("core", "ui", "EX_GameManager opens the end-of-stage panels and moves the stage markers"),
        ("planets", "offers", "merges and discoveries count for the rewarded offers, and the spin reward closes its timer"),
        ("planets", "purchases", "the spawn point's check hides and shows the new-planet buy button"),
        ("planets", "tutorial", "a planet consults the tutorial step before it reacts to contacts"),
        ("planets", "ui", "PlanetManager opens the discovery popup"),
        ("planets", "upgrades", "PlanetManager spawns into the slots the field expansion opened"),
        ("balls", "tutorial", "the spawner checks for mergeable balls only once the tutorial allows it"),
        ("balls", "ui", "the two ball boosts show their countdowns through EX_UIManager"),
        ("input", "offers", "the auto-clicker closes its offer button and popup when it starts"),
        ("input", "tutorial", "the field input follows the tutorial step"),
        ("input", "ui", "the auto-clicker shows its countdown through EX_UIManager"),
        ("input", "upgrades", "the camera holds its limits while the field expansion moves it"),
        ("purchases", "tutorial", "a buy button holds still while the tutorial runs"),
        ("upgrades", "tutorial", "the upgrade panel and the offline earnings wait for the tutorial's end"),
        ("upgrades", "ui", "an income upgrade refreshes the income text of EX_UIManager"),
        ("encounters", "offers", "an encounter opens its more-time and double-damage offers"),
        ("encounters", "ui", "the encounter's damage boost shows its countdown through EX_UIManager"),
        ("offers", "tutorial", "the reward buttons stay hidden while the tutorial runs"),
        ("offers", "ui", "the ad bridge and the reward buttons open, close and grant through EX_UIManager"),
    };

    [Fact]
    public void TheLayerTablePointsOneWay()
    {
        var below = new HashSet<string>();
        foreach (var (folder, mayUse) in MayUse)
        {
            Assert.All(mayUse, used => Assert.True(below.Contains(used), $"{folder} may use {used}, which is not below it."));
            below.Add(folder);
        }
        Assert.All(KnownBackEdges, e => Assert.False(Allowed(e.From, e.To), $"{e.From} -> {e.To} is allowed by the table; it is no back-edge."));
    }

    [Fact]
    public void EveryGameFolderHasItsRowInTheTable()
    {
        var folders = Sources.Value.Select(f => f.Folder).Distinct();
        var rows = MayUse.Select(r => r.Folder).ToHashSet();
        Assert.All(folders, f => Assert.Contains(f, rows));
    }

    [Fact]
    public void EveryFolderUsesOnlyTheFoldersBelowItOrAKnownBackEdge()
    {
        var known = KnownBackEdges.Select(e => (e.From, e.To)).ToHashSet();
        var wrong = Uses.Value
            .Where(u => !Allowed(u.Key.From, u.Key.To) && !known.Contains(u.Key))
            .Select(u => $"{u.Key.From} -> {u.Key.To}: {string.Join(", ", u.Value.Order())}")
            .ToList();
        Assert.True(wrong.Count == 0, "Arrows that point up:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void EveryKnownBackEdgeStillExists()
    {
        var gone = KnownBackEdges.Where(e => !Uses.Value.ContainsKey((e.From, e.To))).Select(e => $"{e.From} -> {e.To}").ToList();
        Assert.True(gone.Count == 0, "Cut, so take them off the list: " + string.Join(", ", gone));
    }

    [Theory]
    [InlineData("src/Engine")]
    [InlineData("src/Desktop")]
    public void TheEngineAndTheWindowKnowNoGameContent(string folder)
    {
        var words = new Regex(@"planet|ball|coin|gem", RegexOptions.IgnoreCase);
        var hits = Directory.EnumerateFiles(Path.Combine(RepositoryRoot, folder), "*.cs", SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(p))
            .SelectMany(p => File.ReadLines(p).Select((line, i) => (p, i, line)))
            .Where(x => words.IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(RepositoryRoot, x.p)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        Assert.True(hits.Count == 0, string.Join("\n", hits));
    }

    [Fact]
    public void TestMethodsAreNamedInOneStyle()
    {
        var underscored = new Regex(@"\[(?:Fact|Theory)[^\]]*\][\s\S]{0,400}?public\s+(?:async\s+Task|void)\s+(\w*_\w*)\s*\(");
        var wrong = Directory.EnumerateFiles(Path.Combine(RepositoryRoot, "tests"), "*.cs", SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(p))
            .SelectMany(p => underscored.Matches(File.ReadAllText(p)).Select(m => $"{Path.GetFileName(p)}: {m.Groups[1].Value}"))
            .ToList();
        Assert.True(wrong.Count == 0, "Test names are PascalCase sentences, without underscores:\n" + string.Join("\n", wrong));
    }

    private static bool Allowed(string from, string to) =>
        from == to || MayUse.Any(r => r.Folder == from && r.MayUse.Contains(to));

    // ---- reading the sources ----

    private sealed record Source(string Folder, string FileName, string Code);

    private static readonly Lazy<IReadOnlyList<Source>> Sources = new(ReadSources);

    /// <summary>Folder to folder, with the type@file uses that make the arrow.</summary>
    private static readonly Lazy<Dictionary<(string From, string To), HashSet<string>>> Uses = new(FindUses);

    private static string RepositoryRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "OrbitMerge.slnx"))) return dir.FullName;
            throw new InvalidOperationException("The repository root (OrbitMerge.slnx) was not found above " + AppContext.BaseDirectory);
        }
    }

    private static bool IsBuildOutput(string path)
    {
        var parts = path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        return parts.Contains("bin") || parts.Contains("obj");
    }

    private static IReadOnlyList<Source> ReadSources()
    {
        var game = Path.Combine(RepositoryRoot, "src", "Game");
        return Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(p))
            .Select(p =>
            {
                var relative = Path.GetRelativePath(game, p).Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
                var folder = relative.Length == 1 ? RootFolder : relative[0];
                return new Source(folder, Path.GetFileName(p), CodeOnly(File.ReadAllText(p)));
            })
            .ToList();
    }

    private static readonly Regex CommentsAndTexts = new(
        @"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'",
        RegexOptions.Singleline | RegexOptions.Compiled);

    private static string CodeOnly(string text) => CommentsAndTexts.Replace(text, " ");

    private static readonly Regex Declaration = new(@"\b(?:class|record|struct|interface|enum)\s+([A-Z]\w*)", RegexOptions.Compiled);

    /// <summary>
    /// A type name, not as a member after a dot (<c>look.Level</c>) unless the dot follows a
    /// namespace (<c>Scenes.GameScene</c>), and not as a named argument (<c>Ringed:</c>).
    /// </summary>
    private static readonly Regex Name = new(@"(?<![\w.])([A-Z]\w*)(?!\s*:(?!:))|(?<=\b(?:Core|Persistence|Money|Planets|Purchases|Upgrades|Input|Encounters|Objectives|Offers|Tutorial|UI|Analytics|Platform|Scenes|Autoplay|GAME|Game)\.)([A-Z]\w*)", RegexOptions.Compiled);

    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "new", "is", "as", "in", "out", "ref", "return", "case", "when", "await", "throw", "typeof", "nameof", "sizeof", "default",
        "public", "private", "protected", "internal", "static", "readonly", "const", "override", "virtual", "abstract", "sealed",
        "partial", "extern", "unsafe", "volatile", "required", "event", "using", "class", "record", "struct", "interface", "enum", "where", "params", "else",
    };

    private static readonly Regex WordBefore = new(@"(\w+)\s+$", RegexOptions.Compiled);

    /// <summary>A name right after another word that is no keyword is being declared (<c>Vector3 SpawnPoint</c>), not used as a type.</summary>
    private static bool IsDeclaredName(string code, int at)
    {
        var before = WordBefore.Match(code.Substring(Math.Max(0, at - 40), Math.Min(at, 40)));
        return before.Success && !Keywords.Contains(before.Groups[1].Value);
    }

    private static readonly HashSet<string> SystemNames = new(StringComparer.Ordinal) { "Type", "Action", "Task" };

    private static Dictionary<(string, string), HashSet<string>> FindUses()
    {
        // Where each type is declared; a partial type belongs to the folder of the file named after it.
        var home = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var source in Sources.Value)
        foreach (Match m in Declaration.Matches(source.Code))
        {
            var type = m.Groups[1].Value;
            // A nested type that shares a name with a system type (Objectives.Type) is reached
            // through its outer type, whose use is counted; the bare name means System.Type.
            if (SystemNames.Contains(type)) continue;
            if (!home.ContainsKey(type) || source.FileName.StartsWith(type + ".", StringComparison.Ordinal)) home[type] = source.Folder;
        }

        var uses = new Dictionary<(string, string), HashSet<string>>();
        foreach (var source in Sources.Value)
        foreach (Match m in Name.Matches(source.Code))
        {
            var type = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
            if (!home.TryGetValue(type, out var folder) || folder == source.Folder) continue;
            if (m.Groups[1].Success && IsDeclaredName(source.Code, m.Index)) continue;
            var key = (source.Folder, folder);
            if (!uses.TryGetValue(key, out var set)) uses[key] = set = new HashSet<string>();
            set.Add(type + "@" + source.FileName);
        }
        return uses;
    }
}
