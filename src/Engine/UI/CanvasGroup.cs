using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Engine.UI;

/// <summary>
/// Settings for a whole subtree: its alpha multiplies every graphic below, a false
/// <see cref="Interactable"/> makes every button and slider below unpressable, and a false
/// <see cref="BlocksRaycasts"/> lets presses fall through everything below. Only enabled
/// groups count; nested groups multiply.
/// </summary>
public sealed class CanvasGroup : Component, Tweens.IFadeable
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (float.IsNaN(value)) { UiValues.Reject(this, nameof(Alpha), value, "a number"); return; }
            var alpha = Math.Clamp(value, 0f, 1f);
            if (alpha == _alpha) return;
            _alpha = alpha;
            Changed();
        }
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts == value) return;
            _blocksRaycasts = value;
            Changed();
        }
    }

    private bool _blocksRaycasts = true;

    private void Changed() => GameObject?.World.Ui.StructureChanged();

    internal static float AlphaAbove(GameObject? g)
    {
        var a = 1f;
        for (; g is not null; g = g.Parent)
        {
            var comps = g.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true } cg && cg.IsAlive) a *= cg._alpha;
        }
        return a;
    }

    internal static bool InteractableAt(GameObject? g)
    {
        for (; g is not null; g = g.Parent)
        {
            var comps = g.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, Interactable: false } cg && cg.IsAlive) return false;
        }
        return true;
    }
}
