namespace OrbitMerge.Engine.Tweens;

public partial class Tween
{
    /// <summary>The caller keeps no handle: the manager may reuse this object for a later tween once it ends.</summary>
    internal bool Forgotten { get; private set; }

    /// <summary>Waiting in the manager's spares (a handle kept by mistake must not put it there twice).</summary>
    internal bool Pooled { get; private set; }

    /// <summary>
    /// Lets go of the handle: once the tween ends (completed, killed, or stopped by a destroyed
    /// target) the manager may hand this object out again for a tween made later, so the
    /// feedback the game starts and never looks at again makes no garbage. Call it last, after
    /// the settings, and use the handle no more (neither kill, query nor restart it through the
    /// handle: kill by id or target still works while it runs). A sequence, or a tween inside
    /// one, is never reused: for those this does nothing.
    /// </summary>
    public void Forget()
    {
        if (this is Sequence || Owner is not null || Pooled) return;
        Forgotten = true;
        // Already ended and swept out of the pass: nothing else will hand it back.
        if (IsDone && !Listed) Manager.Recycle(this);
    }

    /// <summary>Back to the state of a tween just made with these settings (no callbacks, id, target, delay or loops).</summary>
    private protected void Renew(float duration, Ease ease)
    {
        Forgotten = false;
        Pooled = false;
        ClearCallbacks();
        _delayLeft = 0;
        _elapsed = 0;
        _timeScale = 1f;
        _loops = 1;
        _startedPass = false;
        _setupDone = false;
        Owner = null;
        Listed = false;
        Delay = 0;
        LoopType = LoopType.Restart;
        Id = null;
        Target = null;
        IsUnscaled = false;
        IsComplete = false;
        IsDone = false;
        Backward = false;
        Begin(duration, ease);
    }

    /// <summary>Drops what a pooled tween would otherwise keep alive (callbacks, id, target, the animated object).</summary>
    internal void Release()
    {
        Pooled = true;
        ClearCallbacks();
        Id = null;
        Target = null;
        ReleaseDriven();
    }

    private void ClearCallbacks()
    {
        _onStart = null;
        _onUpdate = null;
        _onComplete = null;
        _onKill = null;
    }

    private protected virtual void ReleaseDriven() { }
}
