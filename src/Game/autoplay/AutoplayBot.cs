using System.Numerics;
using OrbitMerge.Engine.Input;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;
using OrbitMerge.Game.Planets;
using OrbitMerge.Game.UI;
using OrbitMerge.Services.Ads;

namespace OrbitMerge.Game.Autoplay;

/// <summary>
/// A simple player for demonstrations, soak runs and balancing. It plays through the same
/// input path as a person: it moves, presses and releases the pointer at screen points, one
/// gesture at a time, with short pauses as a person would. Each time it is free it looks, in
/// this order, for a pop-up to answer, the level controls, a pair of equal planets to merge
/// and an affordable buy button. It lives for the whole run (kept across scene loads).
/// </summary>
public sealed partial class AutoplayBot : Component
{
    /// <summary>Names of buttons that take an offer (pressed when a video can be watched).</summary>
    public static readonly string[] AcceptNames = { "Accept", "Claim", "Watch", "GetReward" };

    /// <summary>Names of buttons that wave a pop-up away.</summary>
    public static readonly string[] DeclineNames = { "NoThanks", "Decline", "Close", "GotIt", "Later" };

    /// <summary>Real seconds between two decisions when nothing is going on.</summary>
    public float thinkSeconds = 0.25f;

    /// <summary>Real seconds between two purchases, so merges get their turn.</summary>
    public float buySeconds = 0.8f;

    /// <summary>Frames a drag takes from the first planet to the second.</summary>
    public int dragFrames = 12;

    /// <summary>The bot stops buying planets at this many, as a person keeps room to merge.</summary>
    public int maxPlanets = 16;

    /// <summary>Spots of the field where the bot puts planets it moves out of a pile.</summary>
    public static readonly Vector3[] FieldSpots = BuildSpots();

    private BotInput? _input;
    private Image? _cursor;
    private IEnumerator<int>? _gesture;
    private int _waitFrames;
    private float _think;
    private float _buyWait;
    private int _buyTurn;
    private readonly List<Button> _buttons = new();
    private readonly List<Button> _candidates = new();
    private readonly List<GAME.PipeController> _pipes = new();
    private readonly List<Vector3> _launchers = new();

    public int Gestures { get; private set; }
    public int Merges { get; private set; }
    public int Purchases { get; private set; }
    public int PopUpsAnswered { get; private set; }

    public ScriptedInput? Pointer => _input?.Script;

    protected override void Awake()
    {
        World.KeepAcrossLoads(GameObject);
        World.SetService(this);
        _input = World.InputSource as BotInput ?? new BotInput(World.InputSource);
        World.InputSource = _input;
        // In the window a touch mark shows where the bot's finger is, as a screen recording would.
        if (World.GetService<GameOptions>() is { Windowed: true }) _cursor = BuildCursor();
    }

    protected override void OnDestroy()
    {
        if (_input is not null && World.InputSource == _input) World.InputSource = _input.Devices;
        if (_cursor is not null) World.Destroy(_cursor.GameObject.Parent ?? _cursor.GameObject);
    }

    protected override void LateUpdate()
    {
        if (_cursor is null || Pointer is null) return;
        _cursor.RectTransform.AnchoredPosition = World.Ui.ScreenToCanvas(Pointer.Pointer);
        var held = Pointer.IsHeld;
        _cursor.Alpha = held ? 0.85f : 0.4f;
        _cursor.Transform.LocalScale = new Vector3(held ? 0.8f : 1f);
    }

    private Image BuildCursor()
    {
        var canvas = UiBuilder.Canvas(World, "AutoplayCursor", sortOrder: 100).GameObject;
        World.KeepAcrossLoads(canvas);
        var mark = UiBuilder.Image(canvas, "Finger", "circle", new Vector2(70f, 70f), Vector2.Zero, Anchor.BottomLeft, new Color(1f, 1f, 1f, 1f));
        mark.RaycastTarget = false;
        mark.OutlineColor = new Color(0.2f, 0.6f, 1f, 1f);
        mark.OutlineWidth = 4f;
        return mark;
    }

    protected override void Update()
    {
        var dt = World.Time.UnscaledDeltaTime;
        _buyWait -= dt;
        if (_gesture is not null)
        {
            if (_waitFrames-- > 0) return;
            if (_gesture.MoveNext())
            {
                _waitFrames = _gesture.Current;
                return;
            }
            _gesture = null;
        }
        _think -= dt;
        if (_think > 0f || World.Scenes.IsLoadPending) return;
        _think = thinkSeconds;
        _gesture = Decide();
        if (_gesture is not null) Gestures++;
    }

    private IEnumerator<int>? Decide()
    {
        if (ClaimOfflineEarnings() is { } claim) return claim;
        if (PlayObjectives() is { } objective) return objective;
        if (AnswerPopUp() is { } answer) return answer;
        if (TakeOffer() is { } offer) return offer;

        var game = EX_GameManager.Instance;
        if (game is null || game.IsStageEnding || game.state is STATE.Win or STATE.Lose) return null;

        if (game.nextLevelBtn is { } hud && hud.GetComponent<Button>() is { } next && Ready(next) && WantsLevelNow(game))
            return Click(next);

        if (TapForTutorial() is { } tap) return tap;
        if (PlayBlackHoles(game) is { } blackHoles) return blackHoles;

        if (FindStacked(game) is { } stacked && FreeSpot(game) is { } spot)
            return Spread(stacked, spot);

        if (FindPair(game) is var (a, b))
        {
            Merges++;
            var (carried, kept) = LaneFirst(a, b);
            return Drag(carried, kept);
        }

        // The new-planet button hides while a planet sits on the spawn point: make room as a person would.
        if (game.PlanetControllers.Count < maxPlanets && FindOnSpawn(game) is { } waiting && FreeSpot(game) is { } room)
            return Spread(waiting, room);

        if (PlayUpgrades() is { } upgrades) return upgrades;

        if (_buyWait <= 0f && game.PlanetControllers.Count < maxPlanets && FindBuyButton() is { } buy)
        {
            _buyWait = buySeconds;
            Purchases++;
            return Click(buy);
        }
        return null;
    }

    // ---- pop-ups ----

    private IEnumerator<int>? AnswerPopUp()
    {
        var ui = EX_UIManager.Instance;
        var acceptOffers = World.GetService<IAdService>()?.IsRewardedVideoAvailable ?? false;
        // The pop-up drawn on top first: a press meant for one under it would land on it.
        if (PopUps.Of(World).Open.Count > 1 && TopPopUp() is { } top && top != ui?.levelCompletePanel && top != ui?.gameOverPanel)
        {
            Button? topDecline = null;
            foreach (var button in top.GetComponentsInChildren<Button>())
            {
                if (!Ready(button)) continue;
                if (acceptOffers && IsAccept(button) && button != _ignoredAccept) return Answer(button);
                if (topDecline is null && IsDecline(button)) topDecline = button;
            }
            if (topDecline is not null) return Answer(topDecline);
        }
        if (ui is not null)
        {
            if (Visible(ui.levelCompletePanel))
                return Visible(ui.nextLevelButton) ? Answer(ui.nextLevelButton!.GetComponent<Button>()) : Idle();
            if (Visible(ui.gameOverPanel))
                return Answer(ui.gameOverPanel!.GetComponentInChildren<Button>());
        }

        _buttons.Clear();
        World.FindAll(_buttons);
        Button? decline = null;
        foreach (var button in _buttons)
        {
            // Most buttons answer nothing: their names are read before their state.
            var kinds = AnswerKinds(button.GameObject.Name);
            if (kinds == 0 || !Ready(button)) continue;
            if (acceptOffers && (kinds & AcceptKind) != 0 && button != _ignoredAccept) return Answer(button);
            if (decline is null && (kinds & DeclineKind) != 0) decline = button;
        }
        return decline is null ? null : Answer(decline);
    }

    /// <summary>The open pop-up that a press in the middle of the screen reaches.</summary>
    private GameObject? TopPopUp()
    {
        var hit = World.Ui.Raycast(World.Ui.CanvasToScreen(World.Ui.CanvasSize / 2f))?.GameObject;
        for (var go = hit; go is not null; go = go.Parent)
            if (go.GetComponent<PopUp>() is not null) return go;
        return null;
    }

    private Button? _lastAnswer;
    private Button? _ignoredAccept;
    private int _sameAnswers;

    private IEnumerator<int>? Answer(Button? button)
    {
        if (button is null || !Ready(button)) return Idle();
        // A pop-up's offer pressed again and again without the pop-up going (its video grants
        // nothing) is passed over until that pop-up closes, so the bot takes its other answer as
        // a person would. Side buttons stay where they are after a press and are not counted.
        if (_ignoredAccept is { } ignored && !Visible(ignored.GameObject)) _ignoredAccept = null;
        var inPopUp = button.GetComponentInParent<PopUp>() is not null;
        _sameAnswers = inPopUp && button == _lastAnswer ? _sameAnswers + 1 : 0;
        _lastAnswer = button;
        if (_sameAnswers >= 2) _ignoredAccept = button; // the third press in a row
        PopUpsAnswered++;
        return Click(button);
    }

    private bool IsAccept(Button button) => (AnswerKinds(button.GameObject.Name) & AcceptKind) != 0;

    private bool IsDecline(Button button) => (AnswerKinds(button.GameObject.Name) & DeclineKind) != 0;

    private static bool NameHasAny(string name, string[] names)
    {
        foreach (var n in names)
            if (name.Contains(n, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private const byte AcceptKind = 1;
    private const byte DeclineKind = 2;

    // Every decision reads the names of all buttons; a button's name seldom changes, so what
    // a name says (an accept, a decline, neither) is kept per name. The table is keyed by the
    // name's string object, not its letters: a button keeps the same string until it is
    // renamed, so a look-up hashes no text, and a renamed button (a new string) is read anew.
    private readonly Dictionary<string, byte> _answerKinds = new((IEqualityComparer<string>)ReferenceEqualityComparer.Instance);

    private byte AnswerKinds(string name)
    {
        if (_answerKinds.TryGetValue(name, out var kinds)) return kinds;
        kinds = (byte)((NameHasAny(name, AcceptNames) ? AcceptKind : 0) | (NameHasAny(name, DeclineNames) ? DeclineKind : 0));
        // Names are the scenes' own, a few dozen; a run that made endless new ones starts the table again.
        if (_answerKinds.Count >= 4096) _answerKinds.Clear();
        _answerKinds[name] = kinds;
        return kinds;
    }

    private static bool Visible(GameObject? go) => go is not null && go.IsAlive && go.ActiveInHierarchy;

    private static bool Ready(Button button) => button.Interactable && button.IsClickable;

    /// <summary>
    /// Only a won level's control, which is free: paying for a level early would skip the
    /// stage markers, and the bot is there to show and soak the whole flow.
    /// </summary>
    private static bool WantsLevelNow(EX_GameManager game) => game.IsCurrentLevelCleared;

    // ---- the field ----

    private static (PlanetController A, PlanetController B)? FindPair(EX_GameManager game)
    {
        var planets = game.PlanetControllers;
        for (var i = 0; i < planets.Count; i++)
        {
            var a = planets[i];
            if (!Usable(a)) continue;
            for (var j = i + 1; j < planets.Count; j++)
            {
                var b = planets[j];
                // The planet carried is one that may be let go (the tutorial's nest stays where it is).
                if (Usable(b) && b.PlanetTypeId == a.PlanetTypeId) return a.canRelease ? (a, b) : (b, a);
            }
        }
        return null;

        static bool Usable(PlanetController p) =>
            p.IsAlive && p.GameObject.ActiveInHierarchy && !p.isMerging && p.PlanetTypeId < PlanetController.HighestMergeableLevel;
    }

    /// <summary>A planet sitting on another one (new planets can arrive on the same spot).</summary>
    private static PlanetController? FindStacked(EX_GameManager game)
    {
        var planets = game.PlanetControllers;
        for (var i = 0; i < planets.Count; i++)
            for (var j = i + 1; j < planets.Count; j++)
                if (!planets[i].isMerging && !planets[j].isMerging
                    && Vector3.DistanceSquared(planets[i].Transform.Position, planets[j].Transform.Position) < 0.36f)
                    return planets[i];
        return null;
    }

    /// <summary>The planet that holds the spawn point, if one does.</summary>
    private PlanetController? FindOnSpawn(EX_GameManager game)
    {
        if (World.FindFirst<Planets.NewPlanetButtonEnableCheck>() is not { } check || !check.IsOccupied()) return null;
        var at = check.Transform.Position;
        PlanetController? nearest = null;
        var best = float.MaxValue;
        foreach (var planet in game.PlanetControllers)
        {
            if (planet.isMerging) continue;
            var d = Vector3.DistanceSquared(Flat(planet.Transform.Position), Flat(at));
            if (d < best) { best = d; nearest = planet; }
        }
        return nearest;
    }

    /// <summary>Room the bot keeps between a spread planet and every other planet.</summary>
    public const float PlanetClearance = 2.2f;

    /// <summary>Room the bot keeps between a spread planet and a launcher, its barrel and its label.</summary>
    public const float LauncherClearance = 2.5f;

    /// <summary>
    /// Where a planet moved out of a pile goes: the clear spot nearest the balls' way from the
    /// main launcher up to the sun, and of those the nearer to the launcher, since every ball
    /// passes there first. Spots by a launcher or under a control are skipped: a planet there
    /// hides a pipe or a button, and the corners by the pipes are where the fewest balls go.
    /// </summary>
    private Vector3? FreeSpot(EX_GameManager game)
    {
        var (launcher, throwDirection) = MainThrow();
        var sun = BlackHoleGoal() ?? World.FindWithTag(PlanetController.SunTag)?.Transform.Position ?? FieldTuning.SunPosition;
        var camera = Camera.MainOf(World);
        _launchers.Clear();
        _launchers.Add(launcher);
        _pipes.Clear();
        World.FindAll(_pipes);
        foreach (var pipe in _pipes)
            if (pipe.ballSpawnPoint is { } at) _launchers.Add(at.Position);

        Vector3? best = null;
        var bestScore = float.MaxValue;
        // The score first: a spot that would not beat the best so far needs no clearance test
        // (its ray casts are most of the cost). The spot chosen is the same either way.
        foreach (var spot in FieldSpots)
        {
            var score = SpotScore(spot, launcher, throwDirection, sun);
            if (score >= bestScore || !Clear(spot)) continue;
            bestScore = score;
            best = spot;
        }
        return best;

        bool Clear(Vector3 spot)
        {
            foreach (var p in game.PlanetControllers)
                if (Vector3.DistanceSquared(p.Transform.Position, spot) <= PlanetClearance * PlanetClearance) return false;
            foreach (var l in _launchers)
                if (Flat(l - spot).LengthSquared() <= LauncherClearance * LauncherClearance) return false;
            if (camera is null) return true;
            // Neither the planet nor the finger carrying it may end on a control.
            var finger = new Vector3(spot.X, spot.Y, spot.Z - Persistence.Tuning.Float("fingerOffset"));
            return World.Ui.Raycast(Screen(camera, spot)) is null && World.Ui.Raycast(Screen(camera, finger)) is null;
        }
    }

    /// <summary>
    /// Lower is better: the distance from the balls' way (the throw line bent up to the sun),
    /// plus a quarter of the distance from the launcher.
    /// </summary>
    internal static float SpotScore(Vector3 spot, Vector3 launcher, Vector2 throwDirection, Vector3 sun)
    {
        var at = new Vector2(spot.X, spot.Z);
        var start = new Vector2(launcher.X, launcher.Z);
        var bend = start + Vector2.Normalize(throwDirection) * 3f;
        var end = new Vector2(sun.X, sun.Z);
        var fromWay = MathF.Min(DistanceToSegment(at, start, bend), DistanceToSegment(at, bend, end));
        return fromWay + 0.25f * Vector2.Distance(at, start);
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The main launcher and its throw on the ground (a launcher throws along its left).</summary>
    private static (Vector3 At, Vector2 Direction) MainThrow()
    {
        if (GAME.BallSpawnManager.Instance?.ballSpawnPoint is { } sp)
        {
            var left = -sp.Right;
            var d = new Vector2(left.X, left.Z);
            if (d.LengthSquared() > 1e-6f) return (sp.Position, d);
        }
        return (GAME.BallsTuning.MainLauncher, Vector2.UnitY);
    }

    /// <summary>A grid over the middle of the field, from just above the buy buttons to below the sun.</summary>
    private static Vector3[] BuildSpots()
    {
        var spots = new List<Vector3>();
        for (var z = -5.5f; z <= 5.5f; z += 1f)
            for (var x = -4.5f; x <= 4.5f; x += 1f)
                spots.Add(new Vector3(x, 0f, z));
        return spots.ToArray();
    }

    private Button? FindBuyButton()
    {
        _buttons.Clear();
        World.FindAll(_buttons);
        _candidates.Clear();
        foreach (var b in _buttons)
            if (Ready(b) && IsBuyButton(b) && !SkippedOnBlackHoleLevel(b)) _candidates.Add(b);
        if (_candidates.Count == 0) return null;
        return _candidates[_buyTurn++ % _candidates.Count];
    }

    private static bool IsBuyButton(Button button)
    {
        return button.GameObject.Name.StartsWith("Buy", StringComparison.Ordinal);
    }

    // ---- gestures ----

    /// <summary>Where the finger goes so the dragged planet lands on <paramref name="to"/>: the planet rides ahead of the finger.</summary>
    private static Vector2 DropPoint(Camera camera, PlanetController to)
    {
        var p = to.Transform.Position;
        return Screen(camera, new Vector3(p.X, p.Y, p.Z - Persistence.Tuning.Float("fingerOffset")));
    }

    /// <summary>Picks up whatever planet is on top at <paramref name="from"/>'s place and puts it on a clear spot.</summary>
    private IEnumerator<int> Spread(PlanetController from, Vector3 spot)
    {
        var camera = Camera.MainOf(World);
        if (camera is null) yield break;
        var start = Screen(camera, from.Transform.Position);
        var end = Screen(camera, new Vector3(spot.X, spot.Y, spot.Z - Persistence.Tuning.Float("fingerOffset")));
        Pointer!.Press(start);
        yield return 2;
        for (var i = 1; i <= dragFrames; i++)
        {
            Pointer.MoveTo(Vector2.Lerp(start, end, i / (float)dragFrames));
            yield return 1;
        }
        yield return 3;
        Pointer.Release();
        yield return 3;
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
