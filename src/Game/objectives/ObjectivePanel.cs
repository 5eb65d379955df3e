/*
 * Writes one objective's target and gem reward into the widgets of a menu entry; the objective's
 * type picks which target widgets are written, and unset ones are skipped.
 */
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Objectives;

/// <summary>One entry of the objectives menu: what a coming objective asks for and pays.</summary>
public sealed class ObjectivePanel : Component
{
    public Text? rewardText;
    public GameObject? nextObjective;
    public Text? mergeTargetText;
    public Image? mergePlanetImage;
    public Text? moneyText;
    public Text? spaceshipHealthText;

    /// <summary>
    /// Widgets of the other types are neither cleared nor hidden here, so they keep what they
    /// showed before.
    /// </summary>
    public void Fill(Objectives objective, bool isNext)
    {
        switch (objective.ObjectiveType)
        {
            case Objectives.Type.SPACE:
                if (spaceshipHealthText is not null) spaceshipHealthText.Value = objective.ObjectiveCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            case Objectives.Type.MONEY:
                if (moneyText is not null) moneyText.Value = EX_GameManager.ReturnMoneyText(objective.ObjectiveCount, "F1");
                break;
            default:
                // The fallback name is one higher than the count: with no manager or a null
                // sprite, a count of 4 gives "planet_5".
                if (mergePlanetImage is not null)
                    mergePlanetImage.Sprite = EX_GameManager.Instance?.GetPlanetSprite(objective.ObjectiveCount) ?? "planet_" + (objective.ObjectiveCount + 1);
                if (mergeTargetText is not null) mergeTargetText.Value = ObjectiveManager.MergeTargetText(objective.ObjectiveCount);
                break;
        }
        if (rewardText is not null) rewardText.Value = EX_GameManager.ReturnMoneyText(objective.RewardGemCount);
        // Set both ways, so refilling an entry with false switches an earlier marker off.
        nextObjective?.SetActive(isNext);
    }
}
