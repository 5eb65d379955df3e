using System.Numerics;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Upgrades;

namespace OrbitMerge.Game.Tests;

/// <summary>The locked previews of the expansion slots read as locked and never sit under the readouts at the top.</summary>
public class LockedPreviewTests
{
    /// <summary>The readouts and buttons at the top of the screen that a field object must not hide behind.</summary>
    private static readonly string[] TopWidgets =
        ["EarningPerSecond", "TotalIncomeLabel", "TotalIncome", "StageBar", "ObjectiveArea", "UpgradeButton", "NextLevelButton", "RandomGemButton"];

    [Fact]
    public void A_preview_has_a_padlock_and_a_field_level_caption_but_no_range_ring()
    {
        using var f = UpgradesDataTests.Scene();
        var previews = f.World.FindAll<DummyPlanetHolder>().ToList();
        Assert.Equal(ExpansionTuning.Slots.Length, previews.Count);
        foreach (var preview in previews)
        {
            Assert.StartsWith("Field Lv ", preview.offertTextLevel!.Text);
            Assert.NotNull(preview.GameObject.Children.SingleOrDefault(c => c.Name == "Padlock"));
            var rings = preview.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Where(r => r.Shape == MeshShape.Ring && r.GameObject.Name != "Shackle");
            Assert.Empty(rings);
        }
    }

    [Fact]
    public void At_every_expansion_pose_a_shown_preview_keeps_clear_of_the_top_readouts()
    {
        using var f = UpgradesDataTests.Scene();
        var camera = Camera.MainOf(f.World)!;
        var manager = f.World.FindFirst<UpgradeManager>()!;
        var widgets = TopWidgets.Select(n => f.World.Find(n)!.GetComponent<RectTransform>()!).ToList();
        // The first view shows the two near slots and hides the two far ones, which sit under the readouts.
        var shownAtStart = f.World.FindAll<ShownInOpenField>().Select(s => (s.GetComponentInParent<ExpandPlanets>()!.ID, s.IsShown)).OrderBy(s => s.ID);
        Assert.Equal([(1, true), (2, true), (3, false), (4, false)], shownAtStart);

        for (var level = 0; level < ExpansionTuning.PoseCount; level++)
        {
            f.GamePlay.expandLevel = level;
            manager.ExpandLevel(false);
            f.Frame(2);
            foreach (var preview in f.World.FindAll<ShownInOpenField>().Where(p => p.IsAlive && p.IsShown))
            {
                var centre = camera.WorldToScreenPoint(preview.Transform.Position);
                var edge = camera.WorldToScreenPoint(preview.Transform.Position + camera.Transform.Right * preview.radius);
                var r = MathF.Abs(edge.X - centre.X);
                var drawn = Rect.FromMinMax(new Vector2(centre.X - r, centre.Y - r), new Vector2(centre.X + r, centre.Y + r + preview.captionPixels));
                foreach (var widget in widgets)
                    Assert.False(drawn.Overlaps(widget.ScreenRect), $"pose {level}: the preview at {centre} overlaps {widget.Name}");
            }
        }
    }
}
