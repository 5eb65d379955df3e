namespace OrbitMerge.Engine.Hosting;

/// <summary>When a host ends its loop by itself (the app's --frames and --seconds); none set runs until quit.</summary>
public sealed record RunLimits(int? Frames = null, double? GameSeconds = null)
{
    public static readonly RunLimits None = new();

    public bool Reached(World world, int framesRun) =>
        world.QuitRequested
        || (Frames is int f && framesRun >= f)
        || (GameSeconds is double s && world.Time.Time + 1e-9 >= s);
}
