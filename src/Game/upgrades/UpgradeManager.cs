using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Input;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Upgrades;

/// <summary>
/// Owns the upgrade panel and carries out the field expansion: when the expansion level rises
/// it closes the panel, moves the camera rig and then the camera to the pose of the new level,
/// and once the camera has arrived re-places the spawn point under the buy row. The panel is a
/// pop-up over the field: while it is open (<see cref="IsPanelOpen"/>) the field takes no input
/// and Esc closes it.
/// </summary>
public sealed class UpgradeManager : Singleton<UpgradeManager>
{
    public const string TutorialDoOnceKey = "UpgradeExpandTutorialDoOnce";
    public const string PanelTweenId = "UpgradePanelScale";
    public const string CameraTweenId = "ExpandCameraMove";

    /// <summary>Seconds of the rig's move and of the camera's move and turn after it.</summary>
    public const float RigMoveSeconds = 0.05f;
    public const float CameraMoveSeconds = 0.5f;
    public const float PanelScaleSeconds = 0.05f;

    public CameraController? cameraController;

    /// <summary>Raised after each expansion purchase.</summary>
    public Action? onExpandLevelUpgraded;

    /// <summary>Raised after each base-planet purchase.</summary>
    public Action? onBeginningPlanetUpgraded;

    /// <summary>One camera pose per expansion level (0 = no expansion), children of the camera rig, each with a <see cref="CameraPositionSetter"/>.</summary>
    public readonly List<Transform> expandCameraTransforms = new();

    public GameObject? upgradePanel;
    public Camera? mainCamera;
    public GameObject? expandRwButton;
    public GameObject? incomeRwButton;
    public GameObject? basePlanetRwButton;

    /// <summary>The ball-speed and offline-earning fields' rewarded buttons.</summary>
    public GameObject? ballSpeedRwButton;
    public GameObject? offlineEarningRwButton;

    /// <summary>
    /// The fields' rewarded-video buttons have a video behind them. Until the scene binds them
    /// to the rewarded handlers they stay hidden, since a button on screen must work.
    /// </summary>
    public bool rewardedVideosOffered;

    /// <summary>A child of the panel shown exactly while it is open; its <see cref="PopUp"/> holds the field and lets Esc close the panel.</summary>
    public GameObject? openMarker;

    /// <summary>The five fields, in the panel's order.</summary>
    public readonly List<UpgradeFieldUIController> fields = new();

    private bool _poseWarned;

    /// <summary>The panel is open: the field behind it rests.</summary>
    public bool IsPanelOpen { get; private set; }

    /// <summary>Raised when the panel opens (true) or closes (false).</summary>
    public event Action<bool>? PanelOpenChanged;

    /// <summary>The expansion's camera move is running; the spawn point is re-placed when it ends.</summary>
    public bool IsCameraMoving { get; private set; }

    private int TutorialDoOnce => World.Settings.GetInt(TutorialDoOnceKey, 0);

    protected override void Start()
    {
        if (TutorialDoOnce == 1)
        {
            if (Tuning.Int("isUpgradeExpandRwActive") == 0) Show(expandRwButton, false);
            if (Tuning.Int("isUpgradeIncomeRwActive") == 0) Show(incomeRwButton, false);
            if (Tuning.Int("isUpgradeBasePlanetRwActive") == 0) Show(basePlanetRwButton, false);
        }
        else
        {
            Show(expandRwButton, false);
            Show(incomeRwButton, false);
            Show(basePlanetRwButton, false);
        }
        if (!rewardedVideosOffered)
            foreach (var button in RewardButtons()) Show(button, false);
        mainCamera ??= Camera.MainOf(World);
        ExpandLevel(false);
    }

    /// <summary>Brings the camera and the upgrade tutorial in line with the saved expansion level.</summary>
    public void ExpandLevel(bool animate)
    {
        var tutorial = TutorialManager.Instance;
        if (tutorial?.upgTutMask is { } mask && mask.ActiveSelf)
        {
            mask.SetActive(false);
            tutorial.upgTutExpandFinger?.SetActive(false);
            if (TutorialDoOnce == 1)
            {
                if (Tuning.Int("isUpgradeExpandRwActive") == 1) ShowOffered(expandRwButton);
                if (Tuning.Int("isUpgradeIncomeRwActive") == 1) ShowOffered(incomeRwButton);
                if (Tuning.Int("isUpgradeBasePlanetRwActive") == 1) ShowOffered(basePlanetRwButton);
            }
        }

        var pose = PoseFor(DB<GamePlayDB>.Instance.expandLevel);
        CloseUpgradePanel();
        if (pose is null) return;
        cameraController?.SetMaxYPosition(pose);
        var camera = mainCamera ??= Camera.MainOf(World);
        if (camera is null) return;
        var rig = camera.Transform.Parent;
        var setter = pose.GameObject.GetComponent<CameraPositionSetter>();
        var rigTo = new Vector3(setter?.posX ?? 0f, 0f, setter?.posZ ?? 0f);

        World.Tweens.Kill(CameraTweenId);
        if (!animate)
        {
            if (rig is not null) rig.LocalPosition = rigTo;
            camera.Transform.LocalPosition = pose.LocalPosition;
            camera.Transform.LocalRotation = pose.LocalRotation;
            IsCameraMoving = false;
            return;
        }

        IsCameraMoving = true;
        var cameraTransform = camera.Transform;
        var seq = World.Tweens.Sequence();
        if (rig is not null) seq.Append(World.Tweens.LocalMove(rig, rigTo, RigMoveSeconds).SetEase(Ease.Linear));
        seq.Append(World.Tweens.LocalMove(cameraTransform, pose.LocalPosition, CameraMoveSeconds).SetEase(Ease.Linear));
        seq.Join(World.Tweens.LocalRotateTo(cameraTransform, pose.LocalEulerAngles, CameraMoveSeconds).SetEase(Ease.Linear));
        seq.AppendCallback(() =>
        {
            IsCameraMoving = false;
            SpawnPointLocator.Instance?.CheckPosition();
        });
        seq.SetId(CameraTweenId);
        seq.SetTarget(GameObject);
    }

    /// <summary>The pose of an expansion level; past the list (a configuration fault) the last pose, with one error.</summary>
    public Transform? PoseFor(int level)
    {
        if (expandCameraTransforms.Count == 0) return null;
        if ((uint)level < (uint)expandCameraTransforms.Count) return expandCameraTransforms[level];
        if (!_poseWarned)
        {
            _poseWarned = true;
            World.Log.Error($"No camera pose for expansion level {level}; {expandCameraTransforms.Count} poses are set. Using the nearest one.");
        }
        return expandCameraTransforms[level < 0 ? 0 : expandCameraTransforms.Count - 1];
    }

    public void OpenUpgradePanel()
    {
        World.GetService<IAnalyticsService>()?.CustomEvent("UpgradePanel_open", 0);
        SetOpen(true);
        ScalePanel(1f);
        var tutorial = TutorialManager.Instance;
        if (tutorial?.upgTutFinger is { } finger && finger.ActiveSelf)
        {
            finger.SetActive(false);
            tutorial.upgTutMask?.SetActive(true);
            tutorial.upgTutExpandFinger?.SetActive(true);
            Show(expandRwButton, false);
        }
        foreach (var field in fields) field.Refresh();
    }

    public void CloseUpgradePanel()
    {
        World.GetService<IAnalyticsService>()?.CustomEvent("UpgradePanel_close", 0);
        SetOpen(false);
        ScalePanel(0f);
    }

    private void SetOpen(bool open)
    {
        var changed = IsPanelOpen != open;
        IsPanelOpen = open;
        if (openMarker is { IsAlive: true } marker) marker.SetActive(open);
        if (changed) PanelOpenChanged?.Invoke(open);
    }

    /// <summary>Scales the panel on unscaled time (the game speed does not hurry it); closed, its group takes no presses.</summary>
    private void ScalePanel(float to)
    {
        if (upgradePanel is null) return;
        World.Tweens.Complete(PanelTweenId);
        var group = upgradePanel.GetComponent<CanvasGroup>() ?? upgradePanel.AddComponent<CanvasGroup>();
        if (to > 0f)
        {
            group.Alpha = 1f;
            group.BlocksRaycasts = true;
            group.Interactable = true;
        }
        else
        {
            group.BlocksRaycasts = false;
            group.Interactable = false;
        }
        World.Tweens.Scale(upgradePanel.Transform, to, PanelScaleSeconds)
            .SetEase(Ease.Linear)
            .SetUnscaled()
            .SetId(PanelTweenId)
            .OnComplete(() =>
            {
                if (to <= 0f && !IsPanelOpen) group.Alpha = 0f;
            });
    }

    private IEnumerable<GameObject?> RewardButtons() =>
        new[] { expandRwButton, incomeRwButton, basePlanetRwButton, ballSpeedRwButton, offlineEarningRwButton };

    private void ShowOffered(GameObject? button)
    {
        if (rewardedVideosOffered) Show(button, true);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go is not null && go.IsAlive) go.SetActive(on);
    }
}
