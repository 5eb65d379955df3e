using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tutorial;

namespace OrbitMerge.Game.Autoplay;

// The bot on a fresh install: while the first-run tutorial runs it does what the pointer on
// screen asks and nothing else, as a new player would: buy where the pointer says, drag the
// planet onto the marked ring, tap the field, drop the second planet on the first.
public sealed partial class AutoplayBot
{
    /// <summary>Tutorial steps the bot carried out.</summary>
    public int TutorialActions { get; private set; }

    /// <summary>True while the tutorial runs; the bot then plays only what <see cref="PlayTutorial"/> returns.</summary>
    private bool InTutorial => World.FindFirst<TutorialManager>() is { IsTutorialActive: true };

    private IEnumerator<int>? PlayTutorial()
    {
        if (World.FindFirst<TutorialManager>() is not { IsTutorialActive: true } tutorial) return null;
        var hand = tutorial.hands.Concat([tutorial.clickerTutorialHand]).FirstOrDefault(h => h is { ActiveInHierarchy: true });
        var game = EX_GameManager.Instance;
        var camera = Camera.MainOf(World);
        if (hand is null || game is null || camera is null) return null;
        var live = game.PlanetControllers;
        switch (hand.Name)
        {
            case "Hand1":
            case "Hand4":
                var buy = World.FindAll<IncrementalButtonController>().FirstOrDefault(b => b.Name == "NewPlanetBuyButton")?.buyBtn;
                if (buy is null || !Ready(buy)) return null;
                TutorialActions++;
                return Click(buy);
            case "Hand3":
                if (live.Count == 0 || tutorial.planetTutorialPoint is null) return null;
                TutorialActions++;
                return DragScreen(Screen(camera, live[0].Transform.Position), FingerOver(camera, tutorial.planetTutorialPoint.Transform.Position));
            case "Hand5":
                var nest = live.FirstOrDefault(p => p.GameObject.Tag == PlanetController.NestTag);
                var other = live.FirstOrDefault(p => p != nest && !p.isMerging);
                if (nest is null || other is null) return null;
                TutorialActions++;
                return DragScreen(Screen(camera, other.Transform.Position), FingerOver(camera, nest.Transform.Position));
            case "ClickerHand":
                // The pointer's arrow points at the field a little below its tip.
                if (hand.Children.FirstOrDefault(c => c.Name == "Arrow")?.GetComponent<RectTransform>() is not { } arrow) return null;
                var rect = arrow.ScreenRect;
                TutorialActions++;
                return Tap(new Vector2(rect.Center.X, rect.Y - 10f));
            default:
                return null;
        }
    }

    private static Vector2 FingerOver(Camera camera, Vector3 ground) =>
        Screen(camera, new Vector3(ground.X, ground.Y, ground.Z - Persistence.Tuning.Float("fingerOffset")));

    private IEnumerator<int> Tap(Vector2 at)
    {
        Pointer!.Press(at);
        yield return 1;
        Pointer.Release(at);
        yield return 2;
    }

    private IEnumerator<int> DragScreen(Vector2 from, Vector2 to)
    {
        Pointer!.Press(from);
        yield return 2;
        for (var i = 1; i <= dragFrames; i++)
        {
            Pointer.MoveTo(Vector2.Lerp(from, to, i / (float)dragFrames));
            yield return 1;
        }
        yield return 4;
        Pointer.Release();
        yield return 4;
    }
}
