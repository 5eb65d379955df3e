using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace GAME;

/// <summary>
/// The mouth of a launcher: on every throw it kicks out along the launcher to
/// <see cref="RecoilX"/> and comes back, twice there-and-back with in-out-sine easing. A throw
/// during a kick first jumps the running one to its end. Stepped here (no tween) because the
/// launchers throw many times a second once the speed upgrade is bought.
/// </summary>
public sealed class LauncherMouth : Component
{
    public const float RecoilX = -2.7f;
    public const float LegSeconds = 0.2f;
    public const int Legs = 2;

    private float _restX;
    private float _age = -1f;

    public bool IsRecoiling => _age >= 0f;

    protected override void Awake() => _restX = Transform.LocalPosition.X;

    public void Recoil()
    {
        if (_age >= 0f) SetX(_restX);
        _age = 0f;
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += World.Time.DeltaTime;
        if (_age >= LegSeconds * Legs)
        {
            _age = -1f;
            SetX(_restX);
            return;
        }
        var leg = _age / LegSeconds;
        var within = leg - MathF.Floor(leg);
        // Odd legs run back (yoyo).
        if (((int)leg & 1) == 1) within = 1f - within;
        var eased = -(MathF.Cos(MathF.PI * within) - 1f) / 2f;
        SetX(_restX + (RecoilX - _restX) * eased);
    }

    private void SetX(float x)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
