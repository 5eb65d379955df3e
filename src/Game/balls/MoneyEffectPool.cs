using System.Numerics;
using OrbitMerge.Engine.Scene;

namespace GAME;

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

    /// <summary>
    /// Shows the floating amount at <paramref name="position"/>; while no window draws the
    /// world nothing is shown (the text only feeds the picture) and this returns null.
    /// </summary>
    public MoneyEffect3DController? Show(Vector3 position, float amount, bool isSunRange)
    {
        if (!World.IsDrawn) return null;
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
