using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests;

public class PersistenceFrameWritesTests
{
    // Earns like the balls do: many small income ticks inside one frame.
    private sealed class Earner : Component
    {
        public string? FileSeenMidFrame;
        public string Path = "";

        protected override void Update()
        {
            for (var i = 0; i < 50; i++) DB<MoneyDB>.Instance.IncreaseMoney(1);
            FileSeenMidFrame = File.Exists(Path) ? File.ReadAllText(Path) : null;
        }
    }

    [Fact]
    public void ChangesMadeDuringAFrameReachTheFileInOneWriteAfterItsEnd()
    {
        using var dir = new TempDir();
        var game = new GameFixture(new GameFixtureOptions { DeferStart = true, DataPath = dir.Path });
        using (game)
        {
            game.ConfigureOnly();
            game.Money.IncreaseMoney(5); // outside a frame: written at once
            var file = dir.File("MoneyDB.dat");
            Assert.Contains("\"Money\":5,", File.ReadAllText(file));

            var earner = game.World.CreateObject("earner").AddComponent<Earner>();
            earner.Path = file;
            var store = OrbitMerge.Game.Core.GameRegistry.Of(game.World).SaveStore;
            var writesBefore = store.WriterCounts.Written;
            game.Frame();
            store.Drain();

            Assert.Contains("\"Money\":5,", earner.FileSeenMidFrame);
            Assert.Contains("\"Money\":55,", File.ReadAllText(file));
            Assert.Equal(writesBefore + 1, store.WriterCounts.Written);
            Assert.Empty(Directory.GetFiles(dir.Path, "MoneyDB.dat.tmp-*"));

            earner.Enabled = false;
            game.Money.IncreaseMoney(1); // a tool between frames
            game.World.Shutdown();
            Assert.Contains("\"Money\":56,", File.ReadAllText(file));
        }
    }
}

public class PersistenceWaitingRecordTests
{
    private sealed class SteadyEarner : Component
    {
        protected override void Update() => DB<MoneyDB>.Instance.IncreaseMoney(1);
    }

    // Frames far shorter than a write: most frames end while the writer still holds bytes of
    // the money record, so their changes wait in memory. A drain, and the quit, write them.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangesOfFramesThatEndWhileTheWriterIsBusyReachTheFile(bool quit)
    {
        using var dir = new TempDir();
        using var game = new GameFixture(new GameFixtureOptions { DeferStart = true, DataPath = dir.Path });
        game.ConfigureOnly();
        var earner = game.World.CreateObject("earner").AddComponent<SteadyEarner>();
        for (var i = 0; i < 300; i++) game.Frame();
        earner.Enabled = false;

        var store = OrbitMerge.Game.Core.GameRegistry.Of(game.World).SaveStore;
        if (quit) game.World.Shutdown();
        else store.Drain();

        Assert.Contains("\"Money\":300,", File.ReadAllText(dir.File("MoneyDB.dat")));
        Assert.True(store.WriterCounts.Written <= 300);
    }
}

public class PersistenceLaterFrameWritesTests
{
    private sealed class SteadyEarner : Component
    {
        public int Frames;

        protected override void Update()
        {
            DB<MoneyDB>.Instance.IncreaseMoney(1);
            // A record that joins the changed ones while the money's bytes wait for the writer.
            if (++Frames == 200)
            {
                DB<GamePlayDB>.Instance.expandLevel = 3;
                DB<GamePlayDB>.Instance.Save();
            }
        }
    }

    // No drain and no quit: the frames' own ends hand the newest state over once the writer
    // has taken the bytes that waited, and a record that joined meanwhile is handed over too.
    // The frames stand in for the writer's time; they end as soon as both files hold the
    // newest state.
    [Fact]
    public void ChangesLeftWaitingReachTheFileAtALaterFramesEnd()
    {
        using var dir = new TempDir();
        using var game = new GameFixture(new GameFixtureOptions { DeferStart = true, DataPath = dir.Path });
        game.ConfigureOnly();
        var earner = game.World.CreateObject("earner").AddComponent<SteadyEarner>();
        for (var i = 0; i < 300; i++) game.Frame();
        earner.Enabled = false;

        static string Text(string file) => File.Exists(file) ? File.ReadAllText(file) : "";
        Assert.True(game.RunUntil(() =>
            Text(dir.File("MoneyDB.dat")).Contains("\"Money\":300,") &&
            Text(dir.File("GamePlayDB.dat")).Contains("\"expandLevel\":3"), 2_000_000));
    }
}

public class RecordFileWriterTests
{
    [Fact]
    public void TheNewestBytesOfARecordEndUpInItsFileAndNoTemporaryFileStays()
    {
        using var dir = new TempDir();
        var writer = new RecordFileWriter();
        var file = dir.File("MoneyDB.dat");
        for (var i = 0; i < 200; i++)
        {
            var text = System.Text.Encoding.UTF8.GetBytes($"{{\"Money\":{i}}}");
            var buffer = writer.Rent(text.Length);
            text.CopyTo(buffer, 0);
            writer.Submit(typeof(MoneyDB), file, buffer, text.Length);
        }
        writer.Drain();

        Assert.Equal("{\"Money\":199}", File.ReadAllText(file));
        Assert.Equal(200, writer.Written + writer.Dropped);
        Assert.Equal(new[] { file }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void ARecordThatCannotBeWrittenIsReportedOnceAndAgainWhenItWrites()
    {
        using var dir = new TempDir();
        var writer = new RecordFileWriter();
        var file = dir.File("MoneyDB.dat");
        Directory.CreateDirectory(file); // a folder where the file should be: the rename fails
        var outcomes = new List<RecordFileWriter.Outcome>();
        void Write(string text)
        {
            var buffer = writer.Rent(text.Length);
            System.Text.Encoding.UTF8.GetBytes(text, buffer);
            writer.Submit(typeof(MoneyDB), file, buffer, text.Length);
            writer.Drain();
            writer.TakeOutcomes(outcomes);
        }

        Write("{\"Money\":1}");
        Write("{\"Money\":2}");
        Assert.Single(outcomes);
        Assert.NotNull(outcomes[0].Error);

        Directory.Delete(file);
        Write("{\"Money\":3}");
        Assert.Equal(2, outcomes.Count);
        Assert.Null(outcomes[1].Error);
        Assert.Equal("{\"Money\":3}", File.ReadAllText(file));
        Assert.Equal(new[] { file }, Directory.GetFiles(dir.Path));
    }
}

public class RecordCopyTests
{
    private static GamePlayDB FullField()
    {
        var r = new GamePlayDB { expandLevel = 3, totalIncome = 1.3000001f, isFirstPlanet = true, totalBallNumber = 7, ballIncomeLevel = 4 };
        for (var i = 0; i < 60; i++)
        {
            r.planetIdList.Add(i % 13);
            r.planetsPositions.Add(new System.Numerics.Vector3(i * 0.1f, 0, -i * 0.37f));
        }
        r.balLevelList.AddRange([1, 1, 2, 5]);
        return r;
    }

    public static TheoryData<string, object> Records => new()
    {
        { "money", new MoneyDB { Money = 1.0685912E+11f, totalMoney = 5.7220334E+11f, Gem = 59, totalGem = 0.1f } },
        { "full field", FullField() },
        { "lists missing", new GamePlayDB { planetsPositions = null!, planetIdList = null!, balLevelList = null! } },
    };

    // The writer turns the copy into text on its own thread: the text must be the record's own,
    // and changes made to the record after the hand-over must not reach the copy.
    [Theory]
    [MemberData(nameof(Records))]
    public void ACopyWritesTheRecordsTextOfTheMomentItWasMade(string _, object record)
    {
        var copier = RecordCopy.For(record.GetType());
        Assert.NotNull(copier);
        var copy = RecordCopy.Create(record.GetType());
        copier(record, copy);
        var text = SaveStore.TextOf(record);
        Assert.Equal(text, SaveStore.TextOf(copy));

        if (record is GamePlayDB { planetIdList: not null } g)
        {
            g.planetIdList.Add(99);
            g.planetsPositions[0] = new System.Numerics.Vector3(9);
            g.balLevelList.Clear();
        }
        if (record is MoneyDB m) m.Money = 0;
        Assert.Equal(text, SaveStore.TextOf(copy));

        // A copy used again (as the writer hands them back) takes the new state whole.
        copier(record, copy);
        Assert.Equal(SaveStore.TextOf(record), SaveStore.TextOf(copy));
    }

    // The game's records write and copy their own fields; each must write exactly what the
    // compiled writer makes of its fields, and copy every one of them. Every field is set to a
    // value no fresh record has, so a field left out of either shows.
    public static TheoryData<Type> OwnFieldRecords => new(typeof(OrbitMergeGame).Assembly.GetTypes()
        .Where(t => typeof(IRecordFields).IsAssignableFrom(t) && !t.IsInterface).OrderBy(t => t.Name));

    [Theory]
    [MemberData(nameof(OwnFieldRecords))]
    public void ARecordsOwnFieldsAreTheCompiledFormFieldByField(Type type)
    {
        var record = RecordCopy.Create(type);
        var i = 0;
        foreach (var f in RecordJson.Fields(type))
        {
            i++;
            object value = f.FieldType switch
            {
                var t when t == typeof(int) => 1000 + i,
                var t when t == typeof(float) => i + 0.25f,
                var t when t == typeof(bool) => !(bool)f.GetValue(RecordCopy.Create(type))!,
                var t when t == typeof(List<int>) => new List<int> { i, -i },
                var t when t == typeof(List<System.Numerics.Vector3>) => new List<System.Numerics.Vector3> { new(i, 0.5f, -i) },
                var t => throw new InvalidOperationException($"field {f.Name} of type {t.Name} is not covered here"),
            };
            f.SetValue(record, value);
        }

        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            RecordJson.WriterOf(type)(w, record);
            w.WriteEndObject();
        }
        var compiled = System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        Assert.Equal(compiled, SaveStore.TextOf(record));

        var copy = RecordCopy.Create(type);
        RecordCopy.For(type)!(record, copy);
        Assert.Equal(compiled, SaveStore.TextOf(copy));
        foreach (var f in RecordJson.Fields(type).Where(f => !f.FieldType.IsValueType))
            Assert.NotSame(f.GetValue(record), f.GetValue(copy));
    }

    public sealed class OddRecord : DB<OddRecord>
    {
        public int Level = 3;
        public Dictionary<string, int>? Extra;
    }

    // A field the text cannot hold: no copy is made (the frame makes the bytes, as before), and
    // writing fails when the field holds something, naming it; empty, it is written as null.
    [Fact]
    public void ARecordWithAFieldTheTextCannotHoldIsNotCopiedAndFailsToWriteByName()
    {
        Assert.Null(RecordCopy.For(typeof(OddRecord)));
        Assert.Equal("{\"Level\":3,\"Extra\":null}", SaveStore.TextOf(new OddRecord()));
        var e = Assert.Throws<NotSupportedException>(() => SaveStore.TextOf(new OddRecord { Extra = new() }));
        Assert.Contains("OddRecord.Extra", e.Message);
    }

    [Fact]
    public void TheWriterWritesTheCopyAndHandsItBackForTheNextWrite()
    {
        using var dir = new TempDir();
        var writer = new RecordFileWriter();
        var file = dir.File("GamePlayDB.dat");
        var record = FullField();
        var copier = RecordCopy.For(typeof(GamePlayDB))!;
        var copy = writer.RentCopy(typeof(GamePlayDB)) ?? RecordCopy.Create(typeof(GamePlayDB));
        copier(record, copy);
        var expected = SaveStore.TextOf(record);
        writer.SubmitCopy(typeof(GamePlayDB), file, copy);
        record.planetIdList.Clear();
        writer.Drain();

        Assert.Equal(expected, File.ReadAllText(file));
        Assert.Same(copy, writer.RentCopy(typeof(GamePlayDB)));
        // And a spare made by the writer from the written copy, so a busy disk never has the
        // frame make one; it holds what was written (its lists already have the room).
        var spare = writer.RentCopy(typeof(GamePlayDB));
        Assert.NotNull(spare);
        Assert.NotSame(copy, spare);
        Assert.Equal(expected, SaveStore.TextOf(spare!));
        Assert.Null(writer.RentCopy(typeof(GamePlayDB)));
    }
}

public class RecordFileWriterBufferTests
{
    // Records that grow past every buffer, written while others are still waiting: once the
    // writer has caught up, the frame's next round of writes of every record finds its buffers
    // ready, and the newest bytes of each still reach its file.
    [Fact]
    public void AfterTheWriterCatchesUpTheFrameMakesNoBufferForGrownRecords()
    {
        using var dir = new TempDir();
        var writer = new RecordFileWriter();
        var records = new[] { typeof(MoneyDB), typeof(GamePlayDB), typeof(string) };
        void Round(int size)
        {
            for (var r = 0; r < records.Length; r++)
            {
                var text = System.Text.Encoding.UTF8.GetBytes($"{{\"n\":\"{new string('x', size + r)}\"}}");
                var buffer = writer.Rent(text.Length);
                Assert.True(buffer.Length >= text.Length);
                text.CopyTo(buffer, 0);
                writer.Submit(records[r], dir.File($"R{r}.dat"), buffer, text.Length);
            }
        }
        Round(100);
        Round(5000);
        writer.Drain();
        var made = writer.BuffersMade;
        for (var i = 0; i < 50; i++) Round(5000 + 20 * i);
        writer.Drain();
        Assert.Equal(made, writer.BuffersMade);
        for (var r = 0; r < records.Length; r++)
            Assert.Equal(5000 + 20 * 49 + r + 8, File.ReadAllBytes(dir.File($"R{r}.dat")).Length);
        Assert.Equal(3, Directory.GetFiles(dir.Path).Length);
    }
}
