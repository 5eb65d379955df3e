using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Analytics;

/// <summary>
/// Talks to the social service: activates the app when first created, and offers three
/// level-related app events to scene bindings. One lives for the whole run; a copy in a later
/// scene removes itself.
/// </summary>
public sealed class LevelEventsReporter : Component
{
    public const string LevelEndEvent = "Level_End";
    public const string GameOverEvent = "Game_Over";

    /// <summary>The one live reporter of the running world.</summary>
    public static LevelEventsReporter? Instance => GameRegistry.Current.GetKept<LevelEventsReporter>();

    private ISocialService? _social;

    protected override void Awake()
    {
        var registry = GameRegistry.Of(World);
        if (registry.GetKept<LevelEventsReporter>() is { } live && live != this)
        {
            World.Destroy(GameObject);
            return;
        }
        registry.SetKept(this);
        World.KeepAcrossLoads(GameObject);
        _social = World.GetService<ISocialService>();
        if (_social is null) return;
        if (_social.IsInitialized) _social.ActivateApp();
        else _social.Initialize(() => _social.ActivateApp());
    }

    protected override void OnDestroy()
    {
        var registry = GameRegistry.Of(World);
        if (registry.GetKept<LevelEventsReporter>() == this) registry.SetKept<LevelEventsReporter>(null);
    }

    public void LogAchievedLevelEvent(string Level_Name, string Level_Type, int Currency) =>
        _social?.LogAppEvent(LocalSocialService.AchievedLevelEvent, null, new Dictionary<string, object?>
        {
            [LocalSocialService.LevelParameter] = Level_Name,
            [LocalSocialService.ContentTypeParameter] = Level_Type,
            ["virtual_currency"] = Currency,
        });

    /// <summary>The revive panel's event; only the level, its type and the obstacle are sent.</summary>
    public void LogRevivePanel(string Level_Name, string Level_Type, int Currency, int Score, int Time_Spent, string Obstacle) =>
        _social?.LogAppEvent(LevelEndEvent, null, new Dictionary<string, object?>
        {
            [LocalSocialService.LevelParameter] = Level_Name,
            [LocalSocialService.ContentTypeParameter] = Level_Type,
            ["obstacle"] = Obstacle,
        });

    public void LogGameOver(string Level_Name, string Level_Type, int Currency, int Score, int Time_Spent, string Obstacle) =>
        _social?.LogAppEvent(GameOverEvent, null, new Dictionary<string, object?>
        {
            [LocalSocialService.LevelParameter] = Level_Name,
            [LocalSocialService.ContentTypeParameter] = Level_Type,
            ["virtual_currency"] = Currency,
            ["score"] = Score,
            ["time_spent"] = Time_Spent,
            ["obstacle"] = Obstacle,
        });
}
