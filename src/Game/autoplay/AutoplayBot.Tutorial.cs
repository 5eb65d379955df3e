using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Game.Tutorial;

namespace OrbitMerge.Game.Autoplay;

/// <summary>The bot's part in the first-run tutorial: while the tap pointer asks for it, it taps the empty field.</summary>
public sealed partial class AutoplayBot
{
    /// <summary>Where the bot taps the field for the tutorial: open ground between the launcher and the sun.</summary>
    public static readonly Vector3[] TapSpots = { new(2.5f, 0f, 1.5f), new(-2.5f, 0f, 4f), new(1.5f, 0f, 5.5f) };

    private IEnumerator<int>? TapForTutorial()
    {
        if (TutorialManager.Instance is not { IsTutorialActive: true, clickerTutorialHand: { ActiveSelf: true } }) return null;
        if (Camera.MainOf(World) is not { } camera) return null;
        foreach (var spot in TapSpots)
        {
            var at = Screen(camera, spot);
            if (World.Ui.Raycast(at) is not null) continue;
            return Tap(at);
        }
        return null;
    }

    private IEnumerator<int> Tap(Vector2 at)
    {
        Pointer!.Press(at);
        yield return 1;
        Pointer.Release(at);
        yield return 3;
    }
}
