/*
 * Spawns a gem label on the game manager's canvas over a point in the world, then tweens it in
 * screen space to the gem counter and destroys it on arrival.
 */
using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Planets;

/// <summary>The "+N" gem that flies from a merged planet to the gem counter.</summary>
public static class GemGainEffect
{
    public const float FlightSeconds = 0.6f;

    public static GameObject? Play(World world, Vector3 worldPosition, string text)
    {
        var gm = world.FindFirst<EX_GameManager>();
        // These checks run before anything is spawned, so a null result leaves no object behind.
        if (gm?.mergeGemGainTemplate is not { } template || gm.canvas is not { } canvas) return null;
        var camera = Camera.MainOf(world);
        if (camera is null) return null;

        var effect = world.Instantiate(template, null, null, canvas);
        // Only the first child is searched; without a Text there, the template's own wording
        // stays.
        if (effect.Children.Count > 0 && effect.Children[0].GetComponent<Text>() is { } label) label.Value = text;
        var rect = effect.GetComponent<RectTransform>();
        if (rect is null) return effect;

        var from = camera.WorldToScreenPoint(worldPosition);
        rect.SetScreenPosition(new Vector2(from.X, from.Y));
        // Read after the start is set: with no counter to aim at, the gem hovers there for the 0.6
        // s.
        var to = gm.gemPosition?.GetComponent<RectTransform>()?.ScreenPosition ?? rect.ScreenPosition;
        // InCubic starts slowly: halfway through the time, only 0.5³ = 12.5% of the path is
        // covered.
        world.Tweens.Vector(() => rect.ScreenPosition, rect.SetScreenPosition, to, FlightSeconds)
            .SetEase(Ease.InCubic)
            .SetTarget(effect.Transform)
            .OnComplete(() => world.Destroy(effect)).Forget();
        world.Tweens.Scale(effect.Transform, new Vector3(1.1f), 0.2f).Forget();
        return effect;
    }
}
