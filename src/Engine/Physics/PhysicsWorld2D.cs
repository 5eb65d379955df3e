using System.Numerics;

namespace OrbitMerge.Engine.Physics;

/// <summary>The screen-space half: UI drop zones are few, so every pair is looked at directly.</summary>
public sealed partial class PhysicsWorld
{
    private readonly MemberList<Collider2D> _colliders2D = new();
    private readonly PairTracker<Collider2DPairOps> _pairs2D;

    public int Collider2DCount => _colliders2D.Count;

    public int TriggerPairCount2D => _pairs2D.Count;

    public bool AreTouching(Collider2D a, Collider2D b) => _pairs2D.Contains(a, b);

    /// <summary>Replaces the contents of <paramref name="results"/> with every enabled 2D collider containing the screen point.</summary>
    public int OverlapPoint2D(Vector2 screenPoint, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        for (var i = 0; i < _colliders2D.Count; i++)
            if (_colliders2D[i].OverlapPoint(screenPoint)) results.Add(_colliders2D[i]);
        return results.Count;
    }

    internal void AddCollider2D(Collider2D c)
    {
        if (_colliders2D.Add(c)) GiveId(c);
    }

    internal void RemoveCollider2D(Collider2D c)
    {
        // Out of the world before the exits go: a handler that switches the collider straight
        // back on puts it back in.
        _colliders2D.Remove(c);
        _pairs2D.Release(c, !World.IsQuitting);
    }

    private void Step2D()
    {
        _pairs2D.BeginStep();
        var n = _colliders2D.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _colliders2D[i];
            c.UpdateShape();
            c.StepBody = c.AttachedRigidbody;
        }
        for (var i = 0; i < n; i++)
        {
            var a = _colliders2D[i];
            if (a.StepBody is null) continue;
            for (var j = 0; j < n; j++)
            {
                var b = _colliders2D[j];
                // Two bodied colliders meet once, from the lower index.
                if (j == i || (b.StepBody is not null && j < i)) continue;
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (ReferenceEquals(a.StepBody, b.StepBody)) continue;
                if (Shapes2D.Overlap(a, b)) _pairs2D.Mark(a, b);
            }
        }
        _pairs2D.EndStep();
    }
}
