using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Offers;

namespace OrbitMerge.Game.Scenes;

/// <summary>The start scene's loading screen: a title and a bar that fills while the ad service starts.</summary>
public sealed class LoadingScreen : Component
{
    private float _elapsed;

    /// <summary>0 to 1: how far the wait for the game scene has come (the fallback wait is the whole bar).</summary>
    public float Progress => Math.Clamp(_elapsed / ADManager.FallbackSeconds, 0f, 1f);

    protected override void Update() => _elapsed += World.Time.DeltaTime;
}
