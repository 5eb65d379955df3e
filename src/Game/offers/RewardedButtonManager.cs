using System.Globalization;
using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Offers;

/// <summary>
/// Decides when the game offers a boost for a rewarded video. Four offers follow the
/// lifetime planet merge count: each opens its popup when the count reaches its threshold,
/// moves its threshold on by its show-again value, and once offered it also lives on as a
/// side button. The spin planet is placed at a free spot of the field after a random wait.
/// The two encounter popups open and close here as well. What a finished video grants is
/// done by the reward handlers of the main UI manager, which call back here to close popups
/// and start the gap timers (real time, so the speed-up does not shorten them).
/// </summary>
public sealed class RewardedButtonManager : Singleton<RewardedButtonManager>
{
    public const string RocketShownKey = "RocketRwPref";
    public const string DoubleIncomeShownKey = "DoubleIncomeRwPref";
    public const string NewPlanetShownKey = "NewPlanetPref";
    public const string AutoClickShownKey = "AutoClickRwPref";

    public const string RocketThresholdKey = "rocketRwShowMergeCount";
    public const string DoubleIncomeThresholdKey = "doubleIncomeRwShowMergeCount";
    public const string NewPlanetThresholdKey = "newPlanetRwShowMergeCount";
    public const string AutoClickThresholdKey = "autoClickRwShowMergeCount";

    /// <summary>Id of the spin offer's time-left fill.</summary>
    public const string SpinFillId = "duration1";

    /// <summary>How many random spots the spin offer tries before it waits again.</summary>
    public const int SpinSpotDraws = 101;

    /// <summary>Radius around a spin spot that must be free of planets, black holes and suns.</summary>
    public const float SpinSpotClearance = 2f;

    /// <summary>How far below its display the spin offer's button sits on screen, in pixels.</summary>
    public const float SpinButtonDrop = 100f;

    public const string RocketGapId = "RocketRwGap";
    public const string DoubleIncomeGapId = "DoubleIncomeRwGap";
    public const string NewPlanetGapId = "NewPlanetRwGap";

    public LayerMask ground;
    public RectTransform? spinRwUpPoint;
    public RectTransform? spinRwUnderPoint;
    public RectTransform? spinRwLeftPoint;
    public RectTransform? spinRwRightPoint;
    public Text? randomGemRwText;
    public bool isSpinRwPlanetActive;
    public GameObject? spinObject;
    public float spinPlanetWaitDuration;
    public float spinPlanetTimer;
    public bool isSpinRwTimerStart;
    public Button? spinRewardButton;
    public Template? planetSpinRewardTemplate;
    public BaseImproveData? newPlanetImpData;
    public BaseImproveData? newBallImpData;
    public BaseImproveData? ballIncomeImpData;
    public GameEventsManager? gameEventsManager;
    public string totalMergeCountKey = "TotalMergeCountKey";
    public GameObject? moreTimeBlackHolePopUp;
    public GameObject? X2DamagePopUp;
    public GameObject? doubleIncomePopUp;
    public GameObject? doubleIncomeButton;
    public GameObject? newPlanetPopUp;
    public GameObject? newPlanetButton;
    public Image? planetImg;
    public Image? newPlanetImgOnButton;
    public Text? newPlanetLevel;
    public GameObject? rocketPopUp;
    public GameObject? rocketButton;
    public GameObject? autoClickPopup;
    public GameObject? autoClickButton;
    public Image? planetRwImg;

    /// <summary>The free-gems button; it waits until the first-run tutorial is over.</summary>
    public GameObject? randomGemButton;

    private readonly List<Collider> _overlaps = new();

    /// <summary>How many spots the last placement of a spin offer tried.</summary>
    public int SpinSpotsTried { get; private set; }
    private bool _anyPopUp;

    /// <summary>Some popup is open; the field takes no touches meanwhile (the flag holds the field's pop-up gate).</summary>
    public bool isAnyPopUpActive
    {
        get => _anyPopUp;
        set
        {
            _anyPopUp = value;
            if (value) Core.PopUps.Of(World).Hold(this);
            else Core.PopUps.Of(World).Release(this);
        }
    }

    // ---- persistent counters and flags ----

    public int TotalMergeCount
    {
        get
        {
            var store = World.Settings;
            if (!store.HasKey(totalMergeCountKey)) store.SetInt(totalMergeCountKey, 0);
            return store.GetInt(totalMergeCountKey, 0);
        }
        set => World.Settings.SetInt(totalMergeCountKey, value);
    }

    public int RocketRwPref { get => World.Settings.GetInt(RocketShownKey, 0); set => World.Settings.SetInt(RocketShownKey, value); }
    public int DoubleIncomeRwPref { get => World.Settings.GetInt(DoubleIncomeShownKey, 0); set => World.Settings.SetInt(DoubleIncomeShownKey, value); }
    public int NewPlanetRwPref { get => World.Settings.GetInt(NewPlanetShownKey, 0); set => World.Settings.SetInt(NewPlanetShownKey, value); }
    public int AutoClickRwPref { get => World.Settings.GetInt(AutoClickShownKey, 0); set => World.Settings.SetInt(AutoClickShownKey, value); }

    public bool IsRocketRwPopUpShowed => RocketRwPref > 0;
    public bool IsDoubleIncomePopUpShowed => DoubleIncomeRwPref > 0;
    public bool IsNewPlanetRwPopUpShowed => NewPlanetRwPref > 0;
    public bool IsAutoClickPopUpShowed => AutoClickRwPref > 0;

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        gameEventsManager = GameEventsManager.Instance;
        // The purchases are data of the whole run; a scene that names none gets the run's own.
        var purchases = ImproveDataSet.Of(World);
        newPlanetImpData ??= purchases.NewPlanet;
        newBallImpData ??= purchases.NewBall;
        ballIncomeImpData ??= purchases.BallIncome;
    }

    protected override void Start()
    {
        if (IsDoubleIncomePopUpShowed) OpenDoubleIncomeRwButton();
        if (IsNewPlanetRwPopUpShowed) OpenNewPlanetRwButton();
        if (IsRocketRwPopUpShowed) OpenRocketRwButton();
        if (IsAutoClickPopUpShowed) OpenAutoClickButton();
        UpdateNewPlanetRwButton();
        if ((PlanetManager.Instance?.StoredLatestPlanetId ?? 0) > 3) StartSpinPlanetRewardTimer();
        if (randomGemRwText is not null)
            randomGemRwText.Value = Tuning.Float("randomGemValue").ToString("F0", CultureInfo.CurrentCulture);
    }

    protected override void Update()
    {
        if (randomGemButton is not null)
        {
            var shown = !(Tutorial.TutorialManager.Instance?.IsTutorialActive ?? false);
            if (randomGemButton.ActiveSelf != shown) randomGemButton.SetActive(shown);
        }
        if (isSpinRwPlanetActive)
        {
            FollowSpinObject();
            HoldSpinFillDuringVideo();
        }
        if (!isSpinRwTimerStart) return;
        spinPlanetTimer += World.Time.DeltaTime;
        if (spinPlanetTimer < spinPlanetWaitDuration) return;
        isSpinRwTimerStart = false;
        spinPlanetTimer = 0f;
        PlaceSpinOffer();
    }

    // ---- merge counting ----

    private static int Threshold(string key) => Tuning.Int(key);

    private void SetThreshold(string key, int value) => World.Settings.SetInt(key, value);

    /// <summary>One more planet merge: opens every offer whose threshold the count has reached.</summary>
    public void IncreaseTotalPlanetMergeCount()
    {
        var count = TotalMergeCount + 1;
        TotalMergeCount = count;

        var r = Threshold(RocketThresholdKey);
        var d = Threshold(DoubleIncomeThresholdKey);
        var n = Threshold(NewPlanetThresholdKey);
        // Two offers due on the same merge would open on top of each other: move them apart.
        if (r == d || r == n)
        {
            SetThreshold(DoubleIncomeThresholdKey, d + 1);
            n += 2;
            SetThreshold(NewPlanetThresholdKey, n);
        }
        if (d == n)
        {
            SetThreshold(RocketThresholdKey, r + 2);
            SetThreshold(NewPlanetThresholdKey, d + 2);
        }

        if (Threshold(RocketThresholdKey) == count) OpenRocketPopUp();
        if (Threshold(DoubleIncomeThresholdKey) == count) OpenDoubleIncomePopUp();
        if (Threshold(NewPlanetThresholdKey) == count) OpenNewPlanetPopUp();
        if (Threshold(AutoClickThresholdKey) == count) OpenAutoClickPopUp();
    }

    private static readonly string[] AllThresholds =
        { RocketThresholdKey, DoubleIncomeThresholdKey, NewPlanetThresholdKey, AutoClickThresholdKey };

    /// <summary>
    /// Run before the discovery popup opens. The merge that discovers is counted right after,
    /// so an offer due on that count would open over the discovery: every offer moves on by
    /// two for each offer that was due.
    /// </summary>
    public void CheckRwPopUpAndPlanetDiscoverConflict()
    {
        var next = TotalMergeCount + 1;
        foreach (var key in AllThresholds)
        {
            if (Threshold(key) != next) continue;
            foreach (var k in AllThresholds) SetThreshold(k, Threshold(k) + 2);
        }
    }

    // ---- the four merge-count popups ----

    public void OpenRocketPopUp()
    {
        var ui = EX_UIManager.Instance;
        if (ui?.rocketDescription is { } text)
            text.Value = "Balls become rockets for " + Tuning.Int("rocketIncomeRWDuration").ToString(CultureInfo.CurrentCulture) + " seconds!";
        RocketRwPref = 1;
        SetThreshold(RocketThresholdKey, Threshold(RocketThresholdKey) + Tuning.Int("rocketPopUpShowAgainMergeCount"));
        OpenPopUp(rocketPopUp);
    }

    public void OpenDoubleIncomePopUp()
    {
        var ui = EX_UIManager.Instance;
        if (ui?.doubleIncomeDescription is { } text)
            text.Value = "x2 Income for " + Tuning.Int("doubleIncomeRWDuration").ToString(CultureInfo.CurrentCulture) + " seconds";
        DoubleIncomeRwPref = 1;
        SetThreshold(DoubleIncomeThresholdKey, Threshold(DoubleIncomeThresholdKey) + Tuning.Int("doubleIncomePopUpShowAgainMergeCount"));
        OpenPopUp(doubleIncomePopUp);
    }

    public void OpenNewPlanetPopUp()
    {
        DrawOfferedPlanet();
        NewPlanetRwPref = 1;
        SetThreshold(NewPlanetThresholdKey, Threshold(NewPlanetThresholdKey) + Tuning.Int("newPlanetPopUpShowAgainMergeCount"));
        OpenPopUp(newPlanetPopUp);
    }

    public void OpenAutoClickPopUp()
    {
        var ui = EX_UIManager.Instance;
        var seconds = Tuning.Float("autoClickerDuration").ToString(CultureInfo.CurrentCulture);
        if (ui?.autoClickDesc1 is { } first) first.Value = "Auto-Click for " + seconds + " seconds";
        if (ui?.autoClickDesc2 is { } second) second.Value = seconds + "s";
        AutoClickRwPref = 1;
        SetThreshold(AutoClickThresholdKey, Threshold(AutoClickThresholdKey) + Tuning.Int("autoClickRwShowAgainMergeCount"));
        OpenPopUp(autoClickPopup);
    }

    public void CloseRocketPopUp() => ClosePopUp(rocketPopUp);
    public void CloseDoubleIncomePopUp() => ClosePopUp(doubleIncomePopUp);
    public void CloseNewPlanetPopUp() => ClosePopUp(newPlanetPopUp);
    public void CloseAutoClickPopUp() => ClosePopUp(autoClickPopup);

    public void RocketPopupNoThanks() => Decline("rw_rocketpopup_nothanks", CloseRocketPopUp);
    public void DoubleIncomeNoThanks() => Decline("rw_doubleincome_nothanks", CloseDoubleIncomePopUp);
    public void NewPlanetNoThanks() => Decline("rw_newplanet_nothanks", CloseNewPlanetPopUp);
    public void AutoClickNoThanks() => Decline("rw_autoClicker_nothanks", CloseAutoClickPopUp);

    private void Decline(string eventName, Action close)
    {
        World.GetService<IAnalyticsService>()?.CustomEvent(eventName, EX_LevelManager.CurrentLevelNumber + 1);
        close();
    }

    private void OpenPopUp(GameObject? popUp)
    {
        isAnyPopUpActive = true;
        if (popUp is null) return;
        World.Tweens.Kill(popUp.Transform, complete: true);
        popUp.SetActive(true);
        popUp.Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(popUp.Transform, Vector3.One, 0.1f).Forget();
    }

    private void ClosePopUp(GameObject? popUp)
    {
        isAnyPopUpActive = false;
        if (popUp is null || !popUp.ActiveSelf) return;
        World.Tweens.Kill(popUp.Transform, complete: true);
        World.Tweens.Scale(popUp.Transform, Vector3.Zero, 0.1f).OnComplete(() => { if (popUp.IsAlive) popUp.SetActive(false); }).Forget();
    }

    // ---- side buttons ----

    public void OpenRocketRwButton() => rocketButton?.SetActive(true);
    public void OpenDoubleIncomeRwButton() => doubleIncomeButton?.SetActive(true);
    public void OpenAutoClickButton() => autoClickButton?.SetActive(true);

    /// <summary>Shows the new-planet side button with a fresh planet drawn for it.</summary>
    public void OpenNewPlanetRwButton()
    {
        DrawOfferedPlanet();
        newPlanetButton?.SetActive(true);
    }

    public void CloseRocketRwButton() => rocketButton?.SetActive(false);
    public void CloseDoubleIncomeRwButton() => doubleIncomeButton?.SetActive(false);
    public void CloseNewPlanetRwButton() => newPlanetButton?.SetActive(false);
    public void CloseAutoClickButton() => autoClickButton?.SetActive(false);

    /// <summary>Draws a new planet for the new-planet offer and shows it in the offer's pictures.</summary>
    public void UpdateNewPlanetRwButton() => DrawOfferedPlanet();

    /// <summary>
    /// The offer grants the latest draw, so every picture of it (popup, side button and its
    /// level label) shows that draw: a side button never promises another planet than it gives.
    /// </summary>
    private void DrawOfferedPlanet()
    {
        var planets = PlanetManager.Instance;
        if (planets is null) return;
        planets.SelectAndKeepRandomPlanetIndex();
        var index = planets.selectedRandomPlanetIndex;
        var sprite = PlanetSprite(index);
        if (planetImg is not null) planetImg.Sprite = sprite;
        if (planetRwImg is not null) planetRwImg.Sprite = sprite;
        if (newPlanetImgOnButton is not null) newPlanetImgOnButton.Sprite = sprite;
        if (newPlanetLevel is not null) newPlanetLevel.Value = "Lv " + (index + 1).ToString(CultureInfo.CurrentCulture);
    }

    private static string? PlanetSprite(int index) => EX_GameManager.Instance?.GetPlanetSprite(index);

    // ---- gap timers (real time) ----

    public void StartRocketRwTimer() => Gap(RocketGapId, Tuning.Int("rocketIncomeRWgapInterval"), OpenRocketRwButton);
    public void StartDoubleIncomeRwTimer() => Gap(DoubleIncomeGapId, Tuning.Int("doubleIncomeRWgapInterval"), OpenDoubleIncomeRwButton);
    public void StartNewPlanetRwTimer() => Gap(NewPlanetGapId, Tuning.Int("newPlanetRWgapInterval"), OpenNewPlanetRwButton);

    private void Gap(string id, float seconds, Action show)
    {
        World.Tweens.Kill(id);
        World.Tweens.DelayedCall(seconds, () => { if (IsAlive) show(); }).SetUnscaled().SetId(id).SetTarget(this);
    }

    // ---- encounter popups ----

    public void OpenMoreTimeBlackHolePopUp()
    {
        isAnyPopUpActive = true;
        moreTimeBlackHolePopUp?.SetActive(true);
        var ui = EX_UIManager.Instance;
        var v = Tuning.Float("blackHoleFailMoreSecond").ToString(CultureInfo.CurrentCulture);
        if (ui?.moreSecondsDesc1 is { } first) first.Value = "+" + v + "s";
        if (ui?.moreSecondsDesc2 is { } second) second.Value = v + " More seconds and x2 Damage to Blackholes";
    }

    public void Open2XDamagePopUp()
    {
        isAnyPopUpActive = true;
        X2DamagePopUp?.SetActive(true);
    }

    /// <summary>Closes the more-time popup; the encounter's countdown goes on.</summary>
    public void CloseMoreTimeBlackHolePopUp()
    {
        isAnyPopUpActive = false;
        moreTimeBlackHolePopUp?.SetActive(false);
        EX_UIManager.Grants.Run(nameof(RewardGrants.TakeMoreTimeBlackHoleReward), EX_UIManager.Grants.TakeMoreTimeBlackHoleReward, false);
    }

    /// <summary>Closes the double-damage popup; the encounter's countdown goes on.</summary>
    public void Close2XDamagePopUp()
    {
        isAnyPopUpActive = false;
        X2DamagePopUp?.SetActive(false);
        EX_UIManager.Grants.Run(nameof(RewardGrants.Take2XDamageReward), EX_UIManager.Grants.Take2XDamageReward, false);
    }

    // ---- the spin planet ----

    /// <summary>Starts the random wait before the next spin offer, unless one is running.</summary>
    public void StartSpinPlanetRewardTimer()
    {
        if (isSpinRwTimerStart) return;
        var min = Tuning.Float("spinRewardPlanetWaitingDurationMin");
        var max = Tuning.Float("spinRewardPlanetWaitingDurationMax");
        if (max < min) (min, max) = (max, min);
        spinPlanetWaitDuration = min + (float)World.Random.NextDouble() * (max - min);
        isSpinRwTimerStart = true;
    }

    /// <summary>Tries up to <see cref="SpinSpotDraws"/> random spots of the spin area; all blocked, the wait starts again.</summary>
    private void PlaceSpinOffer()
    {
        if (spinRwLeftPoint is null || spinRwRightPoint is null || spinRwUpPoint is null || spinRwUnderPoint is null)
        {
            World.Log.Warning("The spin offer has no area markers; it is not placed.");
            return;
        }
        var left = CalculateSpinSpawnPoint(spinRwLeftPoint).X;
        var right = CalculateSpinSpawnPoint(spinRwRightPoint).X;
        var up = CalculateSpinSpawnPoint(spinRwUpPoint).Z;
        var under = CalculateSpinSpawnPoint(spinRwUnderPoint).Z;
        var random = World.Random;
        SpinSpotsTried = 0;
        GatherBlockers(left, right, under, up);
        for (var i = 0; i < SpinSpotDraws; i++)
        {
            SpinSpotsTried++;
            var x = Draw(random, left, right);
            var z = Draw(random, under, up);
            var spot = new Vector3(x, 0f, z);
            if (IsBlockedByGathered(spot)) continue;
            OpenSpinOffer(spot);
            return;
        }
        StartSpinPlanetRewardTimer();
    }

    private static float Draw(Random random, float a, float b) => a + (float)random.NextDouble() * (b - a);

    /// <summary>Whether a planet, black hole or sun has a collider within the clearance of <paramref name="spot"/>.</summary>
    public bool IsSpotBlocked(Vector3 spot)
    {
        _overlaps.Clear();
        World.Physics.OverlapSphere(spot, SpinSpotClearance, _overlaps);
        foreach (var c in _overlaps)
            if (Blocks(c)) return true;
        return false;
    }

    private static bool Blocks(Collider c)
    {
        var tag = c.GameObject.Tag;
        return tag == PlanetController.PlanetTag || tag == "BlackHole" || tag == PlanetController.SunTag;
    }

    // The draws of one placement test up to a hundred spots against the same field. The
    // colliders that could block any spot of the area (planets, black holes and the sun
    // within one sphere holding every spot's clearance) are gathered once; each spot is then
    // tested against those alone, which gives what <see cref="IsSpotBlocked"/> gives.
    private readonly List<Collider> _blockers = new();
    private bool _blockersGathered;

    internal void GatherBlockers(float left, float right, float under, float up)
    {
        var center = new Vector3((left + right) / 2f, 0f, (under + up) / 2f);
        var halfDiagonal = new Vector2((right - left) / 2f, (up - under) / 2f).Length();
        // A little more than the spot clearance: rounding must not leave a blocker out.
        var radius = halfDiagonal + SpinSpotClearance + 0.05f * (1f + halfDiagonal);
        _blockers.Clear();
        // Without a usable area every spot is asked in full.
        _blockersGathered = float.IsFinite(radius) && float.IsFinite(center.X) && float.IsFinite(center.Z);
        if (!_blockersGathered) return;
        World.Physics.OverlapSphere(center, radius, _overlaps);
        foreach (var c in _overlaps)
            if (Blocks(c)) _blockers.Add(c);
    }

    internal bool IsBlockedByGathered(Vector3 spot)
    {
        if (!_blockersGathered) return IsSpotBlocked(spot);
        foreach (var c in _blockers)
            if (c.OverlapsSphere(spot, SpinSpotClearance)) return true;
        return false;
    }

    /// <summary>The point of the ground under a screen marker: the ray through it meets the ground; without ground, 20 units out.</summary>
    public Vector3 CalculateSpinSpawnPoint(RectTransform marker)
    {
        var camera = Camera.MainOf(World);
        if (camera is null) return Vector3.Zero;
        var screen = marker.ScreenPosition;
        var fallback = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 20f));
        var ray = camera.ScreenPointToRay(screen);
        return World.Physics.Raycast(ray, out var hit, 500f, ground) ? hit.Point : fallback;
    }

    private void OpenSpinOffer(Vector3 point)
    {
        if (planetSpinRewardTemplate is null)
        {
            World.Log.Warning("The spin offer has no template; it is not placed.");
            return;
        }
        spinObject = World.Instantiate(planetSpinRewardTemplate, point, Quaternion.Identity);
        isSpinRwPlanetActive = true;
        if (spinRewardButton is null) return;
        spinRewardButton.GameObject.SetActive(true);
        FollowSpinObject();
        World.Tweens.Kill(SpinFillId);
        _spinFillHeld = false;
        if (SpinTimeImage is { } fill)
        {
            fill.FillAmount = 1f;
            World.Tweens.Fill(fill, 0f, Tuning.Float("spinRewardPlanetShowDuration")).SetEase(Ease.Linear).SetUnscaled().SetId(SpinFillId);
        }
    }

    /// <summary>The filled image on the spin button's third child that shows the time left.</summary>
    public Image? SpinTimeImage
    {
        get
        {
            var children = spinRewardButton?.GameObject.Children;
            return children is { Count: >= 3 } ? children[2].GetComponent<Image>() : null;
        }
    }

    private void FollowSpinObject()
    {
        if (spinRewardButton is null || spinObject is null || !spinObject.IsAlive) return;
        var anchor = spinObject.Children.Count > 0 ? spinObject.Children[0].Transform : spinObject.Transform;
        var camera = Camera.MainOf(World);
        if (camera is null) return;
        var screen = camera.WorldToScreenPoint(anchor.Position);
        if (spinRewardButton.GetComponent<RectTransform>() is { } rect)
            rect.ScreenPosition = new Vector2(screen.X, screen.Y - SpinButtonDrop);
    }

    private bool _spinFillHeld;

    // The display holds its time while a video covers the game; so does the bar showing it.
    private void HoldSpinFillDuringVideo()
    {
        var covered = World.GetService<Services.Ads.IAdService>() is { IsShowingAd: true };
        if (covered == _spinFillHeld) return;
        _spinFillHeld = covered;
        World.Tweens.SetTimeScale(SpinFillId, covered ? 0f : 1f);
    }

    /// <summary>After a finished spin video: the planet the display shows now becomes a real planet where it stands.</summary>
    public void GetSpinPlanetReward()
    {
        if (!isSpinRwPlanetActive || spinObject is null || !spinObject.IsAlive) return;
        var spin = spinObject.GetComponent<PlanetSpinReward>();
        if (spin is null) return;
        var id = spin.currentSelectedPlanetId;
        var place = World.CreateObject("SpinPlanetPlace", spinObject.Transform.Position);
        spin.StopSpin();
        PlanetManager.Instance?.SpawnSpinPlanet(id, place);
        World.Destroy(place);
    }

    /// <summary>The spin offer is over (claimed or timed out): its button goes and the next wait begins.</summary>
    public void CloseSpinRewardTimer()
    {
        spinRewardButton?.GameObject.SetActive(false);
        isSpinRwPlanetActive = false;
        spinObject = null;
        StartSpinPlanetRewardTimer();
    }
}
