/*
 * Runs the demo game in a test world whose clock moves only when a test steps it by frames or
 * seconds. One test samples the balls' positions over time, the other drives a button with
 * simulated pointer input; both read the results from the live scene objects.
 */
using System.Numerics;
using OrbitMerge.App.Demo;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.UI;
using OrbitMerge.TestSupport;

namespace OrbitMerge.App.Tests;

public class DemoSceneTests
{
    [Fact]
    public void BallsSwingRoundThePlanetsAndStayOnTheField()
    {
        using var tw = new TestWorld();
        tw.Host.Start(new DemoGame());
        var balls = tw.World.FindAll<DemoBall>();
        Assert.NotEmpty(balls);
        var start = balls.Select(b => b.Transform.Position).ToArray();
        var farthest = new float[balls.Count];
        for (var second = 0; second < 20; second++)
        {
            tw.Seconds(1);
            for (var i = 0; i < balls.Count; i++)
            {
                var p = balls[i].Transform.Position;
                // Keeps the greatest distance seen, not the final one, so a ball that has circled
                // back to its start still counts as moved.
                farthest[i] = MathF.Max(farthest[i], Vector3.Distance(p, start[i]));
                // The field is measured on the X/Z plane as a circle of radius 20 around X 0, Z 3.
                Assert.True(new Vector2(p.X, p.Z - 3).Length() < 20f, $"A ball flew off the field to {p}.");
            }
        }
        Assert.Equal(0, tw.Log.ErrorCount);
        Assert.All(farthest, d => Assert.True(d > 1f, "A ball stood still: nothing pulls it."));
        Assert.Contains(tw.World.FindAll<MeshRenderer>(), r => r.Shape == MeshShape.Ring);
        Assert.NotNull(tw.World.FindFirst<Camera>());
    }

    [Fact]
    public void TheButtonPunchesAndCountsClicksThroughThePointer()
    {
        using var tw = new TestWorld();
        tw.Host.Start(new DemoGame());
        tw.Frame();
        var button = tw.World.FindAll<Button>().Single(b => b.Name == "PunchButton");
        var at = button.GameObject.GetComponent<RectTransform>()!.ScreenCenter;
        tw.Input.Press(at);
        tw.Frame(2);
        tw.Input.Release(at);
        // Few enough frames that the punch is still running at the check below; the full second
        // after it lets the scale settle back to one.
        tw.Frame(3);
        Assert.Equal("Punched 1", button.GameObject.FindChild("Caption")!.GetComponent<Text>()!.Value);
        Assert.True(tw.World.Tweens.IsTweening(button.Transform), "The click starts a punch.");
        tw.Seconds(1);
        Assert.Equal(Vector3.One, button.Transform.LocalScale);
    }
}
