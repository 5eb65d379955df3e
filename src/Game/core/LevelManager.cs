namespace OrbitMerge.Game.Core;

/// <summary>Keeps the scene's level list and which of them is current.</summary>
public abstract class LevelManager<T, U> : Singleton<T>
    where T : LevelManager<T, U>, new()
    where U : Level
{
    /// <summary>The level objects, in order; set in the scene.</summary>
    public List<U> levels = new();

    protected U? _currentLevel;
    protected int _currentLevelIndex;

    /// <summary>Makes level <paramref name="index"/> current; none with the error "Invalid Level Index" when out of range.</summary>
    public virtual U? LoadLevel(int index)
    {
        if (index < 0 || index >= levels.Count)
        {
            World.Log.Error("Invalid Level Index");
            return null;
        }
        _currentLevelIndex = index;
        _currentLevel = levels[index];
        return _currentLevel;
    }

    public int LevelCount() => levels.Count;

    public U? LoadRandomLevel() => levels.Count == 0 ? null : LoadLevel(World.Random.Next(levels.Count));

    public U? RestartLevel() => LoadLevel(_currentLevelIndex);

    public U? NextLevel() => LoadLevel(levels.Count == 0 ? 0 : (_currentLevelIndex + 1) % levels.Count);

    public U? CurrentLevel() => _currentLevel;

    public int CurrentLevelIndex() => _currentLevelIndex;
}
