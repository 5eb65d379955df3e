using OrbitMerge.Engine;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Purchases;

/// <summary>
/// What one buy button sells: the price of the next purchase, whether it can be bought now,
/// and the purchase itself. Prices follow coef1 + coef2·x + coef3·x(x+1)/2 of a purchase
/// number x, with the three coefficients taken per stage from a tuning list, unless the
/// stage's manual price list names the price outright.
///
/// The four data objects live for the whole run (see <see cref="ImproveDataSet"/>), as data
/// assets do, and every new scene's buttons initialise them again, so the manual prices are
/// rebuilt on each initialisation rather than added to the ones of the previous stage.
/// </summary>
public abstract class BaseImproveData
{
    /// <summary>Field value of a coefficient the tuning text cannot supply.</summary>
    public const float DefaultCoefficient = 10f;

    public GameEvents? gameEvents;
    public float coef1 = DefaultCoefficient;
    public float coef2 = DefaultCoefficient;
    public float coef3 = DefaultCoefficient;

    /// <summary>Prices for consecutive purchases of the current stage, before the formula takes over.</summary>
    public readonly List<float> manualPrices = new();

    public float BeginningCost => coef1;
    public float IncreaseAmount => coef2;
    public float ExpoRatio => coef3;

    /// <summary>Tuning key of the dash-grouped coefficient list.</summary>
    public abstract string CoefListKey { get; }

    /// <summary>Tuning key of the dash-grouped manual price list.</summary>
    public abstract string ManualPriceKey { get; }

    /// <summary>The analytics event sent with every purchase.</summary>
    public abstract string AnalyticsEvent { get; }

    /// <summary>Reads the coefficients and manual prices of the current stage.</summary>
    public abstract void initImproveData();

    /// <summary>The price of the next purchase.</summary>
    public abstract float CalculateCost();

    /// <summary>Whether the purchase may be bought now.</summary>
    public bool CheckInteractable() => CheckInteractableAt(CalculateCost());

    /// <summary>
    /// Whether the purchase may be bought now at <paramref name="cost"/>, the price
    /// <see cref="CalculateCost"/> gives now: a caller that has just priced it asks without
    /// pricing it twice.
    /// </summary>
    public virtual bool CheckInteractableAt(float cost) => MoneyBalance >= cost;

    /// <summary>
    /// Whether the purchase would do anything if bought now. The button asks before it takes the
    /// money, so a purchase that can no longer be carried out is never paid for.
    /// </summary>
    public virtual bool CanPerform() => true;

    /// <summary>The picture the buy button shows for what it sells now; none keeps the button's own.</summary>
    public virtual string? IconSprite => null;

    /// <summary>Performs the purchase; the caller has already taken the money.</summary>
    public virtual void TriggerBuyEvent() => FinishBuy();

    /// <summary>F(x): the formula price of purchase number x, in single precision, not rounded.</summary>
    public float Formula(float x) => coef1 + coef2 * x + coef3 * x * (x + 1f) / 2f;

    protected GameEvents? Events => gameEvents ??= GameEventsManager.Instance?.GameEvents;

    protected static World CurrentWorld => World.Current;

    /// <summary>Stage 1 in the price tables: the stage counter below 2.</summary>
    protected static bool IsFirstStage => StageNumber < 2;

    protected static int StageNumber => EX_GameManager.Instance?.Stage ?? 1;

    protected static float MoneyBalance => DB<MoneyDB>.Instance.Money;

    /// <summary>The purchase's own order: cost update, analytics, the action, then the shared end.</summary>
    protected void Buy(Action action)
    {
        Events?.TriggerOnUpdateCosts();
        CurrentWorld.GetService<IAnalyticsService>()?.CustomEvent(AnalyticsEvent, EX_LevelManager.CurrentLevelNumber + 1);
        action();
        FinishBuy();
    }

    // The shared end of every purchase: prices again, then the interstitial chance.
    private void FinishBuy()
    {
        Events?.TriggerOnUpdateCosts();
        Events?.TriggerInterEvent();
    }

    /// <summary>
    /// Loads the coefficients and manual prices for stage index <paramref name="stageIndex"/>,
    /// limited to the levels of the level manager and then to the groups of the list.
    /// </summary>
    protected void LoadStage(int stageIndex)
    {
        var levelCount = EX_LevelManager.Instance?.LevelCount() ?? 0;
        var s = stageIndex;
        if (levelCount > 0 && s >= levelCount) s = levelCount - 1;
        s = Math.Max(0, s);

        var coefText = Tuning.String(CoefListKey);
        var groups = Tuning.SplitGroups(coefText);
        var g = Math.Min(s, groups.Length - 1);
        LoadCoefficients(coefText, groups[g], g);
        LoadManualPrices(g);
    }

    // A piece that is missing or not a number takes the same piece of the code default, so a
    // damaged remote list still prices sensibly; the log says which key was wrong.
    private void LoadCoefficients(string text, string group, int g)
    {
        var pieces = Tuning.SplitList(group);
        var defaultGroups = Tuning.SplitGroups(Tuning.DefaultText(CoefListKey));
        var defaults = Tuning.SplitList(defaultGroups[Math.Min(g, defaultGroups.Length - 1)]);
        Span<float> coefs = stackalloc float[3];
        var bad = false;
        for (var i = 0; i < 3; i++)
        {
            if (i < pieces.Length && Tuning.TryPiece(CoefListKey, pieces[i], out coefs[i])) continue;
            bad = true;
            coefs[i] = i < defaults.Length && Tuning.TryParseFloat(defaults[i], out var d) ? d : DefaultCoefficient;
        }
        if (bad) Tuning.WarnOnce(CoefListKey, text, $"group {g} needs three numbers in {TuningTable.Find(CoefListKey)?.Range}; using the defaults where they are missing or out of range.");
        coef1 = coefs[0];
        coef2 = coefs[1];
        coef3 = coefs[2];
    }

    // The list is rebuilt, not added to: the data object outlives the scene, and a second copy
    // of every manual price would shift the positions the prices are looked up at.
    private void LoadManualPrices(int g)
    {
        manualPrices.Clear();
        var text = Tuning.String(ManualPriceKey);
        var groups = Tuning.SplitGroups(text);
        if (groups[0].Length == 0) return;
        if (g >= groups.Length)
        {
            Tuning.WarnOnce(ManualPriceKey, text, $"has no group {g}; this stage's prices come from the formula.");
            return;
        }
        if (groups[g].Length == 0) return;
        foreach (var piece in Tuning.SplitList(groups[g]))
        {
            if (!Tuning.TryPiece(ManualPriceKey, piece, out var price) || price < 0f)
            {
                // Later prices keep their positions only if this one stands, so the list ends here.
                Tuning.WarnOnce(ManualPriceKey, text, $"\"{piece}\" in group {g} is not a price; the formula prices from there on.");
                return;
            }
            manualPrices.Add(price);
        }
    }
}
