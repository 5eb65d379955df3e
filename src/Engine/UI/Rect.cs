using System.Numerics;

namespace OrbitMerge.Engine.UI;

/// <summary>An axis-aligned rectangle, (X, Y) its bottom-left corner, y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Edges count as inside, so a press exactly on a border still hits.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public bool Overlaps(Rect other) =>
        X <= other.X + other.Width && other.X <= X + Width && Y <= other.Y + other.Height && other.Y <= Y + Height;

    public Rect Scaled(float k) => new(X * k, Y * k, Width * k, Height * k);
}

/// <summary>Named anchor points of a parent rectangle (0..1 on each axis, y up).</summary>
public static class Anchor
{
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
}

/// <summary>Input checks shared by the widgets: a bad value is logged and the old one kept.</summary>
internal static class UiValues
{
    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    public static void Reject(Scene.Component owner, string property, object value, string expected)
    {
        var log = (owner.GameObject?.World ?? World.CurrentOrNull)?.Log;
        log?.Warning($"{owner.GetType().Name}.{property} must be {expected}, but is {value}; the value is ignored.");
    }
}
