using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Scenes;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

/// <summary>What a reload of the game scene (a won stage) keeps and what it builds anew.</summary>
public class SceneReloadTests
{
    private static GameObject Sky(GameFixture game) => Assert.Single(game.World.Roots, r => r.Name == GameScene.SkyName);

    private static List<(System.Numerics.Vector3 Position, System.Numerics.Vector3 Scale, Color Color, float Alpha, float Glow)> Stars(GameObject sky) =>
        sky.Children.Select(s => s.GetComponent<MeshRenderer>()!).Select(r => (r.Transform.Position, r.Transform.LocalScale, r.Color, r.Alpha, r.Glow)).ToList();

    /// <summary>
    /// The star sky is the same tree after reloads, just as a fresh build makes it, while the
    /// scene's other objects are built anew; a stage won through the screen is covered by the
    /// fresh-install level flows.
    /// </summary>
    [Fact]
    public void AReloadKeepsTheStarSkyAsAFreshBuildMakesItAndRebuildsTheRest()
    {
        using var game = new GameFixture();
        game.Frame(3);
        var sky = Sky(game);
        var camera = game.World.Find("Main Camera")!;
        var drawn = game.World.FindAll<MeshRenderer>().Count;

        game.ReloadScene();
        game.ReloadScene();

        Assert.Same(sky, Sky(game));
        Assert.True(sky.IsAlive);
        Assert.Equal(160, sky.Children.Count);
        Assert.False(camera.IsAlive);
        Assert.NotSame(camera, game.World.Find("Main Camera"));
        // The sky's meshes are still the first found, in the order a fresh build has them.
        Assert.Equal(drawn, game.World.FindAll<MeshRenderer>().Count);
        Assert.Equal(sky.Children.Select(c => c.GetComponent<MeshRenderer>()), game.World.FindAll<MeshRenderer>().Take(160));

        using var fresh = new GameFixture();
        fresh.Frame(3);
        Assert.Equal(Stars(Sky(fresh)), Stars(sky));
    }

    private static GameObject Root(GameFixture game, string name) => Assert.Single(game.World.Roots, r => r.Name == name);

    /// <summary>What a shown confetti puts on the screen: its pieces' looks, turns and starting heights, and whether any catches a press.</summary>
    private static List<(Color Color, System.Numerics.Vector2 Size, float Corner, bool Catches, bool Upright, bool StartsAbove)> Shower(GameObject confetti) =>
        confetti.Children.Select(p => p.GetComponent<Image>()!).Select(i => (
            i.Color, i.RectTransform.SizeDelta, i.CornerRadius, i.RaycastTarget,
            System.Numerics.Quaternion.Dot(i.Transform.LocalRotation, System.Numerics.Quaternion.Identity) > 0.99999f,
            i.RectTransform.AnchoredPosition.Y is >= 40f and <= 340f)).ToList();

    /// <summary>
    /// The win confetti's canvas stays through a reload that cuts its shower short: it comes back
    /// hidden and still, as a fresh build has it, draws between the panels and the upgrade
    /// panel, and the next level's win shows the same upright shower a fresh build shows.
    /// </summary>
    [Fact]
    public void AReloadKeepsTheWinConfettiAndShowsItAgainAsAFreshBuildDoes()
    {
        using var game = new GameFixture();
        game.Frame(3);
        var canvas = Root(game, GameScene.ConfettiCanvasName);
        var confetti = game.World.FindFirst<UI.EX_UIManager>()!.confetti!;
        game.World.FindFirst<UI.EX_UIManager>()!.ConfettiEnable();
        game.Seconds(1.2);
        Assert.True(confetti.ActiveSelf);
        Assert.Contains(confetti.Children, p => System.Numerics.Quaternion.Dot(p.Transform.LocalRotation, System.Numerics.Quaternion.Identity) < 0.99f);

        game.ReloadScene();
        var ui = game.World.FindFirst<UI.EX_UIManager>()!;
        Assert.Same(canvas, Root(game, GameScene.ConfettiCanvasName));
        Assert.Same(confetti, ui.confetti);
        Assert.False(confetti.ActiveInHierarchy);
        var resting = confetti.Children.Select(p => p.Transform.LocalPosition).ToList();
        game.Seconds(3);
        Assert.Equal(resting, confetti.Children.Select(p => p.Transform.LocalPosition));

        var order = canvas.GetComponent<Canvas>()!.SortOrder;
        Assert.InRange(order, Root(game, "PanelsCanvas").GetComponent<Canvas>()!.SortOrder + 1, Root(game, "UpgradeCanvas").GetComponent<Canvas>()!.SortOrder - 1);

        using var fresh = new GameFixture();
        fresh.Frame(3);
        var freshUi = fresh.World.FindFirst<UI.EX_UIManager>()!;
        Assert.False(freshUi.confetti!.ActiveInHierarchy);
        Assert.Equal(order, Root(fresh, GameScene.ConfettiCanvasName).GetComponent<Canvas>()!.SortOrder);
        ui.ConfettiEnable();
        freshUi.ConfettiEnable();
        Assert.Equal(48, confetti.Children.Count);
        Assert.Equal(Shower(freshUi.confetti), Shower(confetti));
        Assert.All(Shower(confetti), p => Assert.True(p.Upright && p.StartsAbove && !p.Catches));
    }

    /// <summary>A new player's first stage won through the screen reloads the scene under the same sky.</summary>
    [Fact]
    public void AStageWonFromAFreshInstallKeepsTheSky()
    {
        using var p = new FreshPlayer(new Dictionary<string, object>
        {
            ["autoClickRwShowMergeCount"] = 100, ["rocketRwShowMergeCount"] = 200,
            ["doubleIncomeRwShowMergeCount"] = 300, ["newPlanetRwShowMergeCount"] = 400,
        });
        var sky = Sky(p.Game);
        var manager = p.World.FindFirst<Core.EX_GameManager>()!;
        p.FinishTutorial();
        p.PlayUntil(() => p.Game.Settings.GetInt("Stage", 1) == 2, 1800, "the first stage's target");
        p.Game.Frame(3);

        Assert.False(manager.IsAlive);
        Assert.Same(sky, Sky(p.Game));
        Assert.Equal(160, sky.Children.Count);
        Assert.Same(p.World.FindFirst<Core.EX_GameManager>(), p.World.FindAll<Core.EX_GameManager>().Single());
    }
}
