using OrbitMerge.Engine.Diagnostics;
using OrbitMerge.Engine.Storage;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Tests.Support;

namespace OrbitMerge.Game.Tests;

public class LevelTests
{
    private static GameFixture AtLevel(int level, ISettingsStore? store = null)
    {
        store ??= new MemorySettingsStore();
        store.SetInt("level", level);
        var f = new GameFixture(new GameFixtureOptions { Settings = store });
        f.Frame();
        return f;
    }

    private static EX_LevelManager Levels(GameFixture f) => f.World.FindFirst<EX_LevelManager>()!;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 3)] // past the list: the last level again, the number keeps counting
    public void Stored_level_number_selects_the_level_built(int stored, int built)
    {
        using var f = AtLevel(stored);
        var levels = Levels(f);
        Assert.Equal(stored, levels.currentLevelNumber);
        Assert.Equal(built, levels.CurrentLevelIndex());
        Assert.NotNull(levels.CurrentLevel()!.Built);
        Assert.Single(f.World.FindObjectsWithTag("Level"));
        Assert.Equal(built == EX_LevelManager.BlackHoleLevel, f.World.FindWithTag("BlackHole") is not null);
        Assert.False(f.Log.Contains("Invalid Level Index"));
    }

    [Fact]
    public void Damaged_negative_level_logs_the_error_and_starts_over_at_the_first_level()
    {
        using var f = AtLevel(-3);
        Assert.True(f.Log.Contains("Invalid Level Index", LogLevel.Error));
        Assert.Equal(0, Levels(f).currentLevelNumber);
        Assert.Equal(0, f.Settings.GetInt("level", -1));
        Assert.Single(f.World.FindObjectsWithTag("Level"));
    }

    [Fact]
    public void Load_level_out_of_range_returns_none_and_keeps_the_current_level()
    {
        using var f = AtLevel(1);
        var levels = Levels(f);
        Assert.Null(levels.LoadLevel(levels.LevelCount()));
        Assert.Equal(1, levels.CurrentLevelIndex());
    }

    [Fact]
    public void Black_hole_help_shows_on_the_first_visit_with_its_button_3_s_later_and_never_again()
    {
        var store = new MemorySettingsStore();
        using (var f = AtLevel(2, store))
        {
            var levels = Levels(f);
            Assert.True(levels.TutorialPopup!.ActiveSelf);
            Assert.False(levels.tutorialButton!.ActiveSelf);
            f.Seconds(2.9);
            Assert.False(levels.tutorialButton.ActiveSelf);
            f.Seconds(0.2);
            Assert.True(levels.tutorialButton.ActiveSelf);
        }

        using var again = AtLevel(2, store);
        Assert.False(Levels(again).TutorialPopup!.ActiveSelf);
        again.Seconds(4);
        Assert.False(Levels(again).tutorialButton!.ActiveSelf);
    }
}
