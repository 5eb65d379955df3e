using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Encounters;

/// <summary>A turret's bullet: flies along its forward direction and is gone after its lifetime in real seconds.</summary>
public sealed class TurretBulletController : Component
{
    public const string BulletTag = "TurretBullet";

    public Rigidbody? rb;

    public void ShotBullet(float force, float duration)
    {
        rb ??= GetComponent<Rigidbody>();
        rb?.AddForce(Transform.Forward * force, ForceMode.VelocityChange);
        var go = GameObject;
        World.Tweens.DelayedCall(Math.Max(0f, duration), () => World.Destroy(go)).SetUnscaled().SetTarget(go);
    }
}
