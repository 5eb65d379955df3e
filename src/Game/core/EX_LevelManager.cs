using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Core;

/// <summary>
/// Reads the level number and builds its level when created. Past the end of the level list
/// the last level is built again (the number keeps counting); a damaged negative number logs
/// "Invalid Level Index" and starts over at the first level, so the scene is never left empty.
/// </summary>
public sealed class EX_LevelManager : LevelManager<EX_LevelManager, EX_Level>
{
    public const string LevelKey = "level";
    public const string Level3DoOnceKey = "level3DoOnce";

    /// <summary>The level index that carries the black hole and its help.</summary>
    public const int BlackHoleLevel = 2;

    public int currentLevelNumber;

    public GameObject? TutorialPopup;
    public GameObject? tutorialButton;

    /// <summary>Seconds between the black-hole help and its button.</summary>
    public float tutorialButtonDelay = 3f;

    /// <summary>The level number of the running scene (the stored one when the scene has no level manager).</summary>
    public static int CurrentLevelNumber
    {
        get
        {
            var world = World.Current;
            return world.FindFirst<EX_LevelManager>()?.currentLevelNumber ?? world.Settings.GetInt(LevelKey, 0);
        }
    }

    /// <summary>
    /// The stage-target scale of level <paramref name="level"/>; past the list, the last level's
    /// (it is the one built). A scale that is not a positive number counts as 1.
    /// </summary>
    public float StageTargetScale(int level)
    {
        if (levels.Count == 0) return 1f;
        var scale = levels[Math.Clamp(level, 0, levels.Count - 1)].stageTargetScale;
        return float.IsFinite(scale) && scale > 0f ? scale : 1f;
    }

    protected override void Awake()
    {
        var store = World.Settings;
        currentLevelNumber = store.GetInt(LevelKey, 0);

        if (currentLevelNumber == BlackHoleLevel && store.GetInt(Level3DoOnceKey, 0) == 0)
        {
            store.SetInt(Level3DoOnceKey, 1);
            TutorialPopup?.SetActive(true);
            var button = tutorialButton;
            if (button is not null)
                EX_TimeManager.Instance?.Wait(tutorialButtonDelay, () => { if (button.IsAlive) button.SetActive(true); });
        }

        // A manager made on demand (a scene without levels) has nothing to build.
        if (levels.Count == 0) return;
        var level = LoadLevel(Math.Min(currentLevelNumber, levels.Count - 1));
        if (level is null)
        {
            currentLevelNumber = 0;
            store.SetInt(LevelKey, 0);
            level = LoadLevel(0);
        }
        level?.InitiliazeLevel();
    }
}
