/*
 * Runs a one-shot confetti shower on each enable and then hides its own GameObject. The piece
 * images are built on the first enable and reused afterwards, so later showings only reset and
 * re-tween them. Every tween carries this component as its target, which lets one Kill call stop
 * the whole shower, both before a restart and on disable.
 */
using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Engine.UI;

namespace OrbitMerge.Game.UI;

/// <summary>Win confetti: every time it is shown, a shower of coloured pieces falls and spins across the screen.</summary>
public sealed class ConfettiController : Component
{
    private static readonly Color[] Colours =
    {
        new(1f, 0.33f, 0.4f), new(1f, 0.82f, 0.2f), new(0.3f, 0.85f, 1f), new(0.5f, 1f, 0.45f), new(0.8f, 0.45f, 1f),
    };

    public int pieces = 48;
    public float fallSeconds = 2.4f;

    private readonly List<RectTransform> _pieces = new();

    protected override void OnEnable()
    {
        // Changing the piece count after the first showing has no effect, because the list is
        // already filled.
        if (_pieces.Count == 0)
            for (var i = 0; i < pieces; i++)
            {
                var image = UiBuilder.Image(GameObject, "Piece", null, new Vector2(18f, 30f), Vector2.Zero, Anchor.Top, Colours[i % Colours.Length]);
                image.RaycastTarget = false;
                image.CornerRadius = 4f;
                _pieces.Add(image.RectTransform);
            }

        var random = World.Random;
        World.Tweens.Kill(this);
        foreach (var rt in _pieces)
        {
            // Start x falls between -500 and 500; the end drifts from it by up to 200 either way.
            var x = ((float)random.NextDouble() - 0.5f) * 1000f;
            var start = new Vector2(x, 40f + (float)random.NextDouble() * 300f);
            var end = new Vector2(x + ((float)random.NextDouble() - 0.5f) * 400f, -2000f);
            rt.AnchoredPosition = start;
            // Upright, as a new piece starts: a shower cut short leaves its pieces turned.
            rt.Transform.LocalRotation = Quaternion.Identity;
            var delay = (float)random.NextDouble() * 0.8f;
            World.Tweens.AnchorMove(rt, end, fallSeconds)
                .SetEase(Ease.InQuad).SetDelay(delay).SetTarget(this).Forget();
            // Next(3) yields 0 to 2, so a piece makes one to three whole turns.
            World.Tweens.RotateBy(rt.Transform, Vector3.UnitZ, 360f * (1 + random.Next(3)), fallSeconds)
                .SetEase(Ease.Linear).SetDelay(delay).SetTarget(this).Forget();
        }
        var self = GameObject;
        // With the defaults this hides at 3.4 s, after the latest piece lands at about 0.8 + 2.4 =
        // 3.2 s.
        World.Tweens.DelayedCall(fallSeconds + 1f, () => { if (self.IsAlive) self.SetActive(false); }).SetTarget(this).Forget();
    }

    protected override void OnDisable() => World.Tweens.Kill(this);
}
