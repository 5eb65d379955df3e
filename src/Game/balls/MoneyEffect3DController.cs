using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;

namespace GAME;

/// <summary>
/// The floating "+amount" shown where a ball earned: it grows in, rises, and shrinks away.
/// The motion is stepped here rather than by tweens because every income tick of every ball
/// shows one: a pooled text with its own clock keeps the busiest frame free of allocations.
/// </summary>
public sealed class MoneyEffect3DController : Component
{
    public const float GrowSeconds = 0.15f;
    public const float RiseSeconds = 0.5f;
    public const float RiseHeight = 0.5f;
    public const float ShrinkDelay = 0.3f;
    public const float ShrinkSeconds = 0.15f;

    public Text3D? moneyText;
    public Color yellow = new(1f, 0.86f, 0.2f);
    public Color normal = Color.White;

    private float _age = -1f;
    private float _startY;

    /// <summary>Where a finished text goes back to; none removes the object instead.</summary>
    internal MoneyEffectPool? Pool { get; set; }

    public bool IsShowing => _age >= 0f;

    public void SetMoneyText(float value, bool isSunRange)
    {
        if (moneyText is null) return;
        moneyText.Color = isSunRange ? yellow : normal;
        moneyText.Text = Pool is not null ? Pool.TextFor(value) : "+" + MoneyText(value);
    }

    internal static string MoneyText(float value) =>
        EX_GameManager.ReturnMoneyText(value, "F1");

    /// <summary>Starts the grow-in, then the rise and the shrink; the text is removed (or pooled) at the end.</summary>
    public void Play()
    {
        _age = 0f;
        Transform.LocalScale = Vector3.Zero;
        _startY = Transform.LocalPosition.Y;
        if (moneyText is not null) moneyText.Enabled = true;
    }

    /// <summary>Rise and shrink only (when the grow-in has been done by someone else).</summary>
    public void AnimateMoneyText()
    {
        _age = GrowSeconds;
        _startY = Transform.LocalPosition.Y;
        if (moneyText is not null) moneyText.Enabled = true;
    }

    protected override void Update()
    {
        if (_age < 0f) return;
        _age += World.Time.DeltaTime;
        var t = _age;
        float scale;
        if (t < GrowSeconds) scale = EaseOutQuad(t / GrowSeconds);
        else
        {
            var rise = t - GrowSeconds;
            var p = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(p.X, _startY + RiseHeight * Math.Min(1f, rise / RiseSeconds), p.Z);
            scale = rise < ShrinkDelay ? 1f : 1f - EaseOutQuad(Math.Min(1f, (rise - ShrinkDelay) / ShrinkSeconds));
            if (rise >= ShrinkDelay + ShrinkSeconds && rise >= RiseSeconds)
            {
                Finish();
                return;
            }
        }
        Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    private void Finish()
    {
        _age = -1f;
        Transform.LocalScale = Vector3.Zero;
        if (moneyText is not null) moneyText.Enabled = false;
        if (Pool is not null) Pool.Return(this);
        else World.Destroy(GameObject);
    }

    private static float EaseOutQuad(float x) => 1f - (1f - x) * (1f - x);
}
