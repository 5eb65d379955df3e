using System.Globalization;
using System.Numerics;
using GAME;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Money;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Upgrades;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Encounters;

/// <summary>The candidate points of an encounter's black hole for one field expansion level.</summary>
public sealed class SpawnPoint
{
    public List<Transform> spawnPointsByExpandLevel = new();
}

/// <summary>
/// Runs timed black-hole encounters. Once the field has been expanded far enough it waits a
/// random number of real seconds, places a black hole at one of the points of the current
/// expansion level, shows a start banner and counts the encounter's seconds down. Halfway
/// through and again one second before the end the countdown pauses for a rewarded offer; when
/// it runs out the black hole shrinks away. A black hole destroyed in time wins the encounter
/// and opens a gem reward panel. Everything needed to resume a running encounter after a
/// restart is kept in the settings store.
/// </summary>
public sealed partial class EncounterManager : Singleton<EncounterManager>
{
    public const string ActiveKey = "isAnyEncounterActive";
    public const string DurationKey = "EncounterCurrentDuration";
    public const string SpawnIndexKey = "BlackHoleSpawnIndex";
    public const string LastSecondsKey = "SixtySecondPlayerPref";
    public const string DamageX2Key = "DamageX2PlayerPref";
    public const string HealthKey = "BlackHoleHealth";
    public const string VariantKey = "BlackHoleVariant";
    /// <summary>1 while a won encounter's reward waits on its panel, so a restart or a reload shows the panel again.</summary>
    public const string RewardWaitingKey = "EncounterRewardWaiting";

    /// <summary>Gem flights of a single and of a tripled claim.</summary>
    public const int SingleClaimFlights = 15;
    public const int TripleClaimFlights = 30;

    public GameObject? blackHoleStartPopUp;
    public List<SpawnPoint> spawnPoints = new();

    /// <summary>Raised once per encounter when its last second begins.</summary>
    public event Action? onSixtySecondsLeft;

    public int minExpandLevelForBlackHole = 2;
    public Template? blackHoleTemplate;

    /// <summary>Where an encounter's black hole is placed in the hierarchy (the scene root when none).</summary>
    public GameObject? blackHoleParent;

    public GameObject? blackHoleGo;
    public Tween? encounterTimerTween;
    public Tween? blackHoleTimerTween;
    public UpgradeManager? upgradeManager;
    public BlackHoleController? blackHoleController;
    public Tween? x2DamageTween;

    /// <summary>True while the more-damage boost runs: hits on black holes count double.</summary>
    public bool IsMoreDamageRwActive { get; set; }

    public GameObject? RewardPanel;
    public Text? RewardText;
    public Text? RewardMultipliedText;
    public List<int> BlackHoleRewardGemCounts = new();
    public List<int> BlackHoleHealths = new();
    public int indexBlackHole;
    public Template? ExplosionParticle;

    /// <summary>Raised on every hit that counted on any black hole, the level's or an encounter's.</summary>
    public event Action<BlackHoleController, float>? onBlackHoleHit;

    /// <summary>Raised when an encounter ends: true when its black hole was destroyed, false when time ran out.</summary>
    public event Action<bool>? onEncounterEnded;

    /// <summary>Raised when an encounter's black hole appears (a new encounter or a resumed one).</summary>
    public event Action? onEncounterStarted;

    private bool _off;
    private bool _listening;
    private bool _rewardOpen;
    private int _countdownSerial;

    // ---- settings-store keys ----

    public int anyCounterActivePlayerPref
    {
        get => World.Settings.GetInt(ActiveKey, 0);
        set => World.Settings.SetInt(ActiveKey, value);
    }

    public bool IsAnyCounterActive => anyCounterActivePlayerPref > 0;

    /// <summary>Seconds left in the running encounter; written with the full length on first read. A damaged value reads as the full length.</summary>
    public float EncounterCurrentDuration
    {
        get
        {
            var store = World.Settings;
            var full = EncounterTuning.StayDuration;
            if (!store.HasKey(DurationKey)) store.SetFloat(DurationKey, full);
            var v = store.GetFloat(DurationKey, full);
            var most = full + EncounterTuning.FailMoreSeconds;
            if (float.IsFinite(v) && v >= 0f && v <= most) return v;
            World.Log.Warning($"\"{DurationKey}\" = {v.ToString(CultureInfo.InvariantCulture)} is outside 0..{most.ToString(CultureInfo.InvariantCulture)}; using {full.ToString(CultureInfo.InvariantCulture)}.");
            store.SetFloat(DurationKey, full);
            return full;
        }
        set => World.Settings.SetFloat(DurationKey, value);
    }

    public int BlackHoleSpawnPointIndex
    {
        get => World.Settings.GetInt(SpawnIndexKey, 0);
        set => World.Settings.SetInt(SpawnIndexKey, value);
    }

    public float LastSecondsLeft
    {
        get => World.Settings.GetFloat(LastSecondsKey, 0f);
        set => World.Settings.SetFloat(LastSecondsKey, value);
    }

    public bool lastSecondsLeft => LastSecondsLeft > 0f;

    public float DamageX2PlayerPref
    {
        get => World.Settings.GetFloat(DamageX2Key, 0f);
        set => World.Settings.SetFloat(DamageX2Key, value);
    }

    public bool damageX2PopUp => DamageX2PlayerPref > 0f;

    /// <summary>The running encounter's black hole's health, kept so a restart resumes it.</summary>
    public float BlackHoleHealth
    {
        get => World.Settings.GetFloat(HealthKey, 100f);
        set => World.Settings.SetFloat(HealthKey, value);
    }

    /// <summary>The running encounter's variant, kept so a restart keeps its health and reward.</summary>
    public int BlackHoleVariant
    {
        get => World.Settings.GetInt(VariantKey, 0);
        set => World.Settings.SetInt(VariantKey, value);
    }

    // ---- state for others ----

    /// <summary>An encounter's black hole is in the field and its countdown runs or waits for an offer.</summary>
    public bool IsEncounterRunning => blackHoleGo is not null && blackHoleGo.IsAlive && blackHoleController is { IsDead: false };

    /// <summary>The open delay is running.</summary>
    public bool IsWaiting => encounterTimerTween is { IsActive: true };

    public bool IsCountingDown => blackHoleTimerTween is { IsActive: true };

    public bool IsRewardPanelOpen => _rewardOpen;

    /// <summary>The gem reward of the current variant.</summary>
    public int CurrentReward => BlackHoleRewardGemCounts.Count == 0 ? 0 : BlackHoleRewardGemCounts[Math.Clamp(indexBlackHole, 0, BlackHoleRewardGemCounts.Count - 1)];

    // ---- start-up ----

    protected override void Start()
    {
        ListenToExpansions();
        if (!EncounterTuning.Enabled)
        {
            _off = true;
            return;
        }
        foreach (var (health, reward) in EncounterTuning.Variants())
        {
            BlackHoleHealths.Add(health);
            BlackHoleRewardGemCounts.Add(reward);
        }
        if (BlackHoleHealths.Count == 0)
        {
            World.Log.Warning("Encounters: no black-hole variant to play; encounters are off for this run.");
            _off = true;
            return;
        }
        if (World.Settings.GetInt(RewardWaitingKey, 0) == 1)
        {
            // A reward won before the game closed (or the scene reloaded) is still to be claimed.
            indexBlackHole = BlackHoleVariant;
            OpenRewardPanel();
            return;
        }
        if (!IsAnyCounterActive)
        {
            StartEncounterOpenTimer();
            return;
        }
        ResumeEncounter();
    }

    /// <summary>An expansion can make encounters possible: each one asks for the next encounter.</summary>
    protected override void OnEnable() => ListenToExpansions();

    protected override void OnDisable()
    {
        if (upgradeManager is not null && _listening) upgradeManager.onExpandLevelUpgraded -= StartEncounterOpenTimer;
        _listening = false;
    }

    // The scene may build the upgrade manager after this one: Start looks again.
    private void ListenToExpansions()
    {
        if (_listening) return;
        upgradeManager ??= World.FindFirst<UpgradeManager>();
        if (upgradeManager is null) return;
        upgradeManager.onExpandLevelUpgraded += StartEncounterOpenTimer;
        _listening = true;
    }

    private void ResumeEncounter()
    {
        blackHoleTimerTween?.Kill();
        indexBlackHole = Math.Clamp(BlackHoleVariant, 0, BlackHoleHealths.Count - 1);
        var full = (float)BlackHoleHealths[indexBlackHole];
        var health = BlackHoleHealth;
        if (!float.IsFinite(health) || health <= 0f || health > full)
        {
            World.Log.Warning($"\"{HealthKey}\" = {health.ToString(CultureInfo.InvariantCulture)} is outside 0..{full.ToString(CultureInfo.InvariantCulture)}; the black hole comes back at full health.");
            health = full;
        }
        BlackHoleHealth = health;
        if (!PlaceBlackHole(full, health, BlackHoleSpawnPointIndex, out _)) return;
        onEncounterStarted?.Invoke();
        StartEncounterCountDown();
    }

    // ---- scheduling ----

    /// <summary>
    /// Schedules the next encounter, unless one runs, the field is too small or the delay already
    /// runs; nor while a won encounter's reward waits on its panel: the claim schedules it.
    /// </summary>
    public void StartEncounterOpenTimer()
    {
        if (_off) return;
        if (IsAnyCounterActive) return;
        if (DB<GamePlayDB>.Instance.expandLevel + 1 < minExpandLevelForBlackHole) return;
        if (IsWaiting) return;
        if (_rewardOpen) return;
        var min = EncounterTuning.OpenDelayMin;
        var max = EncounterTuning.OpenDelayMax;
        if (max < min) (min, max) = (max, min);
        var delay = min + (float)World.Random.NextDouble() * (max - min);
        encounterTimerTween = World.Tweens.DelayedCall(delay, () =>
        {
            encounterTimerTween = null;
            Analytics("blackhole_appeared");
            StartBlackHoleEncounter();
        }).SetUnscaled().SetTarget(this);
    }

    /// <summary>Starts an encounter now: a random variant at a random point of the current expansion level.</summary>
    public void StartBlackHoleEncounter()
    {
        if (_off || BlackHoleHealths.Count == 0 || IsEncounterRunning) return;
        indexBlackHole = World.Random.Next(BlackHoleHealths.Count);
        var full = (float)BlackHoleHealths[indexBlackHole];
        anyCounterActivePlayerPref = 1;
        BlackHoleVariant = indexBlackHole;
        BlackHoleHealth = full;
        if (!PlaceBlackHole(full, full, -1, out var placed))
        {
            anyCounterActivePlayerPref = 0;
            return;
        }
        BlackHoleSpawnPointIndex = placed;
        OpenBlackHoleStartPopUp();
        BallSpawnManager.Instance?.NoticeBlackHole();
        onEncounterStarted?.Invoke();
        StartEncounterCountDown();
    }

    /// <summary>
    /// Copies the black hole into the field at point <paramref name="index"/> of the current
    /// expansion level's list (a random one when negative; past the list's end its last one),
    /// scaled for that level.
    /// </summary>
    private bool PlaceBlackHole(float full, float health, int index, out int placed)
    {
        placed = 0;
        if (blackHoleTemplate is null)
        {
            World.Log.Warning("Encounters: the scene has no black-hole template.");
            return false;
        }
        var k = Math.Max(0, Math.Min(DB<GamePlayDB>.Instance.expandLevel, spawnPoints.Count - 1));
        var points = spawnPoints.Count > 0 ? spawnPoints[k].spawnPointsByExpandLevel : null;
        Vector3 at = Vector3.Zero;
        if (points is { Count: > 0 })
        {
            placed = index < 0 ? World.Random.Next(points.Count) : Math.Min(index, points.Count - 1);
            at = points[placed].Position;
        }
        blackHoleGo = World.Instantiate(blackHoleTemplate, at, Quaternion.Identity, blackHoleParent);
        blackHoleGo.Transform.LocalScale = new Vector3(1.2f + 0.1f * k);
        blackHoleController = blackHoleGo.GetComponent<BlackHoleController>() ?? blackHoleGo.GetComponentInChildren<BlackHoleController>();
        blackHoleController?.SetUpEncounter(this, full, health);
        return true;
    }

    /// <summary>The start banner: grows in, stays two and a half seconds, shrinks away.</summary>
    public void OpenBlackHoleStartPopUp()
    {
        var banner = blackHoleStartPopUp;
        if (banner is null) return;
        World.Tweens.Kill(banner.Transform);
        banner.SetActive(true);
        banner.Transform.LocalScale = Vector3.Zero;
        var seq = World.Tweens.Sequence().SetTarget(banner.Transform);
        seq.Append(World.Tweens.Scale(banner.Transform, new Vector3(0.6f), 0.3f).SetEase(Ease.Linear));
        seq.AppendInterval(2.5f);
        seq.Append(World.Tweens.Scale(banner.Transform, Vector3.Zero, 1f));
    }

    // ---- countdown ----

    /// <summary>Counts the saved remaining seconds down to 0 in real time; one countdown at a time.</summary>
    public void StartEncounterCountDown()
    {
        if (blackHoleGo is null || !blackHoleGo.IsAlive) return;
        blackHoleTimerTween?.Kill();
        var t = EncounterCurrentDuration;
        var serial = ++_countdownSerial;
        blackHoleController?.UpdateCountDownText(t);
        blackHoleTimerTween = World.Tweens.Float(t, 0f, t, v => CountDownUpdate(v, t, serial))
            .SetEase(Ease.Linear).SetUnscaled().SetTarget(this)
            .OnComplete(() =>
            {
                if (serial == _countdownSerial) TimeIsUpBlackHole();
            });
    }

    private void CountDownUpdate(float v, float t, int serial)
    {
        if (serial != _countdownSerial) return;
        EncounterCurrentDuration = v;
        blackHoleController?.UpdateCountDownText(v);
        if (v <= 1f && !lastSecondsLeft)
        {
            LastSecondsLeft = 1f;
            onSixtySecondsLeft?.Invoke();
            PauseForOffer(moreTime: true);
            return;
        }
        if (v <= 0.5f * t && !damageX2PopUp)
        {
            DamageX2PlayerPref = 1f;
            PauseForOffer(moreTime: false);
        }
    }

    private void PauseForOffer(bool moreTime)
    {
        _countdownSerial++;
        blackHoleTimerTween?.Kill();
        blackHoleTimerTween = null;
        if (blackHoleController is not null) blackHoleController.CanGetDamage = false;
        if (OpenOfferPopUp(moreTime)) return;
        // No popup to answer: the offer counts as declined and the encounter goes on.
        if (moreTime) TakeMoreTimeBlackHoleReward(false);
        else Take2XDamageReward(false);
    }

    // ---- offers answered ----

    /// <summary>After the last-second offer: with the reward, more seconds and the more-damage boost; then the countdown resumes.</summary>
    public void TakeMoreTimeBlackHoleReward(bool takeReward)
    {
        if (!IsAnyCounterActive) return;
        if (takeReward)
        {
            EncounterCurrentDuration += EncounterTuning.FailMoreSeconds;
            IsMoreDamageRwActive = true;
            StartX2DamageTimer();
        }
        if (blackHoleController is not null && !blackHoleController.IsDead) blackHoleController.CanGetDamage = true;
        StartEncounterCountDown();
    }

    /// <summary>After the half-time offer: with the reward, the more-damage boost; then the countdown resumes.</summary>
    public void Take2XDamageReward(bool takeReward)
    {
        if (!IsAnyCounterActive) return;
        if (takeReward)
        {
            IsMoreDamageRwActive = true;
            StartX2DamageTimer();
        }
        if (blackHoleController is not null && !blackHoleController.IsDead) blackHoleController.CanGetDamage = true;
        StartEncounterCountDown();
    }

    /// <summary>The more-damage boost: its timer panel counts down in game time; at the end the boost stops.</summary>
    public void StartX2DamageTimer()
    {
        var ui = UI.EX_UIManager.Instance;
        ui?.OpenTimerMoreDamage();
        var d = EncounterTuning.MoreDamageDuration;
        x2DamageTween = World.Tweens.Float(d, 0f, d, v => UI.EX_UIManager.Instance?.UpdateTimerMoreDamage(v))
            .SetEase(Ease.Linear).SetTarget(this)
            .OnComplete(() =>
            {
                UI.EX_UIManager.Instance?.CloseTimerMoreDamage();
                IsMoreDamageRwActive = false;
            });
    }

    // ---- endings ----

    /// <summary>Time ran out: the black hole shrinks away and the next encounter is scheduled.</summary>
    public void TimeIsUpBlackHole()
    {
        Analytics("blackhole_timesup");
        ResetEncounterKeys();
        RemoveBlackHole();
        EncounterRunStats.Of(World).EncountersLost++;
        onEncounterEnded?.Invoke(false);
        StartEncounterOpenTimer();
        StopCountDown();
    }

    /// <summary>The encounter's black hole was destroyed: it bursts and the reward panel opens.</summary>
    public void KillBlackHoleEncounter()
    {
        Analytics("blackhole_destroyed");
        encounterTimerTween?.Kill();
        encounterTimerTween = null;
        ResetEncounterKeys();
        var at = blackHoleGo is { IsAlive: true } ? blackHoleGo.Transform.Position : (Vector3?)null;
        RemoveBlackHole();
        if (at is Vector3 p && ExplosionParticle is not null) World.Instantiate(ExplosionParticle, p, Quaternion.Identity);
        OpenRewardPanel();
        StopCountDown();
        EncounterRunStats.Of(World).EncountersWon++;
        onEncounterEnded?.Invoke(true);
        StartEncounterOpenTimer();
    }

    private void ResetEncounterKeys()
    {
        DamageX2PlayerPref = 0f;
        LastSecondsLeft = 0f;
        anyCounterActivePlayerPref = 0;
        EncounterCurrentDuration = EncounterTuning.StayDuration;
    }

    private void StopCountDown()
    {
        _countdownSerial++;
        blackHoleTimerTween?.Kill();
        blackHoleTimerTween = null;
    }

    private void RemoveBlackHole()
    {
        var go = blackHoleGo;
        if (blackHoleController is not null) blackHoleController.CanGetDamage = false;
        blackHoleGo = null;
        blackHoleController = null;
        if (go is null || !go.IsAlive) return;
        World.Tweens.Scale(go.Transform, new Vector3(0.01f), 0.1f);
        World.Destroy(go, 0.1f);
    }

    // ---- reward panel ----

    /// <summary>Shows the reward panel with the current variant's reward, single and tripled.</summary>
    public void OpenRewardPanel()
    {
        var g = CurrentReward;
        _rewardOpen = true;
        World.Settings.SetInt(RewardWaitingKey, 1);
        if (RewardText is not null) RewardText.Value = g.ToString(CultureInfo.InvariantCulture);
        if (RewardMultipliedText is not null) RewardMultipliedText.Value = (3 * g).ToString(CultureInfo.InvariantCulture);
        RefreshTripleButton();
        if (RewardPanel is not null)
        {
            RewardPanel.SetActive(true);
            RewardPanel.Transform.LocalScale = Vector3.Zero;
            World.Tweens.Scale(RewardPanel.Transform, Vector3.One, 0.1f).SetTarget(RewardPanel.Transform);
        }
    }

    /// <summary>Claims the single reward.</summary>
    public void ClaimButton() => Claim(1, SingleClaimFlights);

    /// <summary>Claims the tripled reward once its rewarded video has finished.</summary>
    public void Get3xRewardedButtonCompleted() => Claim(3, TripleClaimFlights);

    private void Claim(int multiplier, int flights)
    {
        // A panel already claimed (a second press, a late video result) pays nothing more.
        if (!_rewardOpen) return;
        _rewardOpen = false;
        World.Settings.SetInt(RewardWaitingKey, 0);
        var g = CurrentReward * multiplier;
        if (RewardPanel is not null) RewardPanel.SetActive(false);
        MoneyManager.Instance?.IncreaseGem(g);
        for (var i = 0; i < flights; i++) GemMoveToText();
        StartEncounterOpenTimer();
    }

    // ---- hits ----

    /// <summary>Called by every black hole on a hit that counted.</summary>
    public void ReportBlackHoleHit(BlackHoleController blackHole, float damage) => onBlackHoleHit?.Invoke(blackHole, damage);

    private void Analytics(string name) => World.GetService<IAnalyticsService>()?.CustomEvent(name, 0);
}
