using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;

namespace OrbitMerge.Game.Encounters;

#pragma warning disable CS8981 // the phase kind keeps its lower-case name
public enum mode
{
    rotate = 0,
    move = 1,
    explode = 2,
}
#pragma warning restore CS8981

/// <summary>One step of a trap's loop: a turn or a move, then a rest.</summary>
public sealed class Phase
{
    public mode mode;

    /// <summary>Degrees about the world axes (<see cref="mode.rotate"/>) or world units (<see cref="mode.move"/>).</summary>
    public Vector3 vector;

    /// <summary>Seconds the turn or move takes.</summary>
    public float time;

    public Ease easeType = Ease.Linear;

    /// <summary>Seconds of rest after the phase before the next one.</summary>
    public float delay;
}

/// <summary>
/// An obstacle in the field that turns and moves through a looping list of phases; a ball that
/// touches it is lost. An <see cref="mode.explode"/> phase ends the loop for good. Everything
/// runs in game time, so the speed-up speeds the trap up too.
/// </summary>
public sealed class Traps : Component
{
    public List<Phase> Phases = new();
    public float startDelay;
    public int phaseCount;

    /// <summary>Phases run so far.</summary>
    public int PhasesRun { get; private set; }

    protected override void Start()
    {
        World.Tweens.DelayedCall(Math.Max(0f, startDelay), () =>
        {
            if (Phases.Count > 0) PhaseController();
        }).SetTarget(this);
    }

    /// <summary>Runs the next phase, wrapping to the first after the last.</summary>
    public void PhaseController()
    {
        if (Phases.Count == 0) return;
        if (phaseCount >= Phases.Count) phaseCount = 0;
        var phase = Phases[phaseCount];
        phaseCount++;
        PhasesRun++;
        Tween? step = null;
        switch (phase.mode)
        {
            case mode.rotate:
                var degrees = phase.vector.Length();
                if (degrees > 0f)
                    step = World.Tweens.RotateBy(Transform, phase.vector / degrees, degrees, Math.Max(0f, phase.time));
                else step = World.Tweens.DelayedCall(Math.Max(0f, phase.time), () => { });
                break;
            case mode.move:
                step = World.Tweens.Move(Transform, Transform.Position + phase.vector, Math.Max(0f, phase.time));
                break;
            case mode.explode:
                return;
        }
        step!.SetEase(phase.easeType).SetTarget(this).OnComplete(() =>
            World.Tweens.DelayedCall(Math.Max(0f, phase.delay), PhaseController).SetTarget(this));
    }
}
