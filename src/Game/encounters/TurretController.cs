using GAME;
using System.Numerics;
using System.Runtime.CompilerServices;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;

namespace OrbitMerge.Game.Encounters;

/// <summary>
/// A turret that shoots at balls in its range. Balls carry a small trigger tagged
/// "BallTurretTrigger" that the turret's own trigger lists while it is inside; every
/// <see cref="fireRate"/> seconds of game time the turret picks one of them at random and, if
/// it is within <see cref="shotRange"/>, turns its gun to it and fires a bullet from the barrel.
/// A ball a bullet touches is lost.
/// </summary>
public sealed class TurretController : Component, ITurretVolume
{
    public const string TargetTag = BallTags.TurretTarget;

    /// <summary>Seconds between two looks for balls whose target is still off (balls bought since).</summary>
    public const float ArmInterval = 1f;

    private float _armTimer;
    private readonly List<BallController> _balls = new();

    public float shotRange = 6f;
    public Transform? gun;
    public Transform? barrel;
    public Template? bulletTemplate;
    public float fireRate = 0.2f;
    public float bulletDestroyDuration = 3f;
    public float bulletForce = 10f;
    public readonly List<Transform> inRangeTargets = new();
    public float fireTimer;
    public Transform? shotTarget;

    /// <summary>Where fired bullets are placed in the hierarchy (the scene root when none).</summary>
    public GameObject? bulletParent;

    /// <summary>Targets chosen so far, and shots fired.</summary>
    public int TargetsChosen { get; private set; }
    public int ShotsFired { get; private set; }

    protected override void Start() => ArmBalls();

    /// <summary>Balls carry their target switched off; a turret in the field switches it on.</summary>
    private void ArmBalls()
    {
        _balls.Clear();
        World.FindAll(_balls);
        for (var i = 0; i < _balls.Count; i++) _balls[i].ArmTurretTarget(this);
    }

    /// <summary>
    /// Whether a sphere of radius <paramref name="reach"/> at <paramref name="position"/> lies
    /// clear of the turret's own volume (a sphere collider on the turret) in physics step
    /// <paramref name="step"/>. A turret without one, or one whose shape is not a plain sphere,
    /// is never clear.
    /// </summary>
    // Asked by every flying ball at every step from the turret's first appearance on, late in
    // a run: compiled optimised at once rather than after the runtime's tiering catches up.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool OutOfReach(long step, Vector3 position, float reach)
    {
        if (_volumeStep != step)
        {
            _volumeStep = step;
            _volume ??= GetComponent<SphereCollider>();
            if (_volume is not null)
            {
                var s = Vector3.Abs(Transform.LossyScale);
                _volumeRadius = _volume.Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
                _volumeCentre = Transform.TransformPoint(_volume.Center);
            }
        }
        if (_volume is null) return false;
        var clear = _volumeRadius + reach;
        return Vector3.DistanceSquared(position, _volumeCentre) > clear * clear;
    }

    // The volume's world centre and radius, kept for the physics step they were read in: every
    // ball asks before the same step, and nothing moves the turret between their hooks.
    private long _volumeStep = -1;
    private Vector3 _volumeCentre;
    private float _volumeRadius;

    private SphereCollider? _volume;

    protected override void Update()
    {
        _armTimer += World.Time.DeltaTime;
        if (_armTimer >= ArmInterval)
        {
            _armTimer = 0f;
            ArmBalls();
        }
        fireTimer += World.Time.DeltaTime;
        if (fireTimer < fireRate) return;
        fireTimer = 0f;
        inRangeTargets.RemoveAll(t => !t.GameObject.IsAlive || !t.GameObject.ActiveInHierarchy);
        if (inRangeTargets.Count == 0) return;
        shotTarget = inRangeTargets[World.Random.Next(inRangeTargets.Count)];
        TargetsChosen++;
        if (Vector3.Distance(Transform.Position, shotTarget.Position) > shotRange) return;
        Shoot(shotTarget);
    }

    private void Shoot(Transform target)
    {
        var turn = gun ?? Transform;
        World.Tweens.Kill(turn, complete: true);
        var look = target.Position - turn.Position;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f)
        {
            var yaw = MathF.Atan2(look.X, look.Z);
            World.Tweens.RotateTo(turn, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), 0.15f).SetEase(Ease.Linear);
        }
        if (bulletTemplate is null) return;
        var from = barrel ?? turn;
        // The bullet leaves towards the target: the gun turns in 0.15 s, the bullet goes now.
        var direction = look.LengthSquared() > 1e-6f ? Vector3.Normalize(look) : from.Forward;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
        var bullet = World.Instantiate(bulletTemplate, from.Position, rotation, bulletParent);
        ShotsFired++;
        bullet.GetComponent<TurretBulletController>()?.ShotBullet(bulletForce, bulletDestroyDuration);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != TargetTag) return;
        var t = other.GameObject.Transform;
        if (!inRangeTargets.Contains(t)) inRangeTargets.Add(t);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != TargetTag) return;
        inRangeTargets.Remove(other.GameObject.Transform);
    }
}

