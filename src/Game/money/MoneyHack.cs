using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.Money;

/// <summary>
/// MoneyHack: a cheat for designers, not a hack against the player's money.
/// A designer's tool for trying late-game content: the M key adds a fortune, and so does a
/// secret knock on two hidden corner buttons (five taps on the right one, then taps on the left).
/// </summary>
public sealed class MoneyHack : Component
{
    public Button? leftBtn;
    public Button? rightBtn;
    public int rightCounter;
    public int leftCounter;

    protected override void OnEnable()
    {
        if (leftBtn is not null) leftBtn.Clicked += LeftClick;
        if (rightBtn is not null) rightBtn.Clicked += RightClick;
    }

    protected override void OnDisable()
    {
        if (leftBtn is not null) leftBtn.Clicked -= LeftClick;
        if (rightBtn is not null) rightBtn.Clicked -= RightClick;
    }

    protected override void Update()
    {
        // Keys go through the raw snapshot so the tool works while the field input is switched off.
        if (!World.Input.Raw.KeysPressed.Contains(Key.M)) return;
        var money = MoneyManager.Instance;
        money?.IncreaseMoney(1e10f);
        money?.IncreaseGem(1e9f);
    }

    public void RightClick() => rightCounter++;

    public void LeftClick()
    {
        if (rightCounter < 5) return;
        if (leftCounter > 1)
        {
            leftCounter = 0;
            var money = MoneyManager.Instance;
            money?.IncreaseMoney(1000000f);
            money?.IncreaseGem(1000000f);
        }
        leftCounter++;
    }
}
