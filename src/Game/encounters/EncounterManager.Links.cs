using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Offers;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Encounters;

// Where the encounters meet the rest of the game's screens: the offer popups, the reward
// videos and the gems that fly to the counter. The reward panel is a pop-up of the field's
// gate by its own component, so the field rests while it shows.
public sealed partial class EncounterManager
{
    /// <summary>The gem that flies from the reward panel to the gem counter; its first child carries the text.</summary>
    public Template? gemFlightTemplate;

    /// <summary>The reward panel's button that triples the reward for a rewarded video.</summary>
    public GameObject? tripleButton;

    /// <summary>Gem flights started by reward claims in this scene.</summary>
    public int GemFlightsStarted { get; private set; }

    /// <summary>Opens the offer's popup; false when there is none to open, so the countdown goes on at once.</summary>
    private bool OpenOfferPopUp(bool moreTime)
    {
        var offers = World.FindFirst<RewardedButtonManager>();
        if (offers is null) return false;
        if (moreTime)
        {
            if (offers.moreTimeBlackHolePopUp is null) return false;
            offers.OpenMoreTimeBlackHolePopUp();
        }
        else
        {
            if (offers.X2DamagePopUp is null) return false;
            offers.Open2XDamagePopUp();
        }
        return true;
    }

    /// <summary>
    /// The reward videos of the encounter pay through the running scene's manager. The grants
    /// live for the whole run, so the first scene supplies them once and every later scene's
    /// manager is found when a video pays.
    /// </summary>
    protected override void Awake()
    {
        var grants = EX_UIManager.Grants;
        grants.TakeMoreTimeBlackHoleReward ??= taken => World.FindFirst<EncounterManager>()?.TakeMoreTimeBlackHoleReward(taken);
        grants.Take2XDamageReward ??= taken => World.FindFirst<EncounterManager>()?.Take2XDamageReward(taken);
        grants.EncounterGet3xRewardedButtonCompleted ??= () => World.FindFirst<EncounterManager>()?.Get3xRewardedButtonCompleted();
    }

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
