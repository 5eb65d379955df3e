using System.Globalization;
using System.Numerics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Objectives;

/// <summary>
/// Once per stage number, also across restarts, the objective area is shown large in the
/// middle of the screen for two seconds and then goes back to its corner; this object (a
/// backdrop) hides when that ends. It is decided when the scene is built, so a panel that
/// starts with the scene already sees the area in the middle. Before objectives have begun (the first merge ever) there
/// is nothing to show, and the stage's turn waits.
/// </summary>
public sealed class ObjectiveUIAnimationControl : Component
{
    public const string KeySuffix = "DoObjAnimOnce";

    public RectTransform? objectiveUi;

    /// <summary>True once this scene's animation has played to its end.</summary>
    public bool Played { get; private set; }

    public static string KeyFor(int stage) => stage.ToString(CultureInfo.InvariantCulture) + KeySuffix;

    // Before any Start: the objective panel that starts in the same frame takes its jump from
    // where the area already stands.
    protected override void Awake()
    {
        var stage = EX_GameManager.Instance?.Stage ?? World.Settings.GetInt("Stage", 1);
        var key = KeyFor(stage);
        var begun = World.Settings.GetInt(ObjectiveManager.FirstEverOpenKey, 0) != 0;
        if (World.Settings.GetInt(key, 0) == 1 || !begun || objectiveUi is null)
        {
            GameObject.SetActive(false);
            return;
        }
        World.Settings.SetInt(key, 1);
        var ui = objectiveUi;
        var home = ui.AnchoredPosition;
        ui.AnchoredPosition = Vector2.Zero;
        ui.Transform.LocalScale = new Vector3(1.3f);
        var seq = World.Tweens.Sequence().SetTarget(ui.Transform);
        seq.Append(World.Tweens.Scale(ui.Transform, 1.5f, 2f));
        seq.Append(World.Tweens.AnchorMove(ui, home, 0.3f));
        seq.Join(World.Tweens.Scale(ui.Transform, 1f, 0.3f).OnComplete(() =>
        {
            Played = true;
            if (IsAlive) GameObject.SetActive(false);
        }));
    }
}
