using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Core;

/// <summary>
/// How stages and levels follow each other. The stage bar fills with the money earned this
/// stage; reaching the stage's target wins the stage: the next stage is saved, the markers
/// move on and the scene reloads at once with the cleared field, where a banner says which
/// stage was won. After the last marker of a level the level is won and the level-complete
/// panel shows instead.
/// </summary>
public partial class EX_GameManager
{
    /// <summary>Stage number at which the current level began; gives the marker after a reload.</summary>
    public const string LevelFirstStageKey = "levelFirstStage";

    /// <summary>Index of a level whose markers were all cleared and that the player chose to keep playing.</summary>
    public const string LevelClearedKey = "levelCleared";

    private bool _stageEnding;

    /// <summary>True from the moment a stage target is reached until the scene reloads.</summary>
    public bool IsStageEnding => _stageEnding;

    /// <summary>Stages won since the current level began.</summary>
    public int StagesWonThisLevel
    {
        get
        {
            var store = World.Settings;
            if (!store.HasKey(LevelFirstStageKey)) store.SetInt(LevelFirstStageKey, Stage);
            return Math.Max(0, Stage - store.GetInt(LevelFirstStageKey, Stage));
        }
    }

    /// <summary>The current level was already won once (its markers cleared) and kept for play.</summary>
    public bool IsCurrentLevelCleared =>
        World.Settings.GetInt(LevelClearedKey, -1) == EX_LevelManager.CurrentLevelNumber;

    /// <summary>Restores the markers from the saved stage count, so progress shows after a reload.</summary>
    private void StartFlow()
    {
        if (Stats.PendingStageBanner is int cleared)
        {
            Stats.PendingStageBanner = null;
            EX_UIManager.Instance?.ShowStageBanner(cleared);
        }

        var won = StagesWonThisLevel;
        currentStageIndex = Math.Clamp(won, 0, Math.Max(0, stageCount - 1));
        var markers = StageUIManager.Instance;
        if (markers is null) return;
        markers.StartStageUIManager();
        for (var i = 0; i < currentStageIndex; i++) markers.NextStage();
        if (won >= stageCount) markers.Finish();
    }

    private void UpdateFlow()
    {
        // A scene on its way out (a level left) wins nothing: the next scene weighs the stage.
        if (_stageEnding || state == STATE.Win || state == STATE.Lose || World.Scenes.IsLoadPending) return;
        // A won stage clears the field; the tutorial needs its planets, so the win waits for its end.
        if (TutorialManager.Instance is { IsTutorialActive: true }) return;
        var target = CurrentStageTarget;
        if (!float.IsFinite(target) || DB<MoneyDB>.Instance.totalMoney < target) return;
        CompleteStage();
    }

    /// <summary>The current stage's target has been reached: win it and move on.</summary>
    public void CompleteStage()
    {
        if (_stageEnding || state == STATE.Win || state == STATE.Lose) return;
        _stageEnding = true;
        var cleared = Stage;
        TriggerLevelCompleted();
        NextStage();
        // The level-complete panel takes over after the last marker. Otherwise the field is
        // rebuilt at once: the saved field is already the next stage's, and planets left on
        // screen would be merged and bought against entries that are gone.
        if (state == STATE.Win) return;
        Stats.PendingStageBanner = cleared;
        GoNextStage();
    }

    /// <summary>Moves to the next level: the field is cleared and the scene reloads.</summary>
    public void AdvanceLevel()
    {
        var current = EX_LevelManager.CurrentLevelNumber;
        var next = current + 1;
        // The stage goes on at the next level. Where the two levels' stages ask different money
        // (the black-hole level asks more), its earnings keep their share of the target, so
        // arriving neither wins the stage at once nor sets it back.
        if (World.FindFirst<EX_LevelManager>() is { } levels)
        {
            var from = levels.StageTargetScale(current);
            var to = levels.StageTargetScale(next);
            if (from != to)
            {
                var money = DB<MoneyDB>.Instance;
                money.totalMoney *= to / from;
                money.Save();
            }
        }
        DB<GamePlayDB>.Instance.NextLevelDataSetup();
        World.Settings.SetInt(EX_LevelManager.LevelKey, next);
        World.Settings.SetInt(LevelFirstStageKey, Stage);
        World.Settings.DeleteKey(LevelClearedKey);
        World.Scenes.ReloadActive();
    }

    /// <summary>
    /// Continue from the level-complete panel: keep playing the won level for another round of
    /// markers. The win had already stored the next level, so the current one is stored back and
    /// remembered as cleared (its next-level control is then free, nothing earned is lost). The
    /// scene reloads because the win cleared the saved field.
    /// </summary>
    public void ContinueOnThisLevel()
    {
        var current = EX_LevelManager.CurrentLevelNumber;
        ContinueGame();
        World.Settings.SetInt(EX_LevelManager.LevelKey, current);
        World.Settings.SetInt(LevelClearedKey, current);
        World.Settings.SetInt(LevelFirstStageKey, Stage);
        GoNextStage();
    }
}
