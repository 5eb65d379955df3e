/*
 * Checks what the game scene displays by building one through a FieldDriver in each test and
 * finding its objects by name or type. The assertions read component state such as text values,
 * sprites, scales and colours. Renaming a scene object, or adding a second one of a name looked up
 * with Single, therefore fails the lookup before any assertion runs.
 */
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.UI;

namespace OrbitMerge.Game.Tests;

/// <summary>What the player sees means something: no dead controls, labels that name what they show, markers that read.</summary>
public class ShownControlsTests
{
    [Fact]
    public void TheIncomeFigureIsNamed()
    {
        using var f = new FieldDriver();
        var label = f.Game.World.FindAll<Text>().Single(t => t.Name == "TotalIncomeLabel");
        Assert.Equal("income", label.Value);
        Assert.Equal("x1.0", f.Game.World.FindAll<Text>().Single(t => t.Name == "TotalIncome").Value);
    }

    [Fact]
    public void ALockedPipeNamesTheFieldLevelThatOpensIt()
    {
        using var f = new FieldDriver();
        // Sorting the labels makes the comparison independent of the order in which the scene
        // lists its pipes.
        var labels = f.Game.World.FindAll<Text3D>().Where(t => t.Name == "LockLabel").Select(t => t.Text).OrderBy(t => t).ToArray();
        Assert.Equal(["Field Lv 2", "Field Lv 3", "Field Lv 4", "Field Lv 5"], labels);
    }

    [Fact]
    public void StageMarkersShowComingCurrentAndWonStagesApartAndNeverANumberUnderATick()
    {
        using var f = new FieldDriver();
        var markers = f.Game.World.FindFirst<StageUIManager>()!;
        // One step puts the row in all three states at once: marker 0 won, marker 1 current,
        // marker 2 still to come.
        markers.NextStage();
        var shown = markers.stageInds.Select(m => (
            Image: m.GetComponent<Image>()!,
            Number: m.Children[0].GetComponent<Text>()!,
            Scale: m.Transform.LocalScale.X)).ToArray();

        var (won, current, coming) = (shown[0], shown[1], shown[2]);
        Assert.False(won.Number.GameObject.ActiveSelf);
        Assert.Equal(markers.completedSprite, won.Image.Sprite);
        Assert.True(current.Number.GameObject.ActiveSelf);
        Assert.True(current.Scale > coming.Scale);
        Assert.NotNull(current.Number.OutlineColor);
        Assert.True(coming.Number.GameObject.ActiveSelf);
        Assert.Equal(Color.White, coming.Number.Color);
        Assert.NotEqual(won.Image.Color, current.Image.Color);
        Assert.NotEqual(current.Image.Color, coming.Image.Color);
    }
}
