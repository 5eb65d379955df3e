using OrbitMerge.Game.UI;
using OrbitMerge.Services.Haptics;

namespace OrbitMerge.Game.Core;

/// <summary>The game state. Income stops and the field ignores touches in <see cref="Win"/>.</summary>
public enum STATE
{
    Play = 0,
    Pause = 1,
    Lose = 2,
    Win = 3,
}

/// <summary>
/// The shared part of the game manager: the state and the base steps of winning and losing.
/// The state starts at Pause in every scene load and changes only through Win, Lose and
/// ContinueGame.
/// </summary>
public abstract class GameManager<T> : Singleton<T> where T : GameManager<T>, new()
{
    public STATE state = STATE.Pause;

    /// <summary>Base step of a level win: confetti, the next level stored, the stars.</summary>
    public virtual void Win()
    {
        var ui = EX_UIManager.Instance;
        ui?.ConfettiEnable();
        World.Settings.SetInt(EX_LevelManager.LevelKey, EX_LevelManager.CurrentLevelNumber + 1);
        state = STATE.Win;
        World.GetService<IHaptics>()?.Play(HapticType.Success);
        ui?.ShowLevelCompletePanel(3);
    }

    public virtual void Lose()
    {
    }

    /// <summary>Kept for levels that reward a flawless run; no level calls it.</summary>
    public virtual void Perfect()
    {
    }
}
