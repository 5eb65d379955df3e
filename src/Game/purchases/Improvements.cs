using System.Runtime.InteropServices;
using GAME;
using OrbitMerge.Engine;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Purchases;

/// <summary>A planet of the base planet level at the spawn point. The first planet of a field is free.</summary>
public sealed class NewPlanetImprovement : BaseImproveData
{
    /// <summary>The second planet of a field, whatever the coefficients.</summary>
    public const float SecondPlanetPrice = 3f;

    public override string CoefListKey => "newPlanetCoefList";
    public override string ManualPriceKey => "newPlanetManualPrice";
    public override string AnalyticsEvent => "imp_newplanetbutton";

    // Planets follow the level, not the stage: every stage of a level prices them alike.
    public override void initImproveData() => LoadStage(EX_LevelManager.CurrentLevelNumber);

    public override float CalculateCost()
    {
        var record = DB<GamePlayDB>.Instance;
        if (record.isFirstPlanet) return 0f;
        var n = record.totalPlanetNumber;
        if (n >= 0 && n < manualPrices.Count) return manualPrices[n];
        if (n <= 0) return 0f;
        if (n == 1) return SecondPlanetPrice;
        return Formula(n);
    }

    public override void TriggerBuyEvent() => Buy(() => PlanetManager.Instance?.SpawnPlanetFromButton());

    /// <summary>A planet of the base planet level, as the button's picture.</summary>
    public override string? IconSprite => EX_GameManager.Instance?.GetPlanetSprite(DB<GamePlayDB>.Instance.currentBuyPlanetIndex);
}

/// <summary>A level-1 ball for the main launcher and every pipe.</summary>
public sealed class NewBallImprovement : BaseImproveData
{
    public override string CoefListKey => "newBallCoefList";
    public override string ManualPriceKey => "newBallManualPrice";
    public override string AnalyticsEvent => "imp_newballbutton";

    public override void initImproveData() => LoadStage(StageNumber - 1);

    // Every field starts with one ball the player did not buy, so the price looks one ahead.
    public override float CalculateCost()
    {
        var n = DB<GamePlayDB>.Instance.totalBallNumber;
        if (n + 1 >= 0 && n + 1 < manualPrices.Count) return manualPrices[n + 1];
        if (n <= 0) return 0f;
        if (n == 1) return Formula(2);
        return Formula(n + 1);
    }

    public override void TriggerBuyEvent() => Buy(() => BallSpawnManager.Instance?.SpawnBallFromButton(1));
}

/// <summary>One more ball income level.</summary>
public sealed class BallIncomeImprovement : BaseImproveData
{
    public override string CoefListKey => "ballIncomeCoefList";
    public override string ManualPriceKey => "ballIncomeManualPrice";
    public override string AnalyticsEvent => "imp_incomebutton";

    public override void initImproveData() => LoadStage(StageNumber - 1);

    public override float CalculateCost()
    {
        var n = DB<GamePlayDB>.Instance.ballIncomeLevel;
        if (n >= 1 && n <= manualPrices.Count) return manualPrices[n - 1];
        var firstStage = IsFirstStage;
        if (n <= 0) return firstStage ? 0f : coef1;
        if (n == 1) return firstStage ? coef1 : Formula(1);
        return Formula(n);
    }

    public override void TriggerBuyEvent() => Buy(() => BallSpawnManager.Instance?.IncreaseBallIncomeLevel());
}

/// <summary>Merges the first <see cref="mergeBallCount"/> equal balls of the main launcher into one of the next level.</summary>
public sealed class MergeBallsImprovement : BaseImproveData
{
    public const string MergeBallCountKey = "mergeBallCount";

    /// <summary>How many equal balls one merge consumes.</summary>
    public int mergeBallCount = 3;

    public override string CoefListKey => "mergeBallCoefList";
    public override string ManualPriceKey => "mergeBallManualPrice";
    public override string AnalyticsEvent => "imp_mergeballbutton";

    public override void initImproveData()
    {
        mergeBallCount = ReadMergeBallCount();
        LoadStage(StageNumber - 1);
    }

    public override float CalculateCost()
    {
        var n = DB<GamePlayDB>.Instance.totalMergeBallNumber;
        if (n >= 0 && n + 1 <= manualPrices.Count) return manualPrices[n];
        var firstStage = IsFirstStage;
        if (n <= 0) return firstStage ? 0f : coef1;
        if (n == 1) return firstStage ? coef1 : Formula(2);
        return Formula(n + 1);
    }

    public override bool CheckInteractableAt(float cost) => MoneyBalance >= cost && CheckCanMergeBalls();

    public override bool CanPerform() => CheckCanMergeBalls();

    public bool CheckCanMergeBalls()
    {
        var spawner = BallSpawnManager.Instance;
        return spawner is not null
            && spawner.ballControllers.Count >= mergeBallCount
            && FirstMergeableIndex(spawner.ballControllers) >= 0;
    }

    /// <summary>
    /// The first group of <see cref="mergeBallCount"/> balls of one level in the main roster, in
    /// roster order: for each ball, the equal balls after it. None when no level has enough.
    /// </summary>
    public List<BallController>? GetMergeableBallList()
    {
        var balls = BallSpawnManager.Instance?.ballControllers;
        if (balls is null) return null;
        var first = FirstMergeableIndex(balls);
        if (first < 0) return null;
        var level = balls[first].BallLevel;
        var group = new List<BallController>(mergeBallCount);
        for (var i = first; i < balls.Count && group.Count < mergeBallCount; i++)
            if (balls[i].BallLevel == level) group.Add(balls[i]);
        return group;
    }

    // Every money change asks whether a merge is possible, many times a frame on a full field,
    // and the answer reads every ball's level. It is kept while the roster holds the same balls
    // in the same order (compared by reference, side by side in the list's own memory), no ball
    // changed its level anywhere in the world and the group size is the same.
    private BallController[] _seen = Array.Empty<BallController>();
    private int _seenCount = -1;
    private int _seenLevelChanges = -1;
    private int _seenGroupSize = -1;
    private int _seenFirst = -1;
    private List<BallController>? _seenRoster;
    private BallLevelChanges? _levelChanges;
    private World? _levelChangesWorld;

    private int FirstMergeableIndex(List<BallController> balls)
    {
        if (balls.Count < mergeBallCount) return -1;
        var world = CurrentWorld;
        if (!ReferenceEquals(_levelChangesWorld, world))
        {
            _levelChanges = BallLevelChanges.Of(world);
            _levelChangesWorld = world;
            _seenCount = -1;
        }
        var changes = _levelChanges!.Count;
        if (changes == _seenLevelChanges && _seenGroupSize == mergeBallCount && SameRoster(balls)) return _seenFirst;
        var first = CountFirstMergeable(balls);
        if (_seen.Length < balls.Count) _seen = new BallController[Math.Max(balls.Count, _seen.Length * 2)];
        CollectionsMarshal.AsSpan(balls).CopyTo(_seen);
        _seenCount = balls.Count;
        _seenRoster = balls;
        _seenLevelChanges = changes;
        _seenGroupSize = mergeBallCount;
        _seenFirst = first;
        return first;
    }

    private bool SameRoster(List<BallController> balls)
    {
        if (!ReferenceEquals(balls, _seenRoster) || balls.Count != _seenCount) return false;
        var now = CollectionsMarshal.AsSpan(balls);
        var seen = _seen;
        for (var i = 0; i < now.Length; i++)
            if (!ReferenceEquals(now[i], seen[i])) return false;
        return true;
    }

    // One pass over the roster counts the levels into a kept table indexed by level. The first
    // ball whose level has enough balls in all heads the group: a later ball of a level has
    // fewer equal balls after it than the first of that level does.
    private int[] _levelCounts = new int[16];

    private int CountFirstMergeable(List<BallController> balls)
    {
        // The table is all zeros between calls: each call clears what it counted.
        var counts = _levelCounts;
        var top = 0;
        foreach (var b in balls)
        {
            var level = b.BallLevel;
            if (level >= counts.Length) Array.Resize(ref _levelCounts, Math.Max(level + 1, counts.Length * 2));
            counts = _levelCounts;
            counts[level]++;
            if (level > top) top = level;
        }
        var first = -1;
        for (var i = 0; i < balls.Count; i++)
            if (counts[balls[i].BallLevel] >= mergeBallCount) { first = i; break; }
        Array.Clear(counts, 0, top + 1);
        return first;
    }

    public override void TriggerBuyEvent()
    {
        if (!CheckCanMergeBalls()) return;
        Buy(() =>
        {
            if (GetMergeableBallList() is { } group) BallSpawnManager.Instance?.MergeBalls(group);
        });
    }

    // Fewer than two balls would turn a ball into a better one for nothing; such a value is a
    // damaged configuration, so the code default stands in.
    private static int ReadMergeBallCount()
    {
        var count = Tuning.Int(MergeBallCountKey);
        if (count >= 2) return count;
        var coded = (DPManager.Instance ?? DPManager.CodeDefaults).mergeBallCount;
        var fallback = coded >= 2 ? coded : DPManager.CodeDefaults.mergeBallCount;
        Tuning.WarnOnce(MergeBallCountKey, count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            $"a merge needs at least two balls; using {fallback}.");
        return fallback;
    }
}
