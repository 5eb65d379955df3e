/*
 * Tests how the game's records are written to disk, read back and protected against damaged files.
 * Most tests lay a file in a temporary folder, open a fixture on it, and check the loaded record,
 * the log and the files left behind. Bad input is told apart by outcome: a file may be set aside
 * whole with an error, a single member may be mended with a warning, or a file may be left
 * untouched while play goes on in memory. Others cover encryption, failing writes, leftover
 * temporary files, and records that follow the current world. Opening a second fixture on the same
 * folder plays the part of the next run.
 */
using System.Numerics;
using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

public class PersistenceRecordTests
{
    /// <summary>
    /// The exact text of a new record, member order included. Note that totalIncome and
    /// ballIncomeLevel start at 1, so a loader that filled gaps with zero would not match it.
    /// </summary>
    private const string FreshGamePlay =
        "{\"offlineGemEarnLevel\":0,\"offlineCashEarnLevel\":0,\"ballSpeedLevel\":0,\"totalIncomeLevel\":0,\"expandLevel\":0," +
        "\"totalIncome\":1,\"isFirstPlanet\":false,\"isLevelCompleted\":false,\"totalBallNumber\":0,\"totalPlanetNumber\":0," +
        "\"totalMergeBallNumber\":0,\"ballNumber\":0,\"currentBuyPlanetIndex\":0,\"ballIncomeLevel\":1," +
        "\"planetsPositions\":[],\"planetIdList\":[],\"balLevelList\":[]}";

    /// <summary>
    /// With no path the fixture uses a data folder of its own. With a path it works in the caller's
    /// folder, so a test can place files there first and open a further fixture on them later.
    /// </summary>
    private static GameFixture Records(string? dataPath = null, SaveStoreOptions? save = null)
    {
        var game = new GameFixture(new GameFixtureOptions { DeferStart = true, UseDataFolder = dataPath is null, DataPath = dataPath, SaveStore = save });
        game.ConfigureOnly();
        return game;
    }

    [Fact]
    public void FirstRunStartsFreshAndWritesNoFileUntilTheFirstChange()
    {
        using var game = Records();
        var db = game.GamePlay;
        Assert.Equal(FreshGamePlay, SaveStore.TextOf(db));
        Assert.Equal("{\"Money\":0,\"totalMoney\":0,\"Gem\":0,\"totalGem\":0}", SaveStore.TextOf(game.Money));
        Assert.False(File.Exists(game.FileInData("GamePlayDB.dat")));
        // Loading the record above neither created a file nor made Validate true; only the first
        // change does.
        Assert.False(DB<GamePlayDB>.Validate);

        db.IncreaseExpandLevel();

        Assert.True(DB<GamePlayDB>.Validate);
        Assert.Equal(FreshGamePlay.Replace("\"expandLevel\":0", "\"expandLevel\":1"), File.ReadAllText(game.FileInData("GamePlayDB.dat")));
        // Each record has its own file, so changing the game record leaves the money record
        // unwritten.
        Assert.False(File.Exists(game.FileInData("MoneyDB.dat")));
    }

    [Fact]
    public void AFilledRecordHasTheExactTextAndReadsBackUnchanged()
    {
        using var dir = new TempDir();
        using (var game = Records(dir.Path))
        {
            var db = game.GamePlay;
            db.IncreaseTotalIncome(0.1f);
            // In float arithmetic 1 + 0.1 + 0.2 comes to 1.3000001, and the file must hold those
            // digits for the value to read back exactly.
            db.IncreaseTotalIncome(0.2f);
            // Covers the number forms in the file: a fraction, a negative, an exponent (1E-07)
            // and, in the next position, a whole float written without a decimal point (-2).
            db.SavePlanetDataIdAndPosition(3, new Vector3(1.5f, -0.25f, 1e-7f));
            db.SavePlanetDataIdAndPosition(0, new Vector3(-2f, 0f, 1234567.9f));
            db.AddBall(1);
            db.isLevelCompleted = true;
            // isLevelCompleted is set directly, which writes nothing, so the record has to be
            // saved by hand.
            db.Save();
            game.Money.IncreaseMoney(12.34f);
            game.Money.IncreaseGem(1f / 3f);

            Assert.Equal(
                "{\"offlineGemEarnLevel\":0,\"offlineCashEarnLevel\":0,\"ballSpeedLevel\":0,\"totalIncomeLevel\":2,\"expandLevel\":0," +
                "\"totalIncome\":1.3000001,\"isFirstPlanet\":false,\"isLevelCompleted\":true,\"totalBallNumber\":1,\"totalPlanetNumber\":2," +
                "\"totalMergeBallNumber\":0,\"ballNumber\":1,\"currentBuyPlanetIndex\":0,\"ballIncomeLevel\":1," +
                "\"planetsPositions\":[{\"x\":1.5,\"y\":-0.25,\"z\":1E-07},{\"x\":-2,\"y\":0,\"z\":1234567.9}]," +
                "\"planetIdList\":[3,0],\"balLevelList\":[1]}",
                File.ReadAllText(dir.File("GamePlayDB.dat")));
            Assert.Equal("{\"Money\":12.34,\"totalMoney\":12.34,\"Gem\":0.33333334,\"totalGem\":0.33333334}", File.ReadAllText(dir.File("MoneyDB.dat")));
        }

        // The first fixture is disposed by now, so these values can only have come from the files.
        using var again = Records(dir.Path);
        Assert.Equal(1.3000001f, again.GamePlay.totalIncome);
        Assert.Equal(new[] { new Vector3(1.5f, -0.25f, 1e-7f), new Vector3(-2f, 0f, 1234567.9f) }, again.GamePlay.planetsPositions);
        Assert.True(again.GamePlay.isLevelCompleted);
        Assert.Equal(1f / 3f, again.Money.Gem);
        Assert.Equal(12.34f, again.Money.totalMoney);
    }

    [Fact]
    public void AnOlderFileWithoutSomeMembersKeepsTheirInitialValuesAndIgnoresUnknownOnes()
    {
        using var dir = new TempDir();
        // Leaves out balLevelList, totalIncome and ballIncomeLevel, among others, and adds a
        // member the record does not have.
        File.WriteAllText(dir.File("GamePlayDB.dat"),
            "{\"expandLevel\":2,\"planetsPositions\":[{\"x\":1,\"y\":2,\"z\":3}],\"planetIdList\":[4],\"someFutureField\":[1,2],\"ballNumber\":3}");
        using var game = Records(dir.Path);
        var db = game.GamePlay;
        Assert.Equal(2, db.expandLevel);
        Assert.Equal(3, db.ballNumber);
        Assert.Empty(db.balLevelList);
        // An absent member keeps the value a new record has, here 1, not the type's default of 0.
        Assert.Equal(1f, db.totalIncome);
        Assert.Equal(1, db.ballIncomeLevel);
        Assert.Equal(new[] { 4 }, db.planetIdList);
        Assert.Equal(new[] { new Vector3(1, 2, 3) }, db.planetsPositions);
    }

    [Theory]
    [InlineData("\"expandLevel\":\"2\"", "expandLevel")]
    [InlineData("\"expandLevel\":2.5", "expandLevel")]
    [InlineData("\"totalIncome\":null", "totalIncome")]
    [InlineData("\"isFirstPlanet\":1", "isFirstPlanet")]
    [InlineData("\"planetIdList\":[1,\"x\"]", "planetIdList")]
    [InlineData("\"planetIdList\":{\"0\":1}", "planetIdList")]
    [InlineData("\"planetsPositions\":[{\"x\":\"1\"}]", "planetsPositions")]
    [InlineData("\"planetsPositions\":[[1,2,3]]", "planetsPositions")]
    public void AMemberOfTheWrongTypeKeepsItsInitialValueWithAWarningAndTheRestIsRead(string member, string name)
    {
        using var dir = new TempDir();
        // The bad member stands between two good ones, so reading has to carry on past it to reach
        // ballIncomeLevel.
        File.WriteAllText(dir.File("GamePlayDB.dat"), "{\"ballNumber\":3," + member + ",\"ballIncomeLevel\":4}");
        using var game = Records(dir.Path);
        var db = game.GamePlay;
        var fresh = new GamePlayDB();
        // Comparing the whole text shows that a bad list is dropped entirely: [1,"x"] leaves an
        // empty list, not [1].
        Assert.Equal(
            SaveStore.TextOf(fresh).Replace("\"ballNumber\":0", "\"ballNumber\":3").Replace("\"ballIncomeLevel\":1", "\"ballIncomeLevel\":4"),
            SaveStore.TextOf(db));
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains($"\"{name}\"", warning.Message);
        Assert.Equal(0, game.Log.ErrorCount);
    }

    [Theory]
    [InlineData("{\"Money\":5,\"Gem\":")]
    [InlineData("\u0000\u0000\u0000garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void AnUnreadableFileIsSetAsideWithAnErrorAndAFreshRecordStarts(string content)
    {
        using var dir = new TempDir();
        // The cases are a file cut off in the middle, bytes that are not JSON, JSON whose root is
        // not an object, and an empty file.
        File.WriteAllText(dir.File("MoneyDB.dat"), content);
        using var game = Records(dir.Path);

        var money = game.Money;

        Assert.Equal(0f, money.Money);
        var aside = Directory.GetFiles(dir.Path, "MoneyDB.dat.corrupt-*");
        var kept = Assert.Single(aside);
        // The name ends in a UTC-style stamp of eight digits, T, six digits and Z, with nothing
        // after it.
        Assert.Matches(@"MoneyDB\.dat\.corrupt-\d{8}T\d{6}Z$", kept);
        Assert.Equal(content, File.ReadAllText(kept));
        // The file was moved rather than copied, so its old name is free for the fresh record,
        // which the write below then uses.
        Assert.False(File.Exists(dir.File("MoneyDB.dat")));
        var error = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(Path.GetFileName(kept), error.Message);

        money.IncreaseMoney(4);
        Assert.Equal("{\"Money\":4,\"totalMoney\":4,\"Gem\":0,\"totalGem\":0}", File.ReadAllText(dir.File("MoneyDB.dat")));
    }

    // Files that parse but hold what play never writes: the file is kept aside whole, with one
    // error naming it, and a fresh record starts, so the value is neither lost nor used.
    [Theory]
    [InlineData("MoneyDB.dat", "{\"Money\":1e309,\"Gem\":5}", "Money")]
    [InlineData("MoneyDB.dat", "{\"Money\":5,\"Gem\":-1e39}", "Gem")]
    [InlineData("GamePlayDB.dat", "{\"expandLevel\":99999999999}", "expandLevel")]
    [InlineData("GamePlayDB.dat", "{\"totalIncome\":1e39}", "totalIncome")]
    [InlineData("GamePlayDB.dat", "{\"planetIdList\":[1,3000000000]}", "planetIdList")]
    [InlineData("GamePlayDB.dat", "{\"planetsPositions\":[{\"x\":1,\"y\":0,\"z\":1e40}]}", "planetsPositions")]
    [InlineData("GamePlayDB.dat", "LIST:planetIdList", "planetIdList")]
    [InlineData("GamePlayDB.dat", "LIST:balLevelList", "balLevelList")]
    [InlineData("GamePlayDB.dat", "HUGE", "bytes")]
    [InlineData("GamePlayDB.dat", "PILE:101", "share the spot")]
    [InlineData("GamePlayDB.dat", "PILE:500", "share the spot")]
    public void ARecordHoldingWhatPlayNeverWritesIsSetAsideWhole(string file, string content, string named)
    {
        using var dir = new TempDir();
        // Short forms in the inline data are expanded here. LIST:planetIdList becomes an object
        // whose planetIdList holds 5001 ones, a length the loader refuses.
        if (content.StartsWith("LIST:", StringComparison.Ordinal))
            content = "{\"" + content[5..] + "\":[" + string.Join(",", Enumerable.Repeat("1", 5001)) + "]}";
        // PILE:101 becomes 101 planets on one position, with as many ids so that the lists pair up
        // and only the pile can be the reason for refusal. The spreading test below shows that 100
        // is still accepted.
        if (content.StartsWith("PILE:", StringComparison.Ordinal))
        {
            var n = int.Parse(content[5..], System.Globalization.CultureInfo.InvariantCulture);
            content = "{\"planetsPositions\":[" + string.Join(",", Enumerable.Repeat("{\"x\":2.1,\"y\":0,\"z\":-3.5}", n)) +
                "],\"planetIdList\":[" + string.Join(",", Enumerable.Repeat("0", n)) + "]}";
        }
        // The filler alone is as long as the limit, so the text around it takes the file over. It
        // is valid JSON with an unknown member, which leaves size as the only ground for refusal.
        if (content == "HUGE") content = "{\"levels\":\"" + new string('x', (int)SaveStore.MaxFileBytes) + "\"}";
        File.WriteAllText(dir.File(file), content);
        using var game = Records(dir.Path);

        // Asked before the test touches the record, so a refused file already no longer counts as
        // a saved one.
        Assert.False(file == "MoneyDB.dat" ? DB<MoneyDB>.Validate : DB<GamePlayDB>.Validate);
        var text = file == "MoneyDB.dat" ? SaveStore.TextOf(game.Money) : SaveStore.TextOf(game.GamePlay);

        // The whole record must be fresh: the good Gem of 5 beside the oversized Money is not
        // carried over either.
        Assert.Equal(file == "MoneyDB.dat" ? SaveStore.TextOf(new MoneyDB()) : SaveStore.TextOf(new GamePlayDB()), text);
        var kept = Assert.Single(Directory.GetFiles(dir.Path, file + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        var error = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(named, error.Message);
        Assert.Contains(Path.GetFileName(kept), error.Message);
    }

    // Values that fit their field but no play makes: the one member takes its initial value
    // with a warning naming it and its value; everything else in the file is kept.
    [Theory]
    [InlineData("MoneyDB.dat", "\"Money\":-5", "Money", "-5")]
    [InlineData("MoneyDB.dat", "\"totalMoney\":-0.5", "totalMoney", "-0.5")]
    [InlineData("MoneyDB.dat", "\"Gem\":-1", "Gem", "-1")]
    [InlineData("MoneyDB.dat", "\"totalGem\":-3e38", "totalGem", "-3E+38")]
    [InlineData("GamePlayDB.dat", "\"ballSpeedLevel\":-1", "ballSpeedLevel", "-1")]
    [InlineData("GamePlayDB.dat", "\"expandLevel\":-2147483648", "expandLevel", "-2147483648")]
    [InlineData("GamePlayDB.dat", "\"currentBuyPlanetIndex\":-4", "currentBuyPlanetIndex", "-4")]
    [InlineData("GamePlayDB.dat", "\"offlineCashEarnLevel\":-7", "offlineCashEarnLevel", "-7")]
    [InlineData("GamePlayDB.dat", "\"totalIncome\":-1", "totalIncome", "-1")]
    [InlineData("GamePlayDB.dat", "\"ballIncomeLevel\":0", "ballIncomeLevel", "0")]
    [InlineData("GamePlayDB.dat", "\"totalPlanetNumber\":-9", "totalPlanetNumber", "-9")]
    [InlineData("GamePlayDB.dat", "\"planetIdList\":[-3],\"planetsPositions\":[{\"x\":0,\"y\":0,\"z\":0}]", "planetIdList", "-3")]
    public void AnOutOfRangeValueIsMendedWithAWarningAndTheRestIsKept(string file, string member, string name, string shown)
    {
        using var dir = new TempDir();
        // Puts a good value ahead of the bad member to show that the rest is kept.
        File.WriteAllText(dir.File(file), file == "MoneyDB.dat" ? "{\"Gem\":2," + member + "}" : "{\"ballNumber\":3," + member + "}");
        using var game = Records(dir.Path);

        if (file == "MoneyDB.dat")
        {
            var fresh = new MoneyDB { Gem = 2 };
            // In this case the file names Gem twice, 2 and then -1. The later one counts and is
            // mended to 0, so the 2 does not survive.
            if (name == "Gem") fresh.Gem = 0;
            Assert.Equal(SaveStore.TextOf(fresh), SaveStore.TextOf(game.Money));
        }
        else
        {
            var db = game.GamePlay;
            Assert.Equal(3, db.ballNumber);
            // Untouched members keep their initial values here, so a ballIncomeLevel of 0 or a
            // totalIncome of -1 is expected to come back as 1.
            var fresh = new GamePlayDB { ballNumber = 3 };
            // In a list only the bad entry is replaced: -3 becomes 0 and stays in place, which
            // keeps the ids paired with their positions.
            if (name == "planetIdList") { fresh.planetIdList.Add(0); fresh.planetsPositions.Add(default); }
            Assert.Equal(SaveStore.TextOf(fresh), SaveStore.TextOf(db));
        }
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains($"\"{name}\"", warning.Message);
        Assert.Contains(shown, warning.Message);
        Assert.Equal(0, game.Log.ErrorCount);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    [Fact]
    public void AFullFieldSideBySideIsKeptAsItIs()
    {
        using var dir = new TempDir();
        var spots = new List<string>();
        var at = new List<Vector3>();
        // Steps of 1.35 give 21 columns and 36 rows, 756 planets in all. Neighbours that close
        // must not be taken for planets lying on one another.
        for (var x = -14f; x <= 14f; x += 1.35f)
            for (var z = -24f; z <= 24f; z += 1.35f)
            {
                // Invariant formatting keeps the decimal point; a culture that writes a comma
                // would break the JSON.
                spots.Add(FormattableString.Invariant($"{{\"x\":{x},\"y\":0,\"z\":{z}}}"));
                at.Add(new Vector3(x, 0f, z));
            }
        var text = "{\"planetsPositions\":[" + string.Join(",", spots) + "],\"planetIdList\":[" + string.Join(",", spots.Select(_ => "2")) + "]}";
        File.WriteAllText(dir.File("GamePlayDB.dat"), text);
        using var game = Records(dir.Path);
        Assert.Equal(spots.Count, game.GamePlay.planetIdList.Count);
        Assert.Equal(at, game.GamePlay.planetsPositions);
        // Silence matters as much as the positions: a full but proper field must load without even
        // a warning.
        Assert.Equal(0, game.Log.ErrorCount + game.Log.WarningCount);
    }

    // A pile of saved planets on the spawn point, as kills under older builds left them (new
    // planets given on a taken spawn point, spin planets saved there): the record is kept, the
    // planets keep their levels and order, and all but the first move to free places nearby.
    // Beyond a hundred on one spot (only a hand-made file) the record is refused, above.
    [Theory]
    [InlineData(2)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(19)]
    [InlineData(100)]
    public void APileOfSavedPlanetsIsSpreadToFreePlacesOnLoadAndNothingIsLost(int pile)
    {
        using var dir = new TempDir();
        var spawn = Planets.FieldTuning.SpawnPoint;
        var apart = new Vector3(3.5f, 0f, 2.5f);
        // The lone planet comes first, so entry 0 is apart from the pile and entries 1 to pile lie
        // on the spawn point. A pile of 2 therefore makes three planets.
        var positions = Enumerable.Repeat(spawn, pile).Prepend(apart).ToList();
        // Gives 0, 7, 14, 21, 1 and so on. The first 27 levels all differ, so planets that changed
        // places would show.
        var levels = Enumerable.Range(0, pile + 1).Select(i => (i * 7) % 27).ToList();
        var record = new GamePlayDB { expandLevel = 3, ballNumber = 4, currentBuyPlanetIndex = 2 };
        record.planetsPositions.AddRange(positions);
        record.planetIdList.AddRange(levels);
        File.WriteAllText(dir.File("GamePlayDB.dat"), SaveStore.TextOf(record));

        using var game = Records(dir.Path);
        var db = game.GamePlay;

        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
        Assert.Equal(0, game.Log.ErrorCount);
        Assert.Equal((3, 4, 2), (db.expandLevel, db.ballNumber, db.currentBuyPlanetIndex));
        Assert.Equal(levels, db.planetIdList);
        // The lone planet and the first of the pile keep their places; only later ones may move.
        Assert.Equal(new[] { apart, spawn }, db.planetsPositions.Take(2));
        var moved = db.planetsPositions.Skip(2).Where(p => p != spawn).ToList();
        // Of the pile, all but the first should move, so whatever did not was left on the spawn
        // point. A pile of 16 gives 15 to move and none left.
        var left = pile - 1 - moved.Count;
        var warning = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning).Message;
        Assert.Contains($"{pile - 1} saved planets lay on another planet (at most {pile} on one spot); {moved.Count} moved", warning);
        // The field's middle holds a few dozen spread planets; only what does not fit stays.
        if (pile <= 19) Assert.Equal(0, left);
        else Assert.Contains($"{left} left where they were", warning);

        // Moved planets must also keep clear of the places balls are launched from: the main
        // launcher and the pipes.
        var launchers = new[] { GAME.BallsTuning.MainLauncher }.Concat(GAME.BallsTuning.Pipes.Select(p => p.Position));
        var standing = moved.Append(apart).Append(spawn).ToList();
        foreach (var p in moved)
        {
            // The moves stay in the middle of the field, at most 4.5 from the centre in x and 5.5
            // in z.
            Assert.InRange(p.X, -4.5f, 4.5f);
            Assert.InRange(p.Z, -5.5f, 5.5f);
            Assert.All(standing.Where(q => q != p), q => Assert.True(Vector3.Distance(p, q) >= Planets.PlanetPlaces.Spacing, $"{p} lies by {q}"));
            Assert.All(launchers, l => Assert.True(Vector3.Distance(p, l) >= Planets.PlanetPlaces.KeepClearRadius, $"{p} lies on the launcher at {l}"));
        }
        // Spread as it was written: the next start reads the same field again, without a word.
        game.GamePlay.Save();
        // The save comes first because the next fixture reads the file, and the file must now hold
        // the spread positions.
        var after = File.ReadAllText(game.FileInData("GamePlayDB.dat"));
        using var next = Records(dir.Path);
        Assert.Equal(after, SaveStore.TextOf(next.GamePlay));
        // Planets left on the spawn point still share it after the reload, so the warning returns
        // for them; with none left the log stays quiet.
        Assert.Equal(left > 0 ? 1 : 0, next.Log.WarningCount);
    }

    [Fact]
    public void TemporaryFilesOfUnfinishedWritesAreSweptAtStartAndOthersAreLeft()
    {
        using var dir = new TempDir();
        const string saved = "{\"Money\":9,\"totalMoney\":9,\"Gem\":0,\"totalGem\":0}";
        File.WriteAllText(dir.File("MoneyDB.dat"), saved);
        // Only a record's file name followed by .tmp- and a GUID of 32 hex digits counts as an
        // unfinished write.
        var stale = new[] { "MoneyDB.dat.tmp-" + Guid.NewGuid().ToString("N"), "GamePlayDB.dat.tmp-" + Guid.NewGuid().ToString("N") };
        // Each of these breaks that pattern in one way: an ending that is no GUID, a name that is
        // no record, or a file that was set aside.
        var others = new[] { "MoneyDB.dat.tmp-mine", "notes.tmp-" + Guid.NewGuid().ToString("N"), "MoneyDB.dat.corrupt-20260101T000000Z" };
        foreach (var name in stale.Concat(others)) File.WriteAllText(dir.File(name), "{\"Money\":1");

        using var game = Records(dir.Path);
        Assert.Equal(9f, game.Money.Money);

        // Both sides are sorted because the order in which a folder lists its files is not
        // guaranteed.
        Assert.Equal(others.Append("MoneyDB.dat").Order(), Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order());
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("Removed 2 unfinished record write"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftAsItIsAndTheRunKeepsItsRecordInMemory()
    {
        // Relies on Unix file modes and on /proc, so on other systems the test passes without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var file = dir.File("MoneyDB.dat");
        const string saved = "{\"Money\":500,\"totalMoney\":500,\"Gem\":3,\"totalGem\":3}";
        if (Environment.UserName == "root")
        {
            // The superuser reads any file, but not this one: every read of it fails with an I/O error.
            File.CreateSymbolicLink(file, "/proc/self/mem");
        }
        else
        {
            File.WriteAllText(file, saved);
            // With no permission bits set, an ordinary user cannot open even their own file.
            File.SetUnixFileMode(file, UnixFileMode.None);
        }
        using var game = Records(dir.Path);

        // Each change would normally write the record. Three of them show that the unread file is
        // not replaced and that the error is logged once, not per change.
        for (var i = 0; i < 3; i++) game.Money.IncreaseMoney(2);

        // Counts up from a fresh 0, so the 500 in the file was never loaded: 3 times 2 is 6.
        Assert.Equal(6f, game.Money.Money);
        var error = Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("MoneyDB.dat cannot be read", error.Message);
        Assert.Equal(new[] { file }, Directory.GetFiles(dir.Path));
        // The link still being there shows that no new file was moved over its name.
        if (Environment.UserName == "root") Assert.Equal("/proc/self/mem", new FileInfo(file).LinkTarget);
        else
        {
            // Reading has to be allowed again before the test itself can look at the content.
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            Assert.Equal(saved, File.ReadAllText(file));
        }
    }

    [Fact]
    public void UnpairedPlanetListsAreCutToTheirCommonLengthWithAWarning()
    {
        using var dir = new TempDir();
        // One position against three ids: the common length is 1, so id 4 stays and 5 and 6 are
        // dropped.
        File.WriteAllText(dir.File("GamePlayDB.dat"), "{\"planetsPositions\":[{\"x\":1,\"y\":0,\"z\":0}],\"planetIdList\":[4,5,6]}");
        using var game = Records(dir.Path);
        Assert.Equal(new[] { 4 }, game.GamePlay.planetIdList);
        Assert.Single(game.GamePlay.planetsPositions);
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("planetIdList"));
    }

    [Fact]
    public void EncryptedRecordsRoundTripAndCannotBeReadInTheClear()
    {
        using var dir = new TempDir();
        var secret = new SaveStoreOptions { Encrypt = true };
        using (var game = Records(dir.Path, secret))
        {
            game.Money.IncreaseGem(7.5f);
            var text = File.ReadAllText(dir.File("MoneyDB.dat"));
            Assert.DoesNotContain("Gem", text);
            // The options set no pass phrase, so the default one has to open the text.
            Assert.Equal("{\"Money\":0,\"totalMoney\":0,\"Gem\":7.5,\"totalGem\":7.5}", CryptoHelper.Decrypt(text, SaveStoreOptions.DefaultPassPhrase));
        }
        using (var game = Records(dir.Path, secret))
            Assert.Equal(7.5f, game.Money.Gem);

        // Opened without encryption, the same file does not read as a record, so it is set aside
        // like any other unreadable file and the gems start from 0.
        using var clear = Records(dir.Path);
        Assert.False(DB<MoneyDB>.Validate);
        Assert.Equal(0f, clear.Money.Gem);
        Assert.Single(Directory.GetFiles(dir.Path, "MoneyDB.dat.corrupt-*"));
    }

    [Fact]
    public void CipherTextDependsOnPassPhraseAndSaltAndSurvivesBlanksForPlusSigns()
    {
        var salt = SaveStoreOptions.DefaultSalt;
        var cipher = CryptoHelper.Encrypt("{\"a\":1} ünïcode", "+Qw7Lz!+", salt);
        // Decrypt must read a blank as a plus sign. Only the cipher text is altered; the plus
        // signs in the pass phrase stay as they are.
        Assert.Equal("{\"a\":1} ünïcode", CryptoHelper.Decrypt(cipher.Replace('+', ' '), "+Qw7Lz!+", salt));
        Assert.NotEqual(cipher, CryptoHelper.Encrypt("{\"a\":1} ünïcode", "other", salt));
        // Same text and pass phrase as the first call, so the salt alone accounts for the
        // difference.
        Assert.NotEqual(cipher, CryptoHelper.Encrypt("{\"a\":1} ünïcode", "+Qw7Lz!+", "another salt!"u8.ToArray()));
    }

    [Fact]
    public void WritesLeaveNoTemporaryFilesBehind()
    {
        using var game = Records();
        for (var i = 0; i < 5; i++) game.Money.IncreaseMoney(1);
        // The exact list of names would show a temporary file left by any of the five writes.
        Assert.Equal(new[] { "MoneyDB.dat" }, Directory.GetFiles(game.DataPath!).Select(Path.GetFileName));
    }

    [Fact]
    public void AFailingWriteIsLoggedOncePerRecordAndAgainOnlyAfterItWroteAgain()
    {
        using var game = Records();
        // A folder where the file should be makes every write fail.
        Directory.CreateDirectory(game.FileInData("MoneyDB.dat"));
        Directory.CreateDirectory(game.FileInData("GamePlayDB.dat"));

        // Six writes fail here, three for each record, yet only the first failure of each is
        // logged.
        for (var i = 0; i < 3; i++)
        {
            game.Money.IncreaseMoney(2);
            game.GamePlay.IncreaseExpandLevel();
        }

        // A failed write does not undo the change in memory, so play can go on.
        Assert.Equal(6f, game.Money.Money);
        var errors = game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.Contains("MoneyDB.dat", errors[0]);
        Assert.Contains("GamePlayDB.dat", errors[1]);
        // A write that fails also has to clear away its own temporary file.
        Assert.Empty(Directory.GetFiles(game.DataPath!, "*.tmp-*"));

        // Only the money record is freed. It writes 6 + 1 = 7 and logs its recovery, while the
        // game record fails a fourth time in silence, which keeps the error count at 2.
        Directory.Delete(game.FileInData("MoneyDB.dat"));
        game.Money.IncreaseMoney(1);
        game.GamePlay.IncreaseExpandLevel();
        Assert.StartsWith("{\"Money\":7,", File.ReadAllText(game.FileInData("MoneyDB.dat")));
        Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("MoneyDB.dat is written again"));
        Assert.Equal(2, game.Log.ErrorCount);

        // Failing again after a good write is news again.
        Directory.CreateDirectory(game.FileInData("MoneyDB.dat.blocker"));
        File.Delete(game.FileInData("MoneyDB.dat"));
        // A folder cannot be created where a file of that name stands, so it is made under another
        // name, and moved in once the file is deleted.
        Directory.Move(game.FileInData("MoneyDB.dat.blocker"), game.FileInData("MoneyDB.dat"));
        game.Money.IncreaseMoney(1);
        Assert.Equal(3, game.Log.ErrorCount);
    }

    [Fact]
    public void TheNextRunFindsTheRecordsAndSettingsOfTheLastOne()
    {
        // Not in a using statement, because it has to be disposed by hand before the last check.
        var first = new GameFixture(new GameFixtureOptions { UseDataFolder = true });
        first.Frame();
        first.Money.IncreaseGem(5);
        first.GamePlay.IncreaseExpandLevel();
        first.Settings.SetInt("Stage", 3);

        using var second = first.NextRun();
        second.Frame();

        Assert.Equal(5f, second.Money.Gem);
        Assert.Equal(1, second.GamePlay.expandLevel);
        // The fallback of 1 differs from the stored 3, so a lost setting would show.
        Assert.Equal(3, second.Settings.GetInt("Stage", 1));
        Assert.NotSame(first.World, second.World);
        first.Dispose();
        // Disposing the earlier run must leave the shared data folder in place for the later one.
        Assert.True(File.Exists(second.FileInData("MoneyDB.dat")));
    }

    [Theory]
    [InlineData(float.PositiveInfinity, float.MaxValue)]
    // Below zero is no balance play makes: it reads back as 0, with a warning.
    [InlineData(float.NegativeInfinity, 0f)]
    [InlineData(float.NaN, 0f)]
    public void ABalanceThatIsNoLongerANumberIsStillWrittenReadably(float balance, float readBack)
    {
        using var dir = new TempDir();
        using (var game = Records(dir.Path))
        {
            // Setting the field writes nothing by itself; the gem change below writes the whole
            // record, this balance included.
            game.Money.Money = balance;
            game.Money.IncreaseGem(1);
        }
        using var again = Records(dir.Path);
        // Positive infinity comes back as the largest float and NaN as 0, so the file stays within
        // what the loader accepts.
        Assert.Equal(readBack, again.Money.Money);
        // The gem surviving shows that the file was read and not set aside for its odd balance.
        Assert.Equal(1f, again.Money.Gem);
    }

    [Fact]
    public void WithoutADataFolderRecordsLiveInMemoryOnly()
    {
        using var game = new GameFixture();
        game.Money.IncreaseMoney(3);
        Assert.Equal(3f, game.Money.Money);
        // Even after a change there is no saved file, so Validate stays false.
        Assert.False(DB<MoneyDB>.Validate);
    }

    [Fact]
    public void DeleteDataBaseRemovesFilesKeysAndTheLoadedRecords()
    {
        using var game = Records();
        game.Money.IncreaseMoney(3);
        game.GamePlay.IncreaseExpandLevel();
        game.Settings.SetInt("Stage", 4);

        EasyJson.DeleteDataBase();

        Assert.Empty(Directory.GetFiles(game.DataPath!));
        Assert.False(game.Settings.HasKey("Stage"));
        // Asking the fixture again must give a new record; a reference taken before the deletion
        // would still hold the old balance.
        Assert.Equal(0f, game.Money.Money);
        Assert.Equal(0, game.GamePlay.expandLevel);
    }

    [Fact]
    public void TheRunningWorldsRecordFollowsTheWorldAndAFullReset()
    {
        using var first = Records();
        // DB<T>.Instance has no world argument and answers for the current world, so that has to
        // be chosen first.
        first.World.MakeCurrent();
        var kept = DB<MoneyDB>.Instance;
        kept.IncreaseMoney(3);

        // Another world on the same thread has records of its own.
        using var second = new GameFixture();
        second.World.MakeCurrent();
        Assert.Same(second.Money, DB<MoneyDB>.Instance);
        Assert.Equal(0f, DB<MoneyDB>.Instance.Money);

        first.World.MakeCurrent();
        // Switching back finds the very same object, so a world's loaded record outlives a spell
        // in which another world was current.
        Assert.Same(kept, DB<MoneyDB>.Instance);

        // After a reset the record asked for is the new one, never the forgotten one.
        EasyJson.DeleteDataBase();
        Assert.NotSame(kept, DB<MoneyDB>.Instance);
        // The fixture and the static access must agree on the new record, or changes would be
        // split between two objects.
        Assert.Same(first.Money, DB<MoneyDB>.Instance);
        Assert.Equal(0f, DB<MoneyDB>.Instance.Money);
    }

    [Fact]
    public void GetJsonToFileGivesNoneForAMissingFileAndTheRecordOtherwise()
    {
        using var game = Records();
        Assert.Null(EasyJson.GetJsonToFile<MoneyDB>(false));
        game.Money.IncreaseGem(2);
        // The gem change wrote the file, so a record is certain here and the null-forgiving mark
        // holds.
        Assert.Equal(2f, EasyJson.GetJsonToFile<MoneyDB>(false)!.Gem);
    }

    [Fact]
    public async Task SaveAsyncWritesTheStateOfTheCallAndThenCallsBack()
    {
        using var game = Records();
        var money = game.Money;
        money.Money = 9;
        var called = false;
        var task = money.SaveAsync(() => called = true);
        // Changed after the call but before the await: the file must still say 9, so the state has
        // to be captured during the call and not when the write runs.
        money.Money = 10;
        await task;
        // The callback must have run by the time the awaited task is complete.
        Assert.True(called);
        Assert.StartsWith("{\"Money\":9,", File.ReadAllText(game.FileInData("MoneyDB.dat")));
    }
}
