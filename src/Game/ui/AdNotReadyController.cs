using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;

namespace OrbitMerge.Game.UI;

/// <summary>The "ad not ready" notice: it shakes its text for a second and hides itself after 1.5 s.</summary>
public sealed class AdNotReadyController : Component
{
    public const string ShakeId = "adnotready1";
    public const string HideId = "adnotready2";

    public GameObject? text;

    /// <summary>Largest tilt of the shake, in degrees.</summary>
    public float shakeStrength = 10f;

    public int shakeVibrato = 10;

    protected override void OnEnable()
    {
        var label = text;
        if (label is not null) label.Transform.LocalRotation = Quaternion.Identity;
        World.Tweens.Kill(ShakeId);
        World.Tweens.Kill(HideId);
        var self = GameObject;
        World.Tweens.DelayedCall(1.5f, () => { if (self.IsAlive) self.SetActive(false); }).SetId(HideId);
        if (label is null) return;
        // A shake that fades out: a random tilt, re-drawn vibrato times a second, shrinking to nothing.
        var random = World.Random;
        var angle = 0f;
        var step = -1;
        World.Tweens.Float(0f, 1f, 1f, t =>
        {
            if (!label.IsAlive) return;
            var s = (int)(t * shakeVibrato);
            if (s != step)
            {
                step = s;
                angle = ((float)random.NextDouble() * 2f - 1f) * shakeStrength;
            }
            label.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (1f - t) * MathF.PI / 180f);
        }).SetEase(Ease.Linear).SetId(ShakeId).OnComplete(() =>
        {
            if (label.IsAlive) label.Transform.LocalRotation = Quaternion.Identity;
        });
    }
}
