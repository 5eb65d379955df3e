using System.Numerics;

namespace OrbitMerge.Desktop;

/// <summary>
/// Where the game's fixed portrait view sits in a window of any size: scaled as large as it
/// fits, centred, the rest left as bars. Also maps window pixels (top-left origin) back to
/// the game's screen (bottom-left origin).
/// </summary>
public readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale, int VirtualWidth, int VirtualHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int virtualWidth, int virtualHeight)
    {
        if (virtualWidth <= 0 || virtualHeight <= 0) throw new ArgumentOutOfRangeException(nameof(virtualWidth), $"Virtual size must be positive, but is {virtualWidth} x {virtualHeight}.");
        // A minimised window reports 0 x 0; keep a usable scale rather than dividing by it later.
        var scale = MathF.Min(Math.Max(windowWidth, 1) / (float)virtualWidth, Math.Max(windowHeight, 1) / (float)virtualHeight);
        var w = virtualWidth * scale;
        var h = virtualHeight * scale;
        return new Letterbox((windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, scale, virtualWidth, virtualHeight);
    }

    public float Width => VirtualWidth * Scale;
    public float Height => VirtualHeight * Scale;

    /// <summary>A window point in game screen pixels, y up from the bottom edge.</summary>
    public Vector2 WindowToGame(Vector2 window) =>
        new((window.X - OffsetX) / Scale, VirtualHeight - (window.Y - OffsetY) / Scale);

    /// <summary>
    /// How many times the virtual size to render at. A graphics card draws twice the size always
    /// (the scaled-down picture has smooth edges); a software renderer only once the view is shown
    /// more than 1.25 times larger, where it would otherwise blur. A setting of 1 or 2 decides instead.
    /// </summary>
    public int RenderScale(int setting = 0, bool softwareRenderer = true) =>
        setting is 1 or 2 ? setting : !softwareRenderer || Scale > 1.25f ? 2 : 1;

    public bool Contains(Vector2 game) => game.X >= 0 && game.Y >= 0 && game.X <= VirtualWidth && game.Y <= VirtualHeight;
}
