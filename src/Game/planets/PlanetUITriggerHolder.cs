using System.Numerics;
using OrbitMerge.Engine.Physics;
using OrbitMerge.Engine.Scene;
using OrbitMerge.Game.Core;

namespace OrbitMerge.Game.Planets;

/// <summary>
/// The drop-zone probe. The input moves its object to the screen point of the planet being
/// dragged; while its 2D trigger overlaps a drop zone of the interface a release is refused.
/// Any contact that begins sets <see cref="trigger"/>, any that ends clears it, even while
/// another contact lasts.
/// </summary>
public sealed class PlanetUITriggerHolder : Singleton<PlanetUITriggerHolder>
{
    /// <summary>Far below the screen: out of every drop zone.</summary>
    public static readonly Vector3 ParkedPosition = new(0f, -200f, 0f);

    public bool trigger;

    protected override void OnTriggerEnter2D(Collider2D other) => trigger = true;

    protected override void OnTriggerExit2D(Collider2D other) => trigger = false;
}

/// <summary>A screen rectangle centred on its object's position, read as screen pixels (the probe's shape).</summary>
public sealed class ScreenPointRect : Component, IScreenRect
{
    public Vector2 Size { get; set; } = new(24f, 24f);

    public Vector2 ScreenCenter => new(Transform.Position.X, Transform.Position.Y);

    public Vector2 ScreenSize => Size;
}
