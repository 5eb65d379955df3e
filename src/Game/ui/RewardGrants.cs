using OrbitMerge.Engine;

namespace OrbitMerge.Game.UI;

/// <summary>
/// The grants of the reward videos whose reward lives with another manager: the objective's
/// tripled claim and the black-hole encounter's more time, double damage and tripled reward.
/// The owning manager assigns its operation here (any time, from its own code); the reward
/// handlers and the encounter popups call it. One set per world, so it outlives scene loads;
/// an assignment replaces the one before. A grant nobody supplied logs a warning and grants nothing.
/// </summary>
public sealed class RewardGrants
{
    /// <summary>The objective's tripled gem claim after a finished video.</summary>
    public Action? Get3xRewardedButtonCompleted;

    /// <summary>The encounter's more-time reward: true after a finished video, false when its popup closes.</summary>
    public Action<bool>? TakeMoreTimeBlackHoleReward;

    /// <summary>The encounter's double-damage reward: true after a finished video, false when its popup closes.</summary>
    public Action<bool>? Take2XDamageReward;

    /// <summary>The encounter's tripled reward after a finished video.</summary>
    public Action? EncounterGet3xRewardedButtonCompleted;

    private readonly World _world;

    private RewardGrants(World world) => _world = world;

    public static RewardGrants Of(World world)
    {
        return world.GetService<RewardGrants>() ?? world.GetOrAddService(static w => new RewardGrants(w));
    }

    public void Run(string name, Action? grant)
    {
        if (grant is null) Missing(name);
        else grant();
    }

    public void Run(string name, Action<bool>? grant, bool value)
    {
        if (grant is null) Missing(name);
        else grant(value);
    }

    private void Missing(string name) => _world.Log.Warning($"Reward grant {name} has no owner in this game; nothing is granted.");
}
