using System.Numerics;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Engine.UI;
using OrbitMerge.Game.Offers;

namespace OrbitMerge.Game.Scenes;

/// <summary>The start scene's loading screen: the title and a bar that fills while the ad service starts.</summary>
public sealed class LoadingScreen : Component
{
    private float _elapsed;

    public Image? Bar { get; private set; }

    /// <summary>0 to 1: how far the wait for the game scene has come (the fallback wait is the whole bar).</summary>
    public float Progress => Math.Clamp(_elapsed / ADManager.FallbackSeconds, 0f, 1f);

    /// <summary>A full-screen canvas with the title, a "Loading" line and the bar.</summary>
    public static LoadingScreen Create(World world)
    {
        var canvas = UiBuilder.Canvas(world, "LoadingCanvas", sortOrder: 100);
        var root = canvas.GameObject;
        UiBuilder.Panel(root, "Background", Color.FromHex("#0B1026"));
        UiBuilder.Image(root, "Planet", "planet_5", new Vector2(360f, 360f), new Vector2(0f, 260f));
        UiBuilder.Text(root, "Title", "OrbitMerge", 110f, new Vector2(1000f, 160f), new Vector2(0f, -20f), color: Color.White);
        UiBuilder.Text(root, "Loading", "Loading...", 48f, new Vector2(800f, 80f), new Vector2(0f, -230f), color: Color.FromHex("#9FB3FF"));
        UiBuilder.Image(root, "BarBack", null, new Vector2(640f, 36f), new Vector2(0f, -320f), color: Color.FromHex("#1E2A55")).CornerRadius = 18f;
        var bar = UiBuilder.FilledImage(root, "Bar", null, new Vector2(640f, 36f), FillMethod.Horizontal, 0f,
            new Vector2(0f, -320f), color: Color.FromHex("#5FD0FF"));
        bar.CornerRadius = 18f;
        var screen = root.AddComponent<LoadingScreen>();
        screen.Bar = bar;
        return screen;
    }

    protected override void Update()
    {
        _elapsed += World.Time.DeltaTime;
        if (Bar is not null) Bar.FillAmount = Progress;
    }
}
