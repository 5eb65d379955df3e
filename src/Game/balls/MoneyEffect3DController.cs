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

/// <summary>
/// Keeps finished money texts for the next tick, and the texts of recent amounts: a ball in
/// one range earns the same amount tick after tick, so the string is made once.
/// </summary>
public sealed class MoneyEffectPool : Component
{
    private const int TextCacheLimit = 512;

    private readonly Stack<MoneyEffect3DController> _free = new();
    private readonly List<MoneyEffect3DController> _made = new();
    private readonly Dictionary<float, string> _texts = new();
    private int _steal;

    public Template? moneyFxTemplate;

    /// <summary>
    /// Most texts on screen at once. Thousands of balls earning together would otherwise fill
    /// the screen with unreadable texts and keep creating more; past this the longest-shown
    /// text is taken for the new amount.
    /// </summary>
    public int maxTexts = 400;

    public int Created { get; private set; }

    public int Showing => Created - _free.Count;

    public MoneyEffect3DController? Show(Vector3 position, float amount, bool isSunRange)
    {
        var fx = Take();
        if (fx is null) return null;
        fx.Transform.Position = position;
        fx.Transform.Rotation = Quaternion.Identity;
        fx.SetMoneyText(amount, isSunRange);
        fx.Play();
        return fx;
    }

    internal string TextFor(float value)
    {
        if (_texts.TryGetValue(value, out var s)) return s;
        if (_texts.Count >= TextCacheLimit) _texts.Clear();
        s = "+" + MoneyEffect3DController.MoneyText(value);
        _texts[value] = s;
        return s;
    }

    internal void Return(MoneyEffect3DController fx) => _free.Push(fx);

    private MoneyEffect3DController? Take()
    {
        while (_free.Count > 0)
        {
            var fx = _free.Pop();
            if (fx.IsAlive) return fx;
            Created--;
        }
        if (Created >= maxTexts && _made.Count > 0)
        {
            // Round robin over the made texts: the next one was started the longest ago.
            for (var tries = 0; tries < _made.Count; tries++)
            {
                var fx = _made[_steal];
                _steal = (_steal + 1) % _made.Count;
                if (fx.IsAlive) return fx;
            }
        }
        if (moneyFxTemplate is null) return null;
        var go = World.Instantiate(moneyFxTemplate, Transform.Position, Quaternion.Identity, GameObject);
        var made = go.GetComponent<MoneyEffect3DController>();
        if (made is null)
        {
            World.Destroy(go);
            return null;
        }
        made.Pool = this;
        Created++;
        _made.Add(made);
        return made;
    }
}

/// <summary>
/// Effect objects (explosion, firework) kept for reuse: an effect whose burst has died out
/// goes back to the pool instead of being destroyed.
/// </summary>
public sealed class EffectPool : Component
{
    private readonly Dictionary<Template, List<ParticleBurst>> _byTemplate = new();

    public int Created { get; private set; }

    public ParticleBurst? Play(Template template, Vector3 position)
    {
        if (!_byTemplate.TryGetValue(template, out var list))
        {
            list = new List<ParticleBurst>();
            _byTemplate[template] = list;
        }
        ParticleBurst? burst = null;
        for (var i = 0; i < list.Count; i++)
            if (list[i].IsAlive && !list[i].IsPlaying) { burst = list[i]; break; }
        if (burst is null)
        {
            var go = World.Instantiate(template, position, Quaternion.Identity, GameObject);
            burst = go.GetComponentInChildren<ParticleBurst>();
            if (burst is null) return null;
            list.Add(burst);
            Created++;
        }
        burst.Transform.Position = position;
        burst.Play();
        return burst;
    }
}
