using System.Numerics;

namespace OrbitMerge.Game.Persistence;

/// <summary>
/// The saved game: upgrade levels, the planets in the field, purchase counters. Saved to
/// "GamePlayDB.dat"; every changing operation writes the file. The field names and their
/// order are the file format.
/// </summary>
public sealed class GamePlayDB : DB<GamePlayDB>, IRecordLoaded, IRecordFields
{
    public int offlineGemEarnLevel;
    public int offlineCashEarnLevel;
    public int ballSpeedLevel;
    public int totalIncomeLevel;
    public int expandLevel;
    public float totalIncome = 1f;
    public bool isFirstPlanet;
    public bool isLevelCompleted;
    public int totalBallNumber;
    public int totalPlanetNumber;
    public int totalMergeBallNumber;
    public int ballNumber;
    public int currentBuyPlanetIndex;
    public int ballIncomeLevel = 1;
    public List<Vector3> planetsPositions = new();
    public List<int> planetIdList = new();
    public List<int> balLevelList = new();

    public void IncreaseBallSpeedLevel() { ballSpeedLevel++; Save(); }

    public void IncreaseExpandLevel() { expandLevel++; Save(); }

    public void IncreaseBeginningPlanetLevel() { currentBuyPlanetIndex++; Save(); }

    public void IncreaseTotalIncome(float increaseValue)
    {
        totalIncome += increaseValue;
        totalIncomeLevel++;
        Save();
    }

    public void IncreaseOfflineEarningLevels()
    {
        offlineGemEarnLevel++;
        offlineCashEarnLevel++;
        Save();
    }

    /// <summary>Appends a saved planet; entry i stays paired with planet i of the live list.</summary>
    public void SavePlanetDataIdAndPosition(int id, Vector3 position)
    {
        planetIdList.Add(id);
        planetsPositions.Add(position);
        totalPlanetNumber++;
        Save();
    }

    /// <summary>
    /// Rewrites the saved entry of <paramref name="planet"/>: its place in the live planet list
    /// (compared by identity). A planet that is not in the list (a merge partner on its way
    /// out) or has no saved entry changes nothing, so no other planet's entry is touched.
    /// </summary>
    public void UpdatePlanet<TPlanet>(TPlanet planet, int id, Vector3 pos, IReadOnlyList<TPlanet> livePlanets) where TPlanet : class
    {
        var i = IndexOf(planet, livePlanets);
        if (i < 0) return;
        if (i < planetIdList.Count) planetIdList[i] = id;
        if (i < planetsPositions.Count) planetsPositions[i] = pos;
        Save();
    }

    /// <summary>Removes the saved entry of <paramref name="planet"/>, found as in <see cref="UpdatePlanet{TPlanet}"/>.</summary>
    public void RemovePlanet<TPlanet>(TPlanet planet, IReadOnlyList<TPlanet> livePlanets) where TPlanet : class
    {
        var i = IndexOf(planet, livePlanets);
        if (i < 0) return;
        if (i < planetIdList.Count) planetIdList.RemoveAt(i);
        if (i < planetsPositions.Count) planetsPositions.RemoveAt(i);
        Save();
    }

    public void AddBall(int id)
    {
        ballNumber++;
        totalBallNumber++;
        balLevelList.Add(id);
        Save();
    }

    /// <summary>Lowers the ball count; removes one saved ball of that level when there is one.</summary>
    public void RemoveBall(int id)
    {
        ballNumber--;
        balLevelList.Remove(id);
        Save();
    }

    public void IncreaseMergedBall() { totalMergeBallNumber++; Save(); }

    public void IncreaseBallIncomeLevel() { ballIncomeLevel++; Save(); }

    /// <summary>A won stage: the next one starts with a higher base planet, one ball and no planets.</summary>
    public void NextStageDataSetup()
    {
        isLevelCompleted = false;
        currentBuyPlanetIndex++;
        ResetPlanets();
        ResetBalls();
        ResetBallIncome();
        Save();
    }

    public void NextLevelDataSetup()
    {
        ResetPlanets();
        Save();
    }

    /// <summary>Clears the field's planets; the callers write the file.</summary>
    public void ResetPlanets()
    {
        planetIdList.Clear();
        planetsPositions.Clear();
        totalPlanetNumber = 0;
        isFirstPlanet = true;
    }

    // A new stage starts with the one level-1 ball its count says; the field is built from the list.
    private void ResetBalls()
    {
        ballNumber = 1;
        balLevelList.Clear();
        balLevelList.Add(1);
    }

    private void ResetBallIncome() => ballIncomeLevel = 1;

    // Counts planets per square of one planet's diameter: planets in one square touch.
    private static (int Count, Vector3 Spot) LargestPile(List<Vector3> positions)
    {
        if (positions.Count <= MaxPlanetsOnOneSpot) return (positions.Count, positions.Count > 0 ? positions[0] : default);
        const float cell = 2f * Planets.FieldTuning.ContactRadius;
        var counts = new Dictionary<(long, long), int>(positions.Count);
        var best = (Count: 0, Spot: default(Vector3));
        foreach (var p in positions)
        {
            var key = ((long)MathF.Floor(p.X / cell), (long)MathF.Floor(p.Z / cell));
            counts.TryGetValue(key, out var n);
            counts[key] = ++n;
            if (n > best.Count) best = (n, p);
        }
        return best;
    }

    private static int IndexOf<TPlanet>(TPlanet planet, IReadOnlyList<TPlanet> livePlanets) where TPlanet : class
    {
        for (var i = 0; i < livePlanets.Count; i++)
            if (ReferenceEquals(livePlanets[i], planet)) return i;
        return -1;
    }

    // Levels and counters only grow from their initial values in play (the ball count is the
    // exception: a ball merge lowers it without a floor), so a negative one is
    // damage, mended field by field. The two planet lists are parallel; a hand-edited or
    // damaged file that breaks the pairing would put planets at the wrong places, so the
    // unpaired tail is dropped. Lists far longer than any field are refused whole: recreating
    // them would hold the start for minutes.
    //
    // Planets whose bodies overlap all touch one another, and every pair costs the physics at
    // every step: a pile of hundreds stalls each frame for seconds. Such a record could only be
    // made by hand, and is refused whole, like one with overlong lists. Smaller piles are what a
    // kill or an older build could leave (new planets given on a taken spawn point, spin planets
    // saved there): they are spread on load, nothing lost.
    public const int MaxPlanetsOnOneSpot = 100;

    // What a spread planet keeps clear of, as the scene places them: the launchers, the expansion slots and the sun.
    private static readonly Vector3[] KeptClearOnLoad =
        new[] { GAME.BallsTuning.MainLauncher }.Concat(GAME.BallsTuning.Pipes.Select(p => p.Position)).Concat(Planets.PlanetPlaces.FixedKeepClear).ToArray();

    string? IRecordLoaded.OnLoaded(Action<string> warn)
    {
        var refused = RecordChecks.TooLong(planetIdList.Count, nameof(planetIdList))
            ?? RecordChecks.TooLong(planetsPositions.Count, nameof(planetsPositions))
            ?? RecordChecks.TooLong(balLevelList.Count, nameof(balLevelList));
        if (refused is not null) return refused;
        if (LargestPile(planetsPositions) is { Count: > MaxPlanetsOnOneSpot } pile)
            return FormattableString.Invariant($"{pile.Count} saved planets share the spot ({pile.Spot.X:0.##}, {pile.Spot.Z:0.##}); play leaves no more than a few planets touching");

        RecordChecks.AtLeast(ref offlineGemEarnLevel, 0, 0, nameof(offlineGemEarnLevel), warn);
        RecordChecks.AtLeast(ref offlineCashEarnLevel, 0, 0, nameof(offlineCashEarnLevel), warn);
        RecordChecks.AtLeast(ref ballSpeedLevel, 0, 0, nameof(ballSpeedLevel), warn);
        RecordChecks.AtLeast(ref totalIncomeLevel, 0, 0, nameof(totalIncomeLevel), warn);
        RecordChecks.AtLeast(ref expandLevel, 0, 0, nameof(expandLevel), warn);
        RecordChecks.AtLeast(ref totalIncome, 0f, 1f, nameof(totalIncome), warn);
        RecordChecks.AtLeast(ref totalBallNumber, 0, 0, nameof(totalBallNumber), warn);
        RecordChecks.AtLeast(ref totalPlanetNumber, 0, 0, nameof(totalPlanetNumber), warn);
        RecordChecks.AtLeast(ref totalMergeBallNumber, 0, 0, nameof(totalMergeBallNumber), warn);
        RecordChecks.AtLeast(ref currentBuyPlanetIndex, 0, 0, nameof(currentBuyPlanetIndex), warn);
        RecordChecks.AtLeast(ref ballIncomeLevel, 1, 1, nameof(ballIncomeLevel), warn);
        for (var i = 0; i < planetIdList.Count; i++)
        {
            if (planetIdList[i] >= 0) continue;
            warn($"member \"planetIdList\" entry {i} is {planetIdList[i]}, below 0; using 0.");
            planetIdList[i] = 0;
        }

        if (planetIdList.Count != planetsPositions.Count)
        {
            var n = Math.Min(planetIdList.Count, planetsPositions.Count);
            warn($"planetIdList has {planetIdList.Count} entries but planetsPositions {planetsPositions.Count}; keeping the first {n} planets.");
            planetIdList.RemoveRange(n, planetIdList.Count - n);
            planetsPositions.RemoveRange(n, planetsPositions.Count - n);
        }
        SpreadPiles(warn);
        return null;
    }

    /// <summary>
    /// Moves every saved planet that lies on an earlier one (their contact volumes overlap) to
    /// the nearest free spot of the field's middle, clear of the launchers and the slots; its
    /// level and its place in the list stay. Without a free spot it stays where it was.
    /// </summary>
    private void SpreadPiles(Action<string> warn)
    {
        var count = planetsPositions.Count;
        if (count < 2) return;
        var kept = new List<Vector3>(count);
        List<(int Entry, int Under)>? onOthers = null;
        for (var i = 0; i < count; i++)
        {
            var under = FirstWithin(planetsPositions[i], kept, Planets.PlanetPlaces.OnOneSpot);
            if (under < 0)
            {
                kept.Add(planetsPositions[i]);
            }
            else (onOthers ??= new()).Add((i, under));
        }
        if (onOthers is null) return;

        var largest = onOthers.GroupBy(o => o.Under).Max(g => g.Count()) + 1;
        var left = 0;
        foreach (var (entry, _) in onOthers)
        {
            if (Planets.PlanetPlaces.FreePlaceNear(planetsPositions[entry], kept, KeptClearOnLoad) is not { } place)
            {
                left++;
                continue;
            }
            planetsPositions[entry] = place;
            kept.Add(place);
        }
        var moved = onOthers.Count - left;
        warn(FormattableString.Invariant($"{onOthers.Count} saved planets lay on another planet (at most {largest} on one spot); {moved} moved to free places nearby")
            + (left > 0 ? FormattableString.Invariant($", {left} left where they were: the field has no free place.") : "."));
    }

    private static int FirstWithin(Vector3 at, List<Vector3> planets, float reach)
    {
        var r2 = reach * reach;
        for (var i = 0; i < planets.Count; i++)
        {
            var d = planets[i] - at;
            if (d.X * d.X + d.Z * d.Z < r2) return i;
        }
        return -1;
    }

    // The record writes and copies its own fields (see IRecordFields), in the order above.
    private static readonly System.Text.Json.JsonEncodedText
        NOfflineGemEarnLevel = RecordJson.Name(nameof(offlineGemEarnLevel)),
        NOfflineCashEarnLevel = RecordJson.Name(nameof(offlineCashEarnLevel)),
        NBallSpeedLevel = RecordJson.Name(nameof(ballSpeedLevel)),
        NTotalIncomeLevel = RecordJson.Name(nameof(totalIncomeLevel)),
        NExpandLevel = RecordJson.Name(nameof(expandLevel)),
        NTotalIncome = RecordJson.Name(nameof(totalIncome)),
        NIsFirstPlanet = RecordJson.Name(nameof(isFirstPlanet)),
        NIsLevelCompleted = RecordJson.Name(nameof(isLevelCompleted)),
        NTotalBallNumber = RecordJson.Name(nameof(totalBallNumber)),
        NTotalPlanetNumber = RecordJson.Name(nameof(totalPlanetNumber)),
        NTotalMergeBallNumber = RecordJson.Name(nameof(totalMergeBallNumber)),
        NBallNumber = RecordJson.Name(nameof(ballNumber)),
        NCurrentBuyPlanetIndex = RecordJson.Name(nameof(currentBuyPlanetIndex)),
        NBallIncomeLevel = RecordJson.Name(nameof(ballIncomeLevel)),
        NPlanetsPositions = RecordJson.Name(nameof(planetsPositions)),
        NPlanetIdList = RecordJson.Name(nameof(planetIdList)),
        NBalLevelList = RecordJson.Name(nameof(balLevelList));

    void IRecordFields.WriteFields(System.Text.Json.Utf8JsonWriter w)
    {
        RecordJson.Member(w, NOfflineGemEarnLevel, offlineGemEarnLevel);
        RecordJson.Member(w, NOfflineCashEarnLevel, offlineCashEarnLevel);
        RecordJson.Member(w, NBallSpeedLevel, ballSpeedLevel);
        RecordJson.Member(w, NTotalIncomeLevel, totalIncomeLevel);
        RecordJson.Member(w, NExpandLevel, expandLevel);
        RecordJson.Member(w, NTotalIncome, totalIncome);
        RecordJson.Member(w, NIsFirstPlanet, isFirstPlanet);
        RecordJson.Member(w, NIsLevelCompleted, isLevelCompleted);
        RecordJson.Member(w, NTotalBallNumber, totalBallNumber);
        RecordJson.Member(w, NTotalPlanetNumber, totalPlanetNumber);
        RecordJson.Member(w, NTotalMergeBallNumber, totalMergeBallNumber);
        RecordJson.Member(w, NBallNumber, ballNumber);
        RecordJson.Member(w, NCurrentBuyPlanetIndex, currentBuyPlanetIndex);
        RecordJson.Member(w, NBallIncomeLevel, ballIncomeLevel);
        RecordJson.Member(w, NPlanetsPositions, planetsPositions);
        RecordJson.Member(w, NPlanetIdList, planetIdList);
        RecordJson.Member(w, NBalLevelList, balLevelList);
    }

    void IRecordFields.CopyFieldsTo(object into)
    {
        var c = (GamePlayDB)into;
        c.offlineGemEarnLevel = offlineGemEarnLevel;
        c.offlineCashEarnLevel = offlineCashEarnLevel;
        c.ballSpeedLevel = ballSpeedLevel;
        c.totalIncomeLevel = totalIncomeLevel;
        c.expandLevel = expandLevel;
        c.totalIncome = totalIncome;
        c.isFirstPlanet = isFirstPlanet;
        c.isLevelCompleted = isLevelCompleted;
        c.totalBallNumber = totalBallNumber;
        c.totalPlanetNumber = totalPlanetNumber;
        c.totalMergeBallNumber = totalMergeBallNumber;
        c.ballNumber = ballNumber;
        c.currentBuyPlanetIndex = currentBuyPlanetIndex;
        c.ballIncomeLevel = ballIncomeLevel;
        c.planetsPositions = RecordCopy.CopyList(planetsPositions, c.planetsPositions)!;
        c.planetIdList = RecordCopy.CopyList(planetIdList, c.planetIdList)!;
        c.balLevelList = RecordCopy.CopyList(balLevelList, c.balLevelList)!;
    }
}
