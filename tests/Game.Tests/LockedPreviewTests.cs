/*
 * Checks that the previews of locked expansion slots look locked and stay clear of the widgets on
 * screen. The scene comes from UpgradesDataTests. The main test walks through the expansion poses,
 * lets the view settle for two frames and compares the screen rectangle of each shown preview with
 * those of the readouts, once with the side buttons hidden and once with them shown.
 * ShownInOpenField decides which previews are visible, so a preview may pass either by keeping its
 * distance or by being hidden.
 */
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
    public void APreviewHasAPadlockAndAFieldLevelCaptionButNoRangeRing()
    {
        using var f = UpgradesDataTests.Scene();
        var previews = f.World.FindAll<DummyPlanetHolder>().ToList();
        // One preview per slot; without this count the loop would pass on an empty list.
        Assert.Equal(ExpansionTuning.Slots.Length, previews.Count);
        foreach (var preview in previews)
        {
            Assert.StartsWith("Field Lv ", preview.offertTextLevel!.Text);
            Assert.NotNull(preview.GameObject.Children.SingleOrDefault(c => c.Name == "Padlock"));
            // The padlock's shackle is a ring mesh itself and is left out by name. Inactive
            // renderers are included, so a ring that is merely switched off fails too.
            var rings = preview.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
                .Where(r => r.Shape == MeshShape.Ring && r.GameObject.Name != "Shackle");
            Assert.Empty(rings);
        }
    }

    /// <summary>
    /// Switched on and off by name in the tests below, as they take up screen space just while they
    /// are shown.
    /// </summary>
    private static readonly string[] SideButtons = ["DoubleIncomeButton", "RocketButton", "NewPlanetButton", "AutoClickButton"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AtEveryExpansionPoseAShownPreviewKeepsClearOfTheTopReadoutsAndTheSideButtons(bool sideButtonsShown)
    {
        using var f = UpgradesDataTests.Scene();
        var camera = Camera.MainOf(f.World)!;
        var manager = f.World.FindFirst<UpgradeManager>()!;
        foreach (var name in SideButtons) f.World.Find(name)!.SetActive(sideButtonsShown);
        // The previews need frames to react to the changed buttons before their visibility is
        // read.
        f.Frame(2);
        // Hidden side buttons are left out, because a preview may use the space they leave free.
        var widgets = TopWidgets.Concat(sideButtonsShown ? SideButtons : []).Select(n => f.World.Find(n)!.GetComponent<RectTransform>()!).ToList();
        if (!sideButtonsShown)
        {
            // The first view shows the two near slots and hides the two far ones, which sit under the readouts.
            var shownAtStart = f.World.FindAll<ShownInOpenField>().Select(s => (s.GetComponentInParent<ExpandPlanets>()!.ID, s.IsShown)).OrderBy(s => s.ID);
            Assert.Equal([(1, true), (2, true), (3, false), (4, false)], shownAtStart);
        }

        for (var level = 0; level < ExpansionTuning.PoseCount; level++)
        {
            // The level is set directly, without buying an upgrade, and ExpandLevel then applies
            // the pose that belongs to it.
            f.GamePlay.expandLevel = level;
            manager.ExpandLevel(false);
            f.Frame(2);
            // Previews that are gone or hidden draw nothing and cannot cover a widget.
            foreach (var preview in f.World.FindAll<ShownInOpenField>().Where(p => p.IsAlive && p.IsShown))
            {
                // The rectangle takes in the caption as well as the body, so text reaching under a
                // readout counts as an overlap.
                var drawn = ShownInOpenField.DrawnRect(camera, preview.Transform.Position, preview.radius, preview.captionPixels, preview.captionHalfWidth);
                foreach (var widget in widgets)
                    Assert.False(drawn.Overlaps(widget.ScreenRect), $"pose {level}: the preview at {drawn} overlaps {widget.Name}");
            }
        }
    }

    [Fact]
    public void AllFourSideButtonsEndAboveTheLowerRightPipeAndItsCaption()
    {
        using var f = UpgradesDataTests.Scene();
        var camera = Camera.MainOf(f.World)!;
        foreach (var name in SideButtons) f.World.Find(name)!.SetActive(true);
        f.Frame(2);
        // Screen y grows upwards, so the button with the smallest y is the lowest one.
        var lowest = SideButtons.Select(n => f.World.Find(n)!.GetComponent<RectTransform>()!.ScreenRect).MinBy(r => r.Y);
        var upgrade = f.World.Find("UpgradeButton")!.GetComponent<RectTransform>()!.ScreenRect;
        var highest = SideButtons.Select(n => f.World.Find(n)!.GetComponent<RectTransform>()!.ScreenRect).MaxBy(r => r.Y);
        // The top edge of the highest side button may touch the bottom edge of the upgrade button
        // but not pass it.
        Assert.True(highest.Max.Y <= upgrade.Y, $"{highest} under {upgrade}");
        // The pipe lock at the lower right of the first view, and its caption over it.
        var caption = f.World.FindAll<Text3D>().Where(t => t.Name == "LockLabel")
            .Select(t => camera.WorldToScreenPoint(t.Transform.Position))
            .Where(p => p.X > camera.PixelWidth / 2f && p.Y < camera.PixelHeight / 2f)
            .MaxBy(p => p.Y);
        // The caption is known here as a single point, so the button's lower edge must stay more
        // than 12 pixels above it.
        Assert.True(lowest.Y > caption.Y + 12f, $"the lowest side button {lowest} reaches the pipe's caption at {caption}");
    }
}
