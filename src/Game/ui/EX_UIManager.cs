namespace OrbitMerge.Game.UI;

/// <summary>The game's main user-interface manager. Its boost timer panels live in a file of their own.</summary>
public partial class EX_UIManager : UIManager<EX_UIManager>
{
    public override void NextLevelButton() => base.NextLevelButton();

    public override void ReviveButton() => base.ReviveButton();

    public override void ReplayButton() => base.ReplayButton();

    public override void PlayButton() => base.PlayButton();
}
