using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Encounters;

// Where the encounters meet the rest of the game's screens: the offer popups, the pop-up
// gate of the field and the gems that fly to the counter.
public sealed partial class EncounterManager
{
    /// <summary>The gem that flies from the reward panel to the gem counter; its first child carries the text.</summary>
    public Template? gemFlightTemplate;

    /// <summary>The reward panel's button that triples the reward for a rewarded video.</summary>
    public GameObject? tripleButton;

    /// <summary>Gem flights started by reward claims in this scene.</summary>
    public int GemFlightsStarted { get; private set; }

    /// <summary>Opens the offer's popup; false when there is none to open, so the countdown goes on at once.</summary>
    private bool OpenOfferPopUp(bool moreTime) => false;

    /// <summary>The triple claim: asks for the rewarded video; <see cref="Get3xRewardedButtonCompleted"/> pays when it has finished.</summary>
    public void TripleClaimButton()
    {
        if (_rewardOpen) EX_UIManager.Instance?.EncounterGet3xRwButton();
    }

    /// <summary>The triple button shows only where a rewarded video can be asked for.</summary>
    private void RefreshTripleButton()
    {
        if (tripleButton is not null) tripleButton.SetActive(EX_UIManager.Instance is not null);
    }

    /// <summary>The reward panel counts as an open pop-up: the field takes no presses meanwhile.</summary>
    private void SetPopUpOpen(bool open) { }

    /// <summary>One gem flying from the middle of the screen to the gem counter, a little apart from the others.</summary>
    private void GemMoveToText()
    {
        GemFlightsStarted++;
        var gm = World.FindFirst<EX_GameManager>();
        if (gemFlightTemplate is null || gm?.canvas is not { } canvas) return;
        var gem = World.Instantiate(gemFlightTemplate, null, null, canvas);
        var rect = gem.GetComponent<RectTransform>();
        if (rect is null) return;
        var from = new Vector2(World.Screen.Width * 0.5f, World.Screen.Height * 0.5f)
                   + new Vector2(World.Random.Next(-90, 90), World.Random.Next(-60, 60));
        rect.SetScreenPosition(from);
        var to = gm.gemPosition?.GetComponent<RectTransform>()?.ScreenPosition ?? from;
        var delay = 0.03f * (GemFlightsStarted % TripleClaimFlights);
        World.Tweens.Vector(() => rect.ScreenPosition, rect.SetScreenPosition, to, 0.7f)
            .SetDelay(delay).SetEase(Ease.InCubic).SetTarget(gem.Transform)
            .OnComplete(() => World.Destroy(gem));
    }
}
