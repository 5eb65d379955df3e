using System.Globalization;
using System.Numerics;
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game.Input;

/// <summary>
/// Turns the pointer into game actions: a press on a planet picks it up, holding drags it over
/// the ground on a fine grid, releasing hands it to the planet's release rules; a press on
/// empty field speeds the game up for a short while. The auto-clicker holds the speed-up for
/// a fixed time. While sped up, the planets' spin tweens ("PlanetRotate") run five times faster.
/// </summary>
public sealed class InputController : Singleton<InputController>
{
    public const string PlanetRotateId = PlanetSpin.RotateId;
    public const float SpedUpSpinScale = 5f;

    public LayerMask draggableLayer;
    public LayerMask groundLayer;
    public GameObject? draggableObjectCurrentlySelect;
    public PlanetController? draggableCurrentPlanetController;
    public OrbitMerge.Engine.UI.UiSystem? currentEvent;
    public float tapTimer;
    public GameObject? planetUITriggerHolder;
    public bool speedUpActive;
    public bool autoClickerActive;
    public bool speedUpDoOnce;

    private Tween? _autoClickerTween;
    private int _seenPlanetSaves;

    /// <summary>Seconds left of the auto-clicker (counts down in game time).</summary>
    public float AutoClickerSecondsLeft { get; private set; }

    /// <summary>The countdown as the timer panel shows it (one decimal).</summary>
    public string AutoClickCountDownText => _countdownText ??= new string(_countdownChars, 0, _countdownLength);

    // The countdown changes every frame: it is formatted into kept characters, and a string is
    // made only when someone reads it.
    private readonly char[] _countdownChars = new char[64];
    private int _countdownLength;
    private string? _countdownText = "";
    // The tenth of a second the kept characters show: they are formatted again only when it changes.
    private long _countdownTenths = -1;

    protected override void Start()
    {
        currentEvent = World.Ui;
        tapTimer = Tuning.Float("clickerTapReleaseTimer");
        planetUITriggerHolder = PlanetUITriggerHolder.Instance?.GameObject;
    }

    // Read once or twice every frame: kept until the settings store changes.
    private readonly KeptTuning _clickerOn = new("isClickerActive");

    private bool ClickerOn => _clickerOn.Int() == 1;

    // Read at every frame of a drag.
    private readonly KeptTuning _fingerOffset = new("fingerOffset");

    private static float BaseTimeScale => EX_GameManager.Instance?.currentTimeScale ?? 1f;

    protected override void Update()
    {
        var input = World.Input;

        // A planet saved since the last frame may bring a spin that still turns at the old scale.
        var saves = PlanetRunStats.Of(World).PlanetDataSaves;
        if (saves != _seenPlanetSaves)
        {
            _seenPlanetSaves = saves;
            speedUpDoOnce = false;
        }

        if (speedUpActive && !speedUpDoOnce)
        {
            speedUpDoOnce = true;
            World.Tweens.SetTimeScale(PlanetRotateId, SpedUpSpinScale);
        }
        else if (!speedUpActive && speedUpDoOnce)
        {
            speedUpDoOnce = false;
            World.Tweens.SetTimeScale(PlanetRotateId, 1f);
        }

        var popUps = PopUps.Of(World);
        if (input.GetKeyDown(Key.Escape)) popUps.CloseTopmost();

        var tutorial = TutorialManager.Instance;
        if (input.GetMouseButtonUp(0))
        {
            if (tutorial is not null && tutorial.TutorialStep == 4) return;
            // Only a planet still held is let go: a tap on the field after a drag must not run
            // the release rules of the planet dragged before it.
            if (draggableObjectCurrentlySelect is not null && draggableCurrentPlanetController.Exists())
                draggableCurrentPlanetController!.OnReleasePlanet();
            draggableObjectCurrentlySelect = null;
            if (planetUITriggerHolder is not null) planetUITriggerHolder.Transform.Position = PlanetUITriggerHolder.ParkedPosition;
        }

        if (ClickerOn)
        {
            if (tapTimer > 0) tapTimer -= World.Time.DeltaTime;
            else if (!autoClickerActive) SpeedUpGame(false);
        }

        if (EX_GameManager.Instance is { } gm && gm.state == STATE.Win) return;
        if (tutorial is { IsTutorialActive: true } && tutorial.TutorialStep != 3 && tutorial.TutorialStep != 5) return;

        // A press on a widget, or anywhere while a pop-up is open, belongs to the interface:
        // it neither picks up a planet nor speeds the game up.
        if (input.GetMouseButtonDown(0) && !PopUps.BlocksField(World))
        {
            if (tutorial is { IsTutorialActive: true, TutorialStep: 5 } && tutorial.canRelease <= 0) tutorial.canRelease++;
            SelectDraggableObject();
            if (draggableObjectCurrentlySelect is null)
            {
                if (ClickerOn) SpeedUpGame(true);
                if (tutorial is { IsTutorialActive: true }) tutorial.OnFieldTap();
            }
        }

        if (input.GetMouseButton(0) && draggableObjectCurrentlySelect is not null && input.TouchCount <= 1) DragObject();
    }

    public void SpeedUpGame(bool active)
    {
        if (autoClickerActive && draggableObjectCurrentlySelect is not null) return;
        if (active)
        {
            tapTimer = Tuning.Float("clickerTapReleaseTimer");
            World.Time.TimeScale = BaseTimeScale * Tuning.Float("clickerSpeedMultiplier");
        }
        else
        {
            World.Time.TimeScale = BaseTimeScale;
        }
        speedUpActive = active;
    }

    private Ray PointerRay(Camera camera) => camera.ScreenPointToRay(World.Input.MousePosition);

    public void SelectDraggableObject()
    {
        var camera = Camera.MainOf(World);
        if (camera is null) return;
        if (!World.Physics.Raycast(PointerRay(camera), out var hit, float.PositiveInfinity, draggableLayer)) return;
        World.GetService<IHaptics>()?.Play(HapticType.Selection);
        var planet = hit.Collider.GameObject.GetComponentInParent<PlanetController>();
        if (planet is null || planet.isMerging) return;
        draggableObjectCurrentlySelect = planet.GameObject;
        if (PlanetManager.Instance is { } manager) manager.lastHoldedPlanetLocation = planet.Transform.Position;
        draggableCurrentPlanetController = planet;
        planet.OnTouchPlanet();
    }

    public void DragObject()
    {
        var camera = Camera.MainOf(World);
        var dragged = draggableObjectCurrentlySelect;
        if (camera is null || dragged is null) return;
        if (!World.Physics.Raycast(PointerRay(camera), out var hit, float.PositiveInfinity, groundLayer)) return;
        if (dragged.GetComponent<PlanetController>() is { isMerging: true }) return;
        var position = DragGrid.PlanetPosition(hit.Point, Grid(), _fingerOffset.Float());
        dragged.Transform.Position = position;
        if (planetUITriggerHolder is not null)
        {
            var screen = camera.WorldToScreenPoint(position);
            planetUITriggerHolder.Transform.Position = new Vector3(screen.X, screen.Y, 0f);
        }
    }

    /// <summary>The grid from "GridRemote" (default 64 when absent); a value outside its range would throw planets off the field.</summary>
    private static float Grid() =>
        Tuning.Checked("GridRemote", Tuning.GetFloat("GridRemote", DragGrid.DefaultGrid), DragGrid.DefaultGrid);

    public void AutoClicker(bool active)
    {
        if (active)
        {
            autoClickerActive = true;
            if (Offers.RewardedButtonManager.Instance is { } offers)
            {
                offers.CloseAutoClickButton();
                offers.CloseAutoClickPopUp();
            }
            speedUpActive = true;
            EX_UIManager.Instance?.OpenTimerAutoClick();
            World.Time.TimeScale = BaseTimeScale * Tuning.Float("clickerSpeedMultiplier");
            var duration = Tuning.Float("autoClickerDuration");
            _autoClickerTween?.Kill();
            _autoClickerTween = World.Tweens.Float(duration, 0f, duration, SetCountdown)
                .SetEase(Ease.Linear)
                .OnComplete(() => AutoClicker(false));
        }
        else
        {
            autoClickerActive = false;
            EX_UIManager.Instance?.CloseTimerAutoClick();
            speedUpActive = false;
            World.Time.TimeScale = BaseTimeScale;
        }
    }

    private void SetCountdown(float seconds)
    {
        AutoClickerSecondsLeft = seconds;
        var tenths = TenthsShown.Of(seconds);
        if (tenths < 0 || tenths != _countdownTenths) FormatCountdown(seconds, tenths);
        _countdownTenths = tenths;
        if (EX_UIManager.Instance?.autoClickCountDownText is { } text) text.SetChars(_countdownChars.AsSpan(0, _countdownLength));
    }

    // A known tenth is written as its whole seconds, a point and its last digit: the text one
    // decimal makes of the float, without the float formatting.
    private void FormatCountdown(float seconds, long tenths)
    {
        Span<char> chars = stackalloc char[64];
        int length;
        if (tenths >= 0 && (tenths / 10).TryFormat(chars, out length, default, CultureInfo.InvariantCulture) && length + 2 <= chars.Length)
        {
            chars[length++] = '.';
            chars[length++] = (char)('0' + tenths % 10);
        }
        else if (!seconds.TryFormat(chars, out length, "F1", CultureInfo.InvariantCulture))
        {
            var made = seconds.ToString("F1", CultureInfo.InvariantCulture);
            length = Math.Min(made.Length, chars.Length);
            made.AsSpan(0, length).CopyTo(chars);
        }
        if (!chars[..length].SequenceEqual(_countdownChars.AsSpan(0, _countdownLength)))
        {
            chars[..length].CopyTo(_countdownChars);
            _countdownLength = length;
            _countdownText = null;
        }
    }
}
