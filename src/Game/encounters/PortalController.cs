using GAME;
using OrbitMerge.Engine.Scene;

namespace OrbitMerge.Game.Encounters;

/// <summary>A portal: a ball that flies in comes out at <see cref="target"/>, along its forward direction.</summary>
public sealed class PortalController : Component, IPortal
{
    public Transform? target;

    public Transform? Target => target;
}
