using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;
using OrbitMerge.Services.Ads;
using OrbitMerge.Services.Analytics;

namespace OrbitMerge.Game.Platform;

/// <summary>
/// Drives the outside services from the frame loop: their notifications (initialised,
/// configuration loaded, video results) are delivered here, on the main thread, once a
/// frame. Lives for the whole run; the first request creates it when the scene has none.
/// </summary>
public sealed class ServicePump : Singleton<ServicePump>
{
    private IAdService? _ads;
    private IAnalyticsService? _analytics;

    protected override void Awake()
    {
        World.KeepAcrossLoads(GameObject);
        _ads = World.GetService<IAdService>();
        _analytics = World.GetService<IAnalyticsService>();
        if (_analytics is { IsInitialized: false }) _analytics.Initialize();
    }

    protected override void Update()
    {
        // Videos and their timers run in real time: a sped-up game must not shorten an ad.
        _ads?.Update(World.Time.UnscaledDeltaTime);
        _analytics?.Update();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        _analytics?.Flush();
    }
}
