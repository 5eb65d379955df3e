using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.Purchases;
using OrbitMerge.Game.Tutorial;
using OrbitMerge.Services.Ads;
using OrbitMerge.TestSupport;

namespace OrbitMerge.Game.Tests.Support;

/// <summary>
/// A player on a fresh install: an empty data folder, the tutorial on, the real start scene
/// and the local ad network in its <c>finish</c> mode (every video plays to its end). The
/// player acts only through what the screen shows: a press lands on the widget drawn on top
/// at that point, and a planet is dragged from where the camera shows it. The only set-up a
/// test adds is what any player may meet: remote tuning, a setting the game reads from the
/// store, and time passing.
/// </summary>
public sealed class FreshPlayer : IDisposable
{
    public FreshPlayer(IReadOnlyDictionary<string, object>? remote = null, Action<GameFixture>? beforeStart = null, AdsMode ads = AdsMode.Finish)
    {
        Ads = new LocalAdService(new LocalAdOptions { Mode = ads }, new Engine.Diagnostics.Log { WriteToStandardError = false });
        Game = new GameFixture(new GameFixtureOptions
        {
            Tutorial = true, UseDataFolder = true, FromStartScene = true, DeferStart = true, AdService = Ads,
        });
        Configure(Game, remote);
        beforeStart?.Invoke(Game);
        Game.Start();
        Assert.True(Game.RunUntil(() => Game.World.FindFirst<EX_GameManager>() is not null, 600), "the game scene never loaded");
        Game.Frame(2);
    }

    private static void Configure(GameFixture game, IReadOnlyDictionary<string, object>? remote)
    {
        if (remote is null) return;
        foreach (var (key, value) in remote) game.Analytics.Remote[key] = value;
        game.Analytics.LoadConfigOnInitialize = true;
    }

    public GameFixture Game { get; private set; }

    public LocalAdService Ads { get; }

    public World World => Game.World;

    public TutorialManager Tutorial => World.FindFirst<TutorialManager>()!;

    public List<PlanetController> Live => World.FindFirst<EX_GameManager>()!.PlanetControllers;

    /// <summary>Closes the game and opens it again on the same folder and settings (the local ad network carries on).</summary>
    public void Restart(Action<GameFixture>? beforeStart = null)
    {
        Game.Input.Release();
        Game = Game.NextRun(beforeStart);
        Game.Start();
        Assert.True(Game.RunUntil(() => Game.World.FindFirst<EX_GameManager>() is not null, 600), "the game scene never loaded");
        Game.Frame(2);
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var p = Camera.MainOf(World)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    // ---- what is shown ----

    /// <summary>The one shown button of that name (its object and every parent active, not scaled away).</summary>
    public Button? Shown(string name) =>
        World.FindAll<Button>().SingleOrDefault(b => b.Name == name && IsShown(b));

    public Button? ShownIn(GameObject parent, string name) =>
        parent.GetComponentsInChildren<Button>().SingleOrDefault(b => b.Name == name && IsShown(b));

    public static bool IsShown(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy) return false;
        var rt = c.GetComponent<RectTransform>();
        return rt is null || rt.ScreenRect.Width > 1f && rt.ScreenRect.Height > 1f;
    }

    /// <summary>Whether a press at the button's centre reaches it: inside the screen, on top, interactable.</summary>
    public string? WhyNotPressable(Button button)
    {
        if (!IsShown(button)) return $"{button.Name} is not shown";
        if (!button.Interactable) return $"{button.Name} is not interactable";
        var at = UiInput.ScreenPointOf(button);
        var (w, h) = (World.Screen.Width, World.Screen.Height);
        if (at.X < 0 || at.Y < 0 || at.X > w || at.Y > h) return $"{button.Name} is off the screen at {at}";
        var top = World.Ui.Raycast(at);
        if (top is null) return $"{button.Name} takes no press at {at}";
        for (var go = top.GameObject; go is not null; go = go.Parent)
            if (go == button.GameObject) return null;
        return $"{button.Name} is covered by {top.GameObject.Name} at {at}";
    }

    /// <summary>Presses the shown button of that name where it is drawn; fails when no press can reach it.</summary>
    public void Press(string name)
    {
        var button = Shown(name);
        Assert.True(button is not null, $"no shown button {name}");
        Press(button);
    }

    public void Press(Button button)
    {
        var why = WhyNotPressable(button);
        Assert.True(why is null, why);
        Game.Test.Click(button);
        Game.Frame(12);
    }

    /// <summary>Presses a button once it can be pressed (a decline's wait, a panel's entry), within the game seconds given.</summary>
    public void PressWhenReady(string name, double withinSeconds = 10)
    {
        var ready = Game.RunUntil(() => Shown(name) is { } b && WhyNotPressable(b) is null, (int)(withinSeconds * 60));
        Assert.True(ready, Shown(name) is { } b ? WhyNotPressable(b) : $"no shown button {name}");
        Press(name);
    }

    public void Tap(Vector2 screen)
    {
        Game.Test.Click(screen);
        Game.Frame();
    }

    // ---- the field ----

    /// <summary>Drags from one screen point to another in six moves, rests, lets go.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        var input = Game.Input;
        input.Press(from);
        Game.Frame(2);
        for (var i = 1; i <= 6; i++)
        {
            input.MoveTo(Vector2.Lerp(from, to, i / 6f));
            Game.Frame();
        }
        Game.Frame(4);
        input.Release();
        Game.Frame(3);
    }

    /// <summary>Where the finger goes so that the carried planet lands on a field point (the planet rides ahead of the finger).</summary>
    public Vector2 FingerFor(Vector3 ground) =>
        ScreenOf(ground with { Z = ground.Z - Persistence.Tuning.Float("fingerOffset") });

    public void DragPlanet(PlanetController planet, Vector3 to) => Drag(ScreenOf(planet.Transform.Position), FingerFor(to));

    /// <summary>Drops one planet of an equal pair on the other and waits for the merge; false when no pair shows.</summary>
    public bool MergeAPair()
    {
        var pair = Live.Where(p => !p.isMerging && p.GameObject.Tag != PlanetController.NestTag)
            .GroupBy(p => p.PlanetTypeId).Where(g => g.Count() >= 2).OrderBy(g => g.Key).FirstOrDefault();
        if (pair is null) return false;
        var (a, b) = (pair.ElementAt(1), pair.ElementAt(0));
        var merges = Game.Settings.GetInt("TotalMergeCountKey", 0);
        // A player waits for what covers the planet to go (a pop-up, a banner, the spin offer's button for its 15 s).
        var covered = !WaitFor(() => !PopUps.Of(World).IsAnyOpen && World.Ui.Raycast(ScreenOf(a.Transform.Position)) is null, 20);
        Assert.False(covered, $"the Lv{pair.Key + 1} planet at {a.Transform.Position} stays covered by {World.Ui.Raycast(ScreenOf(a.Transform.Position))?.GameObject.Name}, pop-ups " + string.Join(",", PopUps.Of(World).Open.Select(x => x.Name)));
        DragPlanet(a, b.Transform.Position);
        Game.Seconds(1.5);
        // A panel that opened during the drag (a level won meanwhile) holds the field: the planet went back.
        if (PopUps.Of(World).IsAnyOpen) return true;
        Assert.True(Game.Settings.GetInt("TotalMergeCountKey", 0) > merges, $"two Lv{pair.Key + 1} planets did not merge: {a.Transform.Position} onto {b.Transform.Position}; field {Field()}");
        return true;
    }

    /// <summary>The planets on the field, for failure messages.</summary>
    public string Field() => string.Join(" ", Live.Select(p => $"Lv{p.PlanetTypeId + 1}@{p.Transform.Position.X:F1},{p.Transform.Position.Z:F1}"));

    /// <summary>The first spot of a grid over the middle of the field that is clear of planets, launchers and controls.</summary>
    public Vector3 ClearSpot()
    {
        for (var z = -3f; z <= 6f; z += 1.5f)
        for (var x = -3f; x <= 3f; x += 1.5f)
        {
            var spot = new Vector3(x, 0f, z);
            if (Live.Any(p => Vector3.Distance(p.Transform.Position with { Y = 0f }, spot) < 1.6f)) continue;
            if (Vector3.Distance(spot, new Vector3(0f, 0f, 9.5f)) < 5f) continue;
            if (World.Ui.Raycast(FingerFor(spot)) is not null || World.Ui.Raycast(ScreenOf(spot)) is not null) continue;
            return spot;
        }
        throw new InvalidOperationException("no clear spot on the field: " + Field());
    }

    /// <summary>Moves the planet standing on the spawn point to a clear spot, so the next bought one lands free.</summary>
    public void ClearSpawnPoint()
    {
        var spawn = PlanetManager.Instance!.spawnPoint!.Transform.Position;
        foreach (var p in Live.Where(p => Vector3.Distance(p.Transform.Position with { Y = 0f }, spawn with { Y = 0f }) < 1.2f).ToList())
            DragPlanet(p, ClearSpot());
    }

    // ---- buying ----

    public IncrementalButtonController BuyButton(string name) =>
        World.FindAll<IncrementalButtonController>().Single(b => b.Name == name);

    /// <summary>Lets time pass (balls earn) until the buy button can be pressed; then presses it.</summary>
    public void EarnAndBuy(string name, double maxSeconds = 600)
    {
        // Looked up at every check: a stage won while waiting reloads the scene and its buttons.
        Button Current() => BuyButton(name).buyBtn!;
        Assert.True(WaitFor(() => WhyNotPressable(Current()) is null, maxSeconds), $"{name}: {WhyNotPressable(Current())} after {maxSeconds} s");
        Press(Current());
    }

    /// <summary>Buys a base planet (clearing the spawn point first) and puts it on a clear spot.</summary>
    public PlanetController BuyPlanet(double maxSeconds = 600)
    {
        ClearSpawnPoint();
        var before = Live.ToList();
        EarnAndBuy("NewPlanetBuyButton", maxSeconds);
        Game.Frame(6);
        return Assert.Single(Live.Except(before));
    }

    /// <summary>Buys base planets and merges equal pairs until a planet of the level number stands on the field.</summary>
    public void MergeUpTo(int levelNumber, double maxSeconds = 1200)
    {
        var started = World.Time.UnscaledTime;
        while (Live.All(p => p.PlanetTypeId + 1 < levelNumber))
        {
            Assert.True(World.Time.UnscaledTime - started < maxSeconds, $"no Lv{levelNumber} planet after {maxSeconds} s");
            AnswerPopUps();
            if (MergeAPair()) continue;
            BuyPlanet();
        }
    }

    /// <summary>
    /// Plays as a keen player until the condition holds: answers pop-ups, merges equal planets,
    /// buys whatever of planet (up to twelve on the field), ball and income can be pressed, and
    /// otherwise lets a second pass.
    /// </summary>
    public void PlayUntil(Func<bool> done, double maxSeconds, string what)
    {
        var started = World.Time.UnscaledTime;
        while (!done())
        {
            Assert.True(World.Time.UnscaledTime - started < maxSeconds, $"{what}: not reached after {maxSeconds} s of play");
            AnswerPopUps();
            if (done()) return;
            if (MergeAPair()) continue;
            var bought = false;
            foreach (var name in new[] { "NewPlanetBuyButton", "NewBallBuyButton", "BallIncomeBuyButton" })
            {
                if (name == "NewPlanetBuyButton" && Live.Count >= 12) continue;
                if (name == "NewPlanetBuyButton") ClearSpawnPoint();
                var button = BuyButton(name).buyBtn!;
                if (WhyNotPressable(button) is not null) continue;
                Press(button);
                bought = true;
                break;
            }
            if (!bought) Game.Seconds(1.0);
        }
    }

    public void OpenUpgrades()
    {
        Press("UpgradeButton");
        Game.Seconds(0.5);
        Assert.True(World.FindFirst<Upgrades.UpgradeManager>()!.IsPanelOpen);
    }

    /// <summary>The first expansion, with the gem of the tutorial's merge and the one of the next merge.</summary>
    public void BuyFirstExpansion()
    {
        PlayUntil(() => Game.Money.Gem >= 2f, 600, "a second gem");
        AnswerPopUps();
        OpenUpgrades();
        Press("Upgrade1Purchase");
        Game.Seconds(1.5);
        Assert.Equal(1, Game.GamePlay.expandLevel);
    }

    /// <summary>Takes what an offer or discovery pop-up on screen offers (the videos play to their end).</summary>
    public void AnswerPopUps()
    {
        for (var n = 0; n < 6 && PopUps.Of(World).IsAnyOpen; n++)
        {
            // Of two pop-ups open at once only the one drawn on top takes the press.
            var accept = PopUps.Of(World).Open.ToList()
                .SelectMany(popUp => new[] { "Watch", "Claim", "OfflineClaim", "ObjectiveClaim", "GotIt" }.Select(name => ShownIn(popUp.GameObject, name)))
                .FirstOrDefault(b => b is not null && WhyNotPressable(b) is null);
            if (accept is not null) Press(accept);
            else Game.Seconds(0.5);
        }
    }

    /// <summary>Lets game time pass until the condition holds, in half-second steps.</summary>
    public bool WaitFor(Func<bool> condition, double maxSeconds)
    {
        for (var t = 0.0; t <= maxSeconds; t += 0.5)
        {
            if (condition()) return true;
            Game.Seconds(0.5);
        }
        return condition();
    }

    // ---- the tutorial ----

    private GameObject? ShownHand() =>
        Tutorial.hands.Concat([Tutorial.clickerTutorialHand]).FirstOrDefault(h => h is { ActiveInHierarchy: true });

    /// <summary>Follows the tutorial's pointers to its end.</summary>
    public void FinishTutorial()
    {
        for (var n = 0; n < 60 && Tutorial.IsTutorialActive; n++)
        {
            Game.Seconds(0.5);
            var hand = ShownHand();
            if (hand is null) { Game.Seconds(1.0); continue; }
            switch (hand.Name)
            {
                case "Hand1":
                case "Hand4":
                    Press(BuyButton("NewPlanetBuyButton").buyBtn!);
                    break;
                case "Hand3":
                    DragPlanet(Live[0], Tutorial.planetTutorialPoint!.Transform.Position);
                    break;
                case "Hand5":
                    var nest = Live.Single(p => p.GameObject.Tag == PlanetController.NestTag);
                    DragPlanet(Live.First(p => p != nest), nest.Transform.Position);
                    break;
                case "ClickerHand":
                    var arrow = hand.Children.Single(c => c.Name == "Arrow").GetComponent<RectTransform>()!.ScreenRect;
                    Tap(new Vector2(arrow.Center.X, arrow.Y - 10f));
                    break;
                default:
                    throw new InvalidOperationException("unknown pointer " + hand.Name);
            }
        }
        Assert.False(Tutorial.IsTutorialActive, $"the tutorial did not end: step {Tutorial.TutorialStep}");
        Game.Seconds(1.5);
    }

    public void Dispose() => Game.Dispose();
}
