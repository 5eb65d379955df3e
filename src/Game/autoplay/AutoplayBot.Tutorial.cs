using System.Numerics;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Tutorial;

namespace OrbitMerge.Game.Autoplay;

// The first-run tutorial: the buy and drag steps are what the bot does anyway. The tap step
// asks for taps on the empty field, so while its pointer shows the bot taps where the arrow
// points; the merge step takes the new planet onto the first, as a new player does.
public sealed partial class AutoplayBot
{
    public int TutorialTaps { get; private set; }

    private IEnumerator<int>? FollowTutorial()
    {
        if (World.FindFirst<TutorialManager>() is not { IsTutorialActive: true } tutorial) return null;
        // The merge step: the new planet onto the locked first one, which cannot be picked up.
        if (tutorial.TutorialStep == 5 && EX_GameManager.Instance is { } game)
        {
            var nest = game.PlanetControllers.FirstOrDefault(p => p.GameObject.Tag == Planets.PlanetController.NestTag);
            var other = game.PlanetControllers.FirstOrDefault(p => p != nest && !p.isMerging);
            if (nest is null || other is null || nest.isMerging) return null;
            return Drag(other, nest);
        }
        if (tutorial.clickerTutorialHand is not { ActiveInHierarchy: true } hand) return null;
        var arrow = hand.Children.FirstOrDefault(c => c.Name == "Arrow")?.GetComponent<Engine.UI.RectTransform>();
        if (arrow is null) return null;
        var rect = arrow.ScreenRect;
        TutorialTaps++;
        return Tap(new Vector2(rect.Center.X, rect.Y - 10f));
    }

    private IEnumerator<int> Tap(Vector2 at)
    {
        Pointer!.Press(at);
        yield return 1;
        Pointer.Release(at);
        yield return 2;
    }
}
