using System.Globalization;
using System.Numerics;
using GAME;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;

namespace OrbitMerge.Game.Encounters;

/// <summary>
/// A black hole that balls wear down by flying into it. Two kinds share this component:
/// the third level's black hole, whose health ("BlackHoleCurrentHealth", full health the tuning
/// value "level_3_obj") and death flag ("IsBlackHoleDeath") live in the settings store and
/// survive restarts, and an encounter's black hole, which the encounter manager gives its own
/// health and whose death wins the encounter. Hits count only while <see cref="CanGetDamage"/>
/// holds (an encounter offer pauses it) and count double while the more-damage boost runs.
/// </summary>
public sealed class BlackHoleController : Component, IBallDamageTaker
{
    public const string CurrentHealthKey = "BlackHoleCurrentHealth";
    public const string CanvasTag = "Canvas";

    public Template? ExplosionParticle;

    /// <summary>The floating damage text; its first child carries the text.</summary>
    public Template? hitTextTemplate;

    public GameObject? mainCanvas;
    public float startHealth;

    /// <summary>The black hole's own health display, hidden at death.</summary>
    public GameObject? canvas;

    /// <summary>Builds the health display under the main canvas when the scene gave none.</summary>
    public Template? displayTemplate;

    public Text? healthText;
    public Text? countDownText;
    public Image? healthImg;

    /// <summary>True while hits count; the encounter manager clears it while an offer pauses the countdown.</summary>
    public bool CanGetDamage { get; set; } = true;

    /// <summary>Screen pixels from the black hole's centre to its health display, per unit of its scale (negative: below).</summary>
    public float displayOffset = -48f;

    /// <summary>Raised on every hit that counted, with the damage dealt.</summary>
    public event Action<float>? onHit;

    /// <summary>Raised once when the black hole dies.</summary>
    public event Action? onDeath;

    private EncounterManager? _encounter;
    private float _health;
    private bool _dead;
    private bool _started;

    /// <summary>True for a black hole placed by an encounter.</summary>
    public bool IsEncounter => _encounter is not null;

    public bool IsDead => _dead;

    /// <summary>The current health.</summary>
    public float Health => IsEncounter ? _health : BlackHoleCurrentHealth;

    /// <summary>Hits that counted on this black hole.</summary>
    public int Hits { get; private set; }

    /// <summary>The third level's saved health; a damaged value (not a number, negative) reads as full health.</summary>
    public float BlackHoleCurrentHealth
    {
        get
        {
            var full = Tuning.Float("level_3_obj");
            var v = World.Settings.GetFloat(CurrentHealthKey, full);
            if (float.IsFinite(v) && v >= 0f) return v;
            World.Log.Warning($"\"{CurrentHealthKey}\" = {v.ToString(CultureInfo.InvariantCulture)} is not a health; using full health {full.ToString(CultureInfo.InvariantCulture)}.");
            World.Settings.SetFloat(CurrentHealthKey, full);
            return full;
        }
        set => World.Settings.SetFloat(CurrentHealthKey, value);
    }

    /// <summary>Makes this an encounter's black hole with health <paramref name="current"/> of <paramref name="full"/>.</summary>
    public void SetUpEncounter(EncounterManager manager, float full, float current)
    {
        _encounter = manager;
        startHealth = full;
        _health = current;
        if (_started) RefreshHealth();
    }

    protected override void OnEnable() => CanGetDamage = true;

    protected override void Start()
    {
        _started = true;
        mainCanvas ??= World.FindWithTag(CanvasTag) ?? World.FindFirst<EX_GameManager>()?.canvas;
        if (canvas is null && displayTemplate is not null && mainCanvas is not null)
        {
            canvas = World.Instantiate(displayTemplate, null, null, mainCanvas);
            if (canvas.GetComponent<BlackHoleDisplay>() is { } display)
            {
                healthText ??= display.healthText;
                countDownText ??= display.countDownText;
                healthImg ??= display.healthImg;
            }
        }
        if (!IsEncounter)
        {
            startHealth = EncounterTuning.LevelBlackHoleHealth();
            if (EX_GameManager.Instance?.IsBlackHoleDeath ?? false)
            {
                KillBlackHole();
                return;
            }
        }
        RefreshHealth();
        PlaceDisplay();
    }

    protected override void LateUpdate() => PlaceDisplay();

    /// <summary>A ball flew in with <paramref name="damageValue"/> gathered damage.</summary>
    public void GetHit(float damageValue)
    {
        if (_dead || !CanGetDamage || !float.IsFinite(damageValue) || damageValue <= 0f) return;
        var manager = _encounter ?? World.FindFirst<EncounterManager>();
        var d = manager is not null && manager.IsMoreDamageRwActive ? damageValue * 2f : damageValue;
        Hits++;
        EncounterRunStats.Of(World).BlackHoleHits++;
        var left = Health - d;
        if (left <= 0f) left = 0f;
        if (IsEncounter)
        {
            _health = left;
            _encounter!.BlackHoleHealth = left;
        }
        else BlackHoleCurrentHealth = left;
        RefreshHealth();
        ShowHitText(d);
        onHit?.Invoke(d);
        manager?.ReportBlackHoleHit(this, d);
        if (left <= 0f)
        {
            if (!IsEncounter) EncounterRunStats.Of(World).LevelBlackHolesDestroyed++;
            KillBlackHole();
        }
    }

    /// <summary>Shows the encounter's remaining seconds under the health.</summary>
    public void UpdateCountDownText(float value)
    {
        if (countDownText is null) return;
        if (!countDownText.GameObject.ActiveSelf) countDownText.GameObject.SetActive(true);
        // The countdown's tween calls this every frame; the text shows whole seconds, so it is
        // made only when that second (or the text it goes to) changes.
        var shown = ShownSeconds(value);
        if (shown == _shownSeconds && ReferenceEquals(countDownText, _shownOn)) return;
        _shownSeconds = shown;
        _shownOn = countDownText;
        countDownText.Value = CountDownText(value);
    }

    private int _shownSeconds = -1;
    private Text? _shownOn;

    private static int ShownSeconds(float seconds) => (int)MathF.Ceiling(MathF.Max(0f, seconds));

    /// <summary>The encounter's seconds as the black hole shows them: minutes and seconds, rounded up.</summary>
    public static string CountDownText(float seconds)
    {
        var s = ShownSeconds(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>Accepted and ignored: health comes from the level's key or from the encounter.</summary>
    public void SetHealth(float health) { }

    /// <summary>The health text ("F0") and the bar (health over full health, clamped).</summary>
    public void RefreshHealth()
    {
        var h = Health;
        if (healthText is not null) healthText.Value = EX_GameManager.ReturnMoneyText(h);
        if (healthImg is not null) healthImg.FillAmount = startHealth > 0f ? Math.Clamp(h / startHealth, 0f, 1f) : 0f;
    }

    /// <summary>
    /// Death. The level's black hole writes its death flag, bursts, hides its display and goes
    /// 0.1 s later; an encounter's black hole wins the encounter, which does the same.
    /// </summary>
    public void KillBlackHole()
    {
        if (_dead) return;
        _dead = true;
        CanGetDamage = false;
        if (canvas is not null) canvas.SetActive(false);
        onDeath?.Invoke();
        if (_encounter is not null)
        {
            _encounter.KillBlackHoleEncounter();
            return;
        }
        var game = EX_GameManager.Instance;
        if (game is not null) game.BlackHoleDeath = 0;
        if (ExplosionParticle is not null) World.Instantiate(ExplosionParticle, Transform.Position, Quaternion.Identity);
        World.Destroy(GameObject, 0.1f);
    }

    protected override void OnDestroy()
    {
        if (canvas is not null && canvas.IsAlive) World.Destroy(canvas);
        while (_idleHitTexts.Count > 0) World.Destroy(_idleHitTexts.Pop());
    }

    private void PlaceDisplay()
    {
        if (canvas is null || !canvas.ActiveSelf) return;
        var rect = canvas.GetComponent<RectTransform>();
        var camera = Camera.MainOf(World);
        if (rect is null || camera is null) return;
        var p = camera.WorldToScreenPoint(Transform.Position);
        rect.SetScreenPosition(new Vector2(p.X, p.Y + displayOffset * Transform.LocalScale.X));
    }

    private void ShowHitText(float d)
    {
        if (hitTextTemplate is null || mainCanvas is null || !mainCanvas.IsAlive) return;
        var camera = Camera.MainOf(World);
        if (camera is null) return;
        var text = TakeHitText(hitTextTemplate, mainCanvas);
        if (text.Children.Count > 0 && text.Children[0].GetComponent<Text>() is { } label)
            label.Value = "-" + d.ToString(CultureInfo.CurrentCulture);
        var rect = text.GetComponent<RectTransform>();
        if (rect is null) return;
        var p = camera.WorldToScreenPoint(Transform.Position);
        rect.SetScreenPosition(new Vector2(p.X + World.Random.Next(-20, 20), p.Y));
        var to = rect.AnchoredPosition + new Vector2(0f, 15f);
        World.Tweens.AnchorMove(rect, to, 0.5f).SetEase(Ease.Linear).SetTarget(text.Transform);
        World.Tweens.Scale(text.Transform, Vector3.Zero, 1f).SetEase(Ease.InSine).SetTarget(text.Transform)
            .OnComplete(() => ParkHitText(text));
    }

    // Faded hit texts wait hidden under the canvas for the next hit: at this level a ball hits
    // every few frames, and every text is the same object tree. One taken again is put back as
    // the template makes it (shown, full size, last under the canvas so it draws over what came
    // since); where it stands and what it says are set at every hit anyway.
    private readonly Stack<GameObject> _idleHitTexts = new();

    private GameObject TakeHitText(Template template, GameObject canvas)
    {
        while (_idleHitTexts.Count > 0)
        {
            var parked = _idleHitTexts.Pop();
            if (!parked.IsAlive || parked.Parent != canvas) { World.Destroy(parked); continue; }
            parked.Transform.LocalScale = Vector3.One;
            parked.SetAsLastSibling();
            parked.SetActive(true);
            return parked;
        }
        return World.Instantiate(template, null, null, canvas);
    }

    private void ParkHitText(GameObject text)
    {
        if (!text.IsAlive) return;
        if (!IsAlive) { World.Destroy(text); return; }
        World.Tweens.Kill(text.Transform);
        text.SetActive(false);
        _idleHitTexts.Push(text);
    }
}

/// <summary>The parts of a black hole's health display, for a display built from a template.</summary>
public sealed class BlackHoleDisplay : Component
{
    public Text? healthText;
    public Text? countDownText;
    public Image? healthImg;
}
