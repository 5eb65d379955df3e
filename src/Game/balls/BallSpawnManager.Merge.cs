/*
 * Turns a group of balls into one ball of the next level, and runs the two timed boosts, double
 * income and rocket. MergeBalls does the bookkeeping at once: it updates the pipes, the record and
 * this manager's rosters, then hands the group to StartMergeAnimation, a tween sequence that ends
 * in FinishMerge, where the new ball joins the rosters. In between, the record already lists the
 * new ball while the rosters do not, and _mergesRunning counts the merge. Both boosts set a flag,
 * show their timer and leave the clean-up to the end callback of Countdown.
 */
using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.Tweens;
using OrbitMerge.Game.Persistence;
using OrbitMerge.Game.UI;

namespace GAME;

// The ball merge and the two ball boosts.
public sealed partial class BallSpawnManager
{
    /// <summary>
    /// Three full turns (1080 / 360), made by the merge centre in 1.5 seconds while the balls
    /// parented to it are drawn inwards.
    /// </summary>
    public const float MergeSpinDegrees = 1080f;

    /// <summary>
    /// Takes a group of equal balls out of every roster and shows them spiralling into one ball
    /// of the next level, which joins the main roster and every pipe when it reaches the launcher.
    /// </summary>
    public void MergeBalls(List<BallController> mergingBallList)
    {
        if (mergingBallList.Count == 0) return;
        // The sequence uses the group long after this call returns, so it works on its own copy,
        // which later changes to the caller's list cannot touch.
        var merging = new List<BallController>(mergingBallList);
        // The first ball speaks for the group: three balls of level 2 give one of level 3.
        var level = merging[0].BallLevel;

        // Must come before the removals below: the pipes are told positions in ballControllers,
        // and those can only be looked up while the balls are still listed there.
        MergeBallSettingsOtherPipes(merging);
        var record = Record;
        record.IncreaseMergedBall();
        // The whole merge is recorded now, not when the show ends, so quitting during it loses nothing.
        foreach (var ball in merging) record.RemoveBall(ball.BallLevel);
        record.AddBall(level + 1);
        foreach (var ball in merging)
        {
            ball.IsMerging = true;
            ballControllers.Remove(ball);
            spawnQueueList.Remove(ball);
        }
        // Raised before the check is announced, so listeners already see this merge as running;
        // FinishMerge lowers it before announcing again.
        _mergesRunning++;
        onCheckMergeableBalls?.Invoke();
        StartMergeAnimation(merging, level);
    }

    private void MergeBallSettingsOtherPipes(List<BallController> merging)
    {
        var positions = Rosters.PositionsOf(ballControllers, merging);
        foreach (var pipe in pipeControllers) pipe.MergeBalls(positions);
    }

    private void StartMergeAnimation(List<BallController> merging, int level)
    {
        var tweens = World.Tweens;
        var centre = mergeCenter ?? Transform;
        var n = merging.Count;
        BallController? visual = null;

        var seq = tweens.Sequence().SetTarget(this);
        seq.AppendCallback(() =>
        {
            for (var i = 0; i < n; i++)
            {
                var ball = merging[i];
                // The callbacks run later than MergeBalls, so a ball may have been destroyed in
                // the meantime.
                if (!ball.IsAlive) continue;
                BallController.SetShown(ball.Look, true);
                ball.DeactivateTrails();
                ball.Transform.LocalScale = Vector3.Zero;
                ball.BallRb.IsKinematic = true;
                // With more balls than points the surplus starts at the centre: with 3 points and
                // 5 balls, the last two do.
                var point = i < mergeBallsPoints.Count ? mergeBallsPoints[i] : centre;
                ball.Transform.Position = point.Position;
                ball.Transform.Rotation = point.Rotation;
                // As children of the centre the balls turn with it, and the later local move to
                // zero shortens their radius; together these make the spiral.
                ball.GameObject.SetParent(centre.GameObject, worldPositionStays: true);
                tweens.Scale(ball.Transform, Vector3.One, 0.12f).SetEase(Ease.Linear).SetUnscaled();
            }
        });
        seq.AppendInterval(0.2f);
        seq.AppendCallback(() => tweens.RotateBy(centre, Vector3.UnitZ, MergeSpinDegrees, 1.5f).SetEase(Ease.OutSine));
        seq.AppendWaitFrame();
        seq.AppendCallback(() =>
        {
            foreach (var ball in merging)
            {
                if (!ball.IsAlive) continue;
                ball.ActivateDefaultTrail();
                ball.ActivateLightTrail();
                tweens.LocalMove(ball.Transform, Vector3.Zero, 1f).SetEase(Ease.Linear).SetUnscaled();
                // The delay equals the length of the move, so a ball shrinks only once it is at
                // the centre, while the new ball grows there over the same half second.
                tweens.Scale(ball.Transform, Vector3.Zero, 0.5f).SetDelay(1f).SetEase(Ease.Linear).SetUnscaled();
            }
        });
        seq.AppendInterval(1f);
        seq.AppendCallback(() =>
        {
            if (ballTemplate is null || ballSpawnPoint is null) return;
            var go = World.Instantiate(ballTemplate, centre.Position, Quaternion.Identity, centre.GameObject);
            go.Transform.LocalScale = Vector3.Zero;
            go.Transform.LocalPosition = Vector3.Zero;
            tweens.Scale(go.Transform, Vector3.One, 0.5f);
            visual = go.GetComponent<BallController>();
            if (visual is null) return;
            // Until it reaches the launcher the visual is part of the show: no pull, no income.
            visual.IsMerging = true;
            visual.DeactivateTrails();
            visual.BallRb.IsKinematic = true;
            visual.UpdateBall(level + 1, ballSpawnPoint);
        });
        seq.AppendInterval(0.5f);
        seq.AppendCallback(() =>
        {
            // Without a template, a spawn point or a controller there is nothing to fly to the
            // launcher, but the merge must still finish, or the recorded ball would never join the
            // rosters.
            if (visual is null || ballSpawnPoint is null)
            {
                FinishMerge(merging, null, level);
                return;
            }
            tweens.Move(visual.Transform, ballSpawnPoint.Position, 0.4f).OnComplete(() => FinishMerge(merging, visual, level));
        });
    }

    private void FinishMerge(List<BallController> merging, BallController? visual, int level)
    {
        foreach (var ball in merging)
            if (ball.IsAlive) World.Destroy(ball.GameObject);
        if (visual is not null && visual.IsAlive) World.Destroy(visual.GameObject);
        // The merged ball is a real ball: it joins the main roster and every pipe like a bought one.
        AddToRosters(level + 1);
        _mergesRunning = Math.Max(0, _mergesRunning - 1);
        // Announced a second time because the new ball may complete another group.
        onCheckMergeableBalls?.Invoke();
    }

    // ---- boosts ----

    public void StartDoubleIncomeReward()
    {
        isDoubleMultiplier = true;
        var ui = EX_UIManager.Instance;
        ui?.OpenTimerDoubleIncomePanel(false);
        doubleMultiplierDuration = Tuning.Int("doubleIncomeRWDuration");
        Countdown(DoubleIncomeTweenId, doubleMultiplierDuration, v => ui?.UpdateTimerDoubleIncome(v), () =>
        {
            isDoubleMultiplier = false;
            ui?.CloseTimerDoubleIncomePanel();
        });
    }

    public void StartRocketReward()
    {
        var ui = EX_UIManager.Instance;
        ui?.OpenRocketTimerPanel();
        isRocketActive = true;
        foreach (var ball in ballControllers) ball.OpenRocket();
        foreach (var pipe in pipeControllers) pipe.OpenBallRockets();
        rocketDuration = Tuning.Int("rocketIncomeRWDuration");
        Countdown(RocketTweenId, rocketDuration, v => ui?.UpdateRocketTimer(v), () =>
        {
            ui?.CloseRocketTimerPanel();
            // Walks the rosters as they are when time runs out, so balls that joined during the
            // boost are closed too.
            foreach (var ball in ballControllers) ball.CloseRocket();
            foreach (var pipe in pipeControllers) pipe.CloseBallRockets();
            isRocketActive = false;
        });
    }

    /// <summary>A value from the duration down to 0 over that many seconds of real time, whatever the game speed.</summary>
    private void Countdown(string id, float seconds, Action<float> update, Action end)
    {
        // Start value and length are the same number and the ease is linear, so the value is the
        // seconds left: with 30 seconds, 18 after 12.
        World.Tweens.Float(seconds, 0f, seconds, update)
            .SetEase(Ease.Linear)
            .SetUnscaled()
            .SetId(id)
            .OnComplete(end);
    }
}
