using System.Numerics;

namespace OrbitMerge.Engine.Tweens;

public sealed partial class TweenManager
{
    // Ended tweens whose callers let go of them (Tween.Forget), by kind, handed out again by the
    // factories. Each list is capped, so a burst (the win confetti) keeps no more than a frame's
    // worth of spares.
    private const int PoolCap = 128;
    private readonly Stack<ValueTween<float>> _freeF1 = new();
    private readonly Stack<ValueTween<Vector2>> _freeV2 = new();
    private readonly Stack<ValueTween<Vector3>> _freeV3 = new();
    private readonly Stack<PunchTween> _freePunch = new();
    private readonly Stack<RotateByTween> _freeRotateBy = new();
    private readonly Stack<CallTween> _freeCall = new();

    /// <summary>Spare tweens waiting to be handed out again (for tests and probes).</summary>
    public int PooledCount => _freeF1.Count + _freeV2.Count + _freeV3.Count + _freePunch.Count + _freeRotateBy.Count + _freeCall.Count;

    /// <summary>Keeps an ended, forgotten tween that is out of the pass for a later factory call.</summary>
    internal void Recycle(Tween t)
    {
        if (!t.Forgotten || t.Pooled || t.Owner is not null || t.Listed || !t.IsDone) return;
        t.Release();
        switch (t)
        {
            case ValueTween<float> f: Keep(_freeF1, f); break;
            case ValueTween<Vector2> v2: Keep(_freeV2, v2); break;
            case ValueTween<Vector3> v3: Keep(_freeV3, v3); break;
            case PunchTween p: Keep(_freePunch, p); break;
            case RotateByTween r: Keep(_freeRotateBy, r); break;
            case CallTween c: Keep(_freeCall, c); break;
        }
    }

    private static void Keep<T>(Stack<T> free, T t)
    {
        if (free.Count < PoolCap) free.Push(t);
    }
}
