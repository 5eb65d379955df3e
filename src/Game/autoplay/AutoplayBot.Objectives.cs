using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Objectives;

namespace OrbitMerge.Game.Autoplay;

// The bot's objectives: a completed objective is claimed at once, three times over when a
// video can pay for it, before any other pop-up is answered (the reward panel's close
// button would otherwise wave the claim away).
public sealed partial class AutoplayBot
{
    /// <summary>Objective rewards the bot has claimed.</summary>
    public int ObjectivesClaimed { get; private set; }

    private int _menuLookedAt = -1;

    private IEnumerator<int>? PlayObjectives()
    {
        if (World.FindFirst<ObjectiveManager>() is not { } objectives) return null;
        if (!objectives.CanClaim) return LookAtMenu(objectives);
        if (Visible(objectives.RewardPanel))
        {
            var claim = Visible(objectives.TripleClaimButton) ? objectives.TripleClaimButton : World.Find("ObjectiveClaim");
            if (claim?.GetComponent<Button>() is not { } button || !Ready(button) || !Reachable(button)) return null;
            ObjectivesClaimed++;
            return Click(button);
        }
        // Another pop-up covers the objective area: it is answered first.
        if (Core.PopUps.Of(World).IsAnyOpen) return null;
        if (Visible(objectives.COMPLETED_Button) && objectives.COMPLETED_Button!.GetComponent<Button>() is { } completed && Ready(completed) && Reachable(completed))
            return Click(completed);
        return null;
    }

    /// <summary>Once per objective the bot opens the menu of coming objectives, as a curious player does; closing it is a pop-up answer.</summary>
    private IEnumerator<int>? LookAtMenu(ObjectiveManager objectives)
    {
        if (_menuLookedAt == objectives.currentObjectiveIndex || Core.PopUps.Of(World).IsAnyOpen) return null;
        if (!Visible(objectives.menuOpenButton) || objectives.menuOpenButton!.GetComponent<Button>() is not { } open || !Ready(open) || !Reachable(open)) return null;
        _menuLookedAt = objectives.currentObjectiveIndex;
        return Click(open);
    }

    /// <summary>A press at the button's middle lands on it (nothing else is drawn over it there).</summary>
    private bool Reachable(Button button)
    {
        if (button.GetComponent<RectTransform>() is not { } rt) return false;
        var hit = World.Ui.Raycast(rt.ScreenCenter);
        for (var go = hit?.GameObject; go is not null; go = go.Parent)
            if (go == button.GameObject) return true;
        return false;
    }
}
