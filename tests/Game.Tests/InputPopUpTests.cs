/*
 * Checks that a press reaches the field when nothing lies over it, and that Esc works through open
 * pop-ups from the top. The tests place a planet at At, cover it with a pop-up, a panel, an ad or
 * a widget, and try to drag it to To; an unchanged position means that the press was held back.
 * Several then remove the cover and repeat the same drag, which shows that the cover was the cause
 * and not a missed planet. PressEsc taps the key and runs the frames in which the game reacts.
 */
using System.Numerics;
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Input;
using OrbitMerge.Game.Tests.Support;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Tests;

/// <summary>Nothing on the field answers a press while a pop-up is open or the press lands on a widget; Esc closes pop-ups.</summary>
public class InputPopUpTests
{
    /// <summary>
    /// At and To lie four units apart in x, so a planet that was picked up cannot end where it
    /// began.
    /// </summary>
    private static readonly Vector3 At = new(2f, 0f, 1f);
    private static readonly Vector3 To = new(-2f, 0f, 2f);

    /// <summary>
    /// Inactive pop-ups are searched too, since a closed one would not be found otherwise; Single
    /// fails on a missing or doubled name.
    /// </summary>
    private static GameObject Panel(FieldDriver f, string name) =>
        f.Game.World.FindAll<PopUp>(includeInactive: true).Single(p => p.Name == name).GameObject;

    public static TheoryData<string> PopUpsOfTheScene => new()
    {
        "PlanetDiscoverPanel", "BlackHoleHelp", "RevivePanel", "GameOverPanel", "LevelCompletePanel",
        "RocketPopUp", "DoubleIncomePopUp", "NewPlanetPopUp", "AutoClickPopUp", "MoreTimeBlackHolePopUp", "X2DamagePopUp",
    };

    [Theory]
    [MemberData(nameof(PopUpsOfTheScene))]
    public void APlanetUnderAnOpenPopUpIsNotPickedUp(string panel)
    {
        using var f = new FieldDriver();
        var planet = f.Place(1, At);
        // The panel is switched on directly, so the block has to come from its being active and
        // not from the method that normally opens it.
        Panel(f, panel).SetActive(true);
        f.Game.Frame();

        f.Drag(At, To);
        Assert.Equal(At, planet.Transform.Position);
        Assert.Null(f.Game.World.FindFirst<InputController>()!.draggableObjectCurrentlySelect);
        Assert.Equal(1f, f.Game.World.Time.TimeScale); // nor does the press speed the game up
    }

    [Fact]
    public void APlanetUnderTheOpenUpgradePanelIsNotPickedUpAndEscClosesThePanel()
    {
        using var f = new FieldDriver();
        var planet = f.Place(1, At);
        var upgrades = f.Game.World.FindFirst<Upgrades.UpgradeManager>()!;
        upgrades.OpenUpgradePanel();
        f.Game.Seconds(0.3);
        f.Drag(At, To);
        Assert.Equal(At, planet.Transform.Position);

        PressEsc(f);
        f.Game.Seconds(0.3);
        Assert.False(PopUps.Of(f.Game.World).IsAnyOpen);
        // The drag that failed before must work now, or the first half would prove nothing.
        f.Drag(At, To);
        Assert.NotEqual(At, planet.Transform.Position);
    }

    [Fact]
    public void APlanetIsNotPickedUpWhileAnAdShowsNorByAPressOnAWidget()
    {
        // With no delay for start and reload the ad is ready within a few updates, and it stays up
        // until CloseCurrent is called below.
        var ads = new LocalAdService(new LocalAdOptions { Mode = AdsMode.Interactive, InitDelaySeconds = 0, ReloadSeconds = 0 }, new Engine.Diagnostics.Log { WriteToStandardError = false });
        using var f = new FieldDriver(new GameFixtureOptions { AdService = ads });
        var planet = f.Place(1, At);
        // The game may have initialized the service during its own start, so this is done just
        // when still needed.
        if (!ads.IsInitialized) ads.Initialize("test");
        for (var i = 0; i < 10 && !ads.IsInterstitialReady; i++) { ads.Update(0.1f); f.Game.Frame(); }
        // Without this check a service that never gets ready would leave the drag to be tested
        // with no ad on screen.
        Assert.True(ads.IsInterstitialReady);
        ads.ShowInterstitial();
        f.Game.Frame();
        f.Drag(At, To);
        Assert.Equal(At, planet.Transform.Position);
        ads.CloseCurrent();
        f.Game.Frame(3);
        Assert.False(ads.IsShowingAd);

        // A widget laid over the planet takes the press.
        var canvas = f.Game.World.FindAll<Canvas>().First().GameObject;
        var cover = UiBuilder.Image(canvas, "Cover", null, new Vector2(300f, 300f));
        cover.RectTransform.SetAnchors(Anchor.BottomLeft, Anchor.BottomLeft);
        // The cover is anchored to the bottom left corner, so the planet's screen point, converted
        // to canvas units, can serve as its position.
        cover.RectTransform.AnchoredPosition = f.Game.World.Ui.ScreenToCanvas(f.ScreenOf(At));
        f.Game.Frame();
        f.Drag(At, To);
        Assert.Equal(At, planet.Transform.Position);

        cover.GameObject.SetActive(false);
        f.Drag(At, To);
        Assert.NotEqual(At, planet.Transform.Position);
    }

    [Fact]
    public void EscPressesTheCloseOrDeclineButtonOfTheTopmostPopUp()
    {
        using var f = new FieldDriver();
        var ui = f.Game.World.FindFirst<EX_UIManager>()!;
        var help = Panel(f, "BlackHoleHelp");
        help.SetActive(true);
        ui.OpenPlanetDiscoverPopUp();
        f.Game.Seconds(0.2);
        Assert.True(PopUps.Of(f.Game.World).IsAnyOpen);

        // The discovery's decline waits its delay; the help's button is not shown yet: Esc does nothing.
        PressEsc(f);
        // Both pop-ups stay: Esc stands for a button, so it has nothing to press while that button
        // is hidden or waiting.
        Assert.True(ui.planetDiscoverPanel!.ActiveSelf);
        Assert.True(help.ActiveSelf);

        f.Game.Seconds(4.0);
        PressEsc(f);
        f.Game.Seconds(0.3);
        // Four seconds outlast the decline's delay. One press closes the upper pop-up alone and
        // leaves the help below it open.
        Assert.False(ui.planetDiscoverPanel.ActiveSelf);
        Assert.True(help.ActiveSelf);

        // The help was opened by hand, so its button is shown by hand as well; from then on Esc
        // can press it.
        help.Children.Single(c => c.Name == "Card").Children.Single(c => c.Name == "GotIt").SetActive(true);
        PressEsc(f);
        Assert.False(help.ActiveSelf);
        Assert.False(PopUps.Of(f.Game.World).IsAnyOpen);
    }

    private static void PressEsc(FieldDriver f)
    {
        f.Game.Input.TapKey(Key.Escape);
        f.Game.Frame(2);
    }
}
