using OrbitMerge.Engine;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Core;

/// <summary>
/// Marks a modal panel. While its object is shown the panel counts as open: the field takes no
/// presses, and Esc presses its <see cref="closeButton"/> (its close or decline button) when it
/// is the topmost open panel that has one. A panel joins by carrying this component; showing and
/// hiding its object is all it does from then on.
/// </summary>
public sealed class PopUp : Component
{
    /// <summary>The button Esc presses; none when the panel has no way to close or decline it.</summary>
    public Button? closeButton;

    /// <summary>Makes <paramref name="panel"/> a pop-up (once), with the button Esc presses.</summary>
    public static PopUp Join(GameObject panel, Button? closeButton)
    {
        var popUp = panel.GetComponent<PopUp>() ?? panel.AddComponent<PopUp>();
        popUp.closeButton = closeButton;
        return popUp;
    }

    protected override void OnEnable() => PopUps.Of(World).Opened(this);

    protected override void OnDisable() => PopUps.Of(World).Closed(this);
}

/// <summary>
/// The open pop-ups of a world, in the order they opened, and the one gate the field asks
/// before it takes a press: <see cref="BlocksField"/>. Besides the <see cref="PopUp"/> panels, a
/// caller can hold the field for a pop-up that has no panel object (<see cref="Hold"/>), and a
/// full-screen ad counts as open while it shows.
/// </summary>
public sealed class PopUps
{
    private readonly World _world;
    private readonly List<PopUp> _open = new();
    private readonly HashSet<object> _holds = new();

    private PopUps(World world) => _world = world;

    public static PopUps Of(World world)
    {
        var popUps = world.GetService<PopUps>();
        if (popUps is null)
        {
            popUps = new PopUps(world);
            world.SetService(popUps);
        }
        return popUps;
    }

    internal void Opened(PopUp popUp)
    {
        _open.Remove(popUp);
        _open.Add(popUp);
    }

    internal void Closed(PopUp popUp) => _open.Remove(popUp);

    /// <summary>Holds the field for <paramref name="holder"/> until <see cref="Release"/> (or until the holder, a component or object, is destroyed).</summary>
    public void Hold(object holder) => _holds.Add(holder);

    public void Release(object holder) => _holds.Remove(holder);

    /// <summary>A pop-up panel is shown, a hold is on, or an ad covers the screen.</summary>
    public bool IsAnyOpen
    {
        get
        {
            Prune();
            return _open.Count > 0 || _holds.Count > 0 || (_world.GetService<IAdService>()?.IsShowingAd ?? false);
        }
    }

    /// <summary>The open panels, the last opened last.</summary>
    public IReadOnlyList<PopUp> Open
    {
        get
        {
            Prune();
            return _open;
        }
    }

    /// <summary>Presses the close or decline button of the topmost open panel that has one; false when there is none.</summary>
    public bool CloseTopmost()
    {
        Prune();
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            if (_open[i].closeButton is { IsAlive: true } button && button.Interactable && button.IsClickable)
            {
                button.Click();
                return true;
            }
        }
        return false;
    }

    /// <summary>The field takes no press now: a pop-up is open, or the pointer is over a widget.</summary>
    public static bool BlocksField(World world) => Of(world).IsAnyOpen || world.Ui.IsPointerOverUI();

    // A panel or holder destroyed with its scene never reports its closing.
    private void Prune()
    {
        _open.RemoveAll(p => !p.IsAlive || !p.IsActiveAndEnabled);
        _holds.RemoveWhere(h => h is Component { IsAlive: false } or GameObject { IsAlive: false });
    }
}
