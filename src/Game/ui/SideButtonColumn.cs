using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.UI;

/// <summary>
/// Stacks the shown buttons of a column from the top without gaps, so the offers that are on
/// offer sit together at the screen's edge whichever of them come and go.
/// </summary>
public sealed class SideButtonColumn : Component
{
    /// <summary>The column's buttons, in order from the top.</summary>
    public List<GameObject> buttons = new();

    /// <summary>Anchored position of the top slot and the distance to the next one, canvas units.</summary>
    public Vector2 first;
    public float step = 150f;

    private int _shownMask = -1;

    protected override void LateUpdate()
    {
        var mask = 0;
        for (var i = 0; i < buttons.Count; i++)
            if (buttons[i].IsAlive && buttons[i].ActiveSelf) mask |= 1 << i;
        if (mask == _shownMask) return;
        _shownMask = mask;
        var slot = 0;
        for (var i = 0; i < buttons.Count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            if (buttons[i].GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = first + new Vector2(0f, -step * slot);
            slot++;
        }
    }
}
