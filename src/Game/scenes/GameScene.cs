using OrbitMerge.Engine;

namespace OrbitMerge.Game.Scenes;

/// <summary>
/// Builds the game scene (build index 1) as plain calls in the order below, all inside one
/// build scope, so every component is created and enabled before any of them gets its Start.
/// Each area builds its objects in its own file (<c>GameScene.Area.cs</c>) and returns a record
/// of the parts that later areas use; an area that needs another's parts takes them as
/// arguments, so a missing part is a compile error, not a silent skip. A new area adds one
/// call here, one record of its parts and one field of <see cref="GameSceneParts"/>. Wiring
/// between areas that exist only once every area is built comes last, in the same order.
/// </summary>
public static partial class GameScene
{
    public static GameSceneParts Build(World world)
    {
        var core = BuildCore(world);
        var analytics = BuildAnalytics(world);
        var flow = BuildGameFlow(world);
        var field = BuildField(world);
        var canvas = BuildFieldCanvas(world, flow);
        var balls = BuildBalls(world, flow, canvas);
        var purchases = BuildPurchases(world, canvas, field);
        var panels = BuildPanels(world, flow);
        var offers = BuildOffers(world, panels);
        var encounters = BuildEncounters(world, panels);
        var upgrades = BuildUpgrades(world, field, canvas);
        var objectives = BuildObjectives(world, canvas);
        BuildAutoplay(world);

        var parts = new GameSceneParts(world, core, analytics, flow, field, canvas, balls, purchases, panels, offers, encounters, upgrades, objectives);
        WireTutorial(parts);
        WirePlanetPlaces(parts);
        WireUpgrades(parts);
        WireBallBoostTimers(parts);
        WirePurchaseButtons(parts);
        WirePanelTimers(parts);
        WireOfferCompanions(parts);
        WireOfferUpgrades(parts);
        return parts;
    }
}

/// <summary>The game scene's areas, as the build made them.</summary>
public sealed record GameSceneParts(
    World World,
    CoreParts Core,
    AnalyticsParts Analytics,
    FlowParts Flow,
    FieldParts Field,
    FieldCanvasParts Canvas,
    BallsParts Balls,
    PurchasesParts Purchases,
    PanelsParts Panels,
    OffersParts Offers,
    EncountersParts Encounters,
    UpgradesParts Upgrades,
    ObjectivesParts Objectives);
