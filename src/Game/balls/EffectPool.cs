using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;

namespace GAME;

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
