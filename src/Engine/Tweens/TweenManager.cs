namespace OrbitMerge.Engine.Tweens;

/// <summary>Placeholder: filled in by the tween work.</summary>
public sealed class TweenManager
{
    internal TweenManager(World world) => World = world;

    public World World { get; }

    internal void Update(float scaledDelta, float unscaledDelta) { }
}
