using System.Numerics;

namespace OrbitMerge.Engine.Physics;

/// <summary>A rectangle on the virtual screen (pixels, origin bottom-left): what 2D triggers test against.</summary>
public interface IScreenRect
{
    Vector2 ScreenCenter { get; }
    Vector2 ScreenSize { get; }
}
