namespace OrbitMerge.Engine.Physics;

/// <summary>Layer indices the engine itself gives a meaning to; the game adds its own (0..31).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    public const int Count = 32;
}

/// <summary>
/// The names of the 32 layers of one world. The engine's own layers have fixed names; any
/// other name gets the next free index the first time it is asked for, so a scene builder
/// that puts the ground on "Ground" and the input code that casts against "Ground" agree
/// without a table declared up front.
/// </summary>
public sealed class LayerRegistry
{
    private static readonly (int Index, string Name)[] Builtin =
    [
        (Layers.Default, "Default"),
        (Layers.TransparentFX, "TransparentFX"),
        (Layers.IgnoreRaycast, "Ignore Raycast"),
        (Layers.Water, "Water"),
        (Layers.UI, "UI"),
    ];

    private readonly string?[] _names = new string?[Layers.Count];
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private readonly Diagnostics.Log? _log;

    internal LayerRegistry(Diagnostics.Log? log)
    {
        _log = log;
        foreach (var (index, name) in Builtin)
        {
            _names[index] = name;
            _byName[name] = index;
        }
    }

    /// <summary>The layer's index, registering the name on first use; -1 for an empty name or when all 32 are taken.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            _log?.Warning("LayerMask.NameToLayer needs a layer name, but got an empty one; no layer.");
            return -1;
        }
        if (_byName.TryGetValue(name, out var index)) return index;
        // Game layers start above the engine's; index 3 is the last one handed out.
        for (var i = Layers.UI + 1; i < Layers.Count + 4; i++)
        {
            var candidate = i < Layers.Count ? i : i - Layers.Count;
            if (_names[candidate] is not null) continue;
            _names[candidate] = name;
            _byName[name] = candidate;
            return candidate;
        }
        _log?.Error($"LayerMask.NameToLayer: all {Layers.Count} layers are taken, so '{name}' gets no layer.");
        return -1;
    }

    /// <summary>The name of a layer, or an empty string for an unnamed or invalid index.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Layers.Count ? _names[layer] ?? "" : "";

    /// <summary>Looks a name up without registering it.</summary>
    public bool TryGetLayer(string name, out int layer) => _byName.TryGetValue(name, out layer);

    internal static int BuiltinLayer(string? name)
    {
        foreach (var (index, n) in Builtin)
            if (n == name) return index;
        return -1;
    }
}

/// <summary>A set of layers as 32 bits, bit n standing for layer n.</summary>
public readonly struct LayerMask : IEquatable<LayerMask>
{
    public LayerMask(int value) => Value = value;

    public int Value { get; }

    public static LayerMask All => new(~0);

    public static LayerMask None => new(0);

    /// <summary>What a ray cast tests when given no mask: every layer but "Ignore Raycast".</summary>
    public static LayerMask DefaultRaycastLayers => new(~(1 << Layers.IgnoreRaycast));

    /// <summary>
    /// The layer of a name in the running world's registry (registered on first use). Without
    /// a running world only the engine's own layer names are known.
    /// </summary>
    public static int NameToLayer(string? name) =>
        World.CurrentOrNull is { } world ? world.Physics.LayerNames.NameToLayer(name) : LayerRegistry.BuiltinLayer(name);

    public static string LayerToName(int layer) =>
        World.CurrentOrNull is { } world ? world.Physics.LayerNames.LayerToName(layer) : "";

    /// <summary>A mask of the named layers; a name that gets no layer is left out (and logged).</summary>
    public static LayerMask GetMask(params string[] layerNames)
    {
        var value = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    /// <summary>A mask of the given layers. A layer outside 0..31 is logged and left out.</summary>
    public static LayerMask FromLayers(params int[] layers)
    {
        var value = 0;
        foreach (var layer in layers)
        {
            if (layer is < 0 or >= Layers.Count)
            {
                World.CurrentOrNull?.Log.Warning($"LayerMask.FromLayers: layer {layer} is outside 0..{Layers.Count - 1}; left out.");
                continue;
            }
            value |= 1 << layer;
        }
        return new LayerMask(value);
    }

    /// <summary>False for a layer outside 0..31, whatever the mask.</summary>
    public bool Contains(int layer) => layer is >= 0 and < Layers.Count && (Value & (1 << layer)) != 0;

    public static implicit operator LayerMask(int value) => new(value);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static LayerMask operator |(LayerMask a, LayerMask b) => new(a.Value | b.Value);

    public static LayerMask operator &(LayerMask a, LayerMask b) => new(a.Value & b.Value);

    public static LayerMask operator ~(LayerMask a) => new(~a.Value);

    public static bool operator ==(LayerMask a, LayerMask b) => a.Value == b.Value;

    public static bool operator !=(LayerMask a, LayerMask b) => a.Value != b.Value;

    public bool Equals(LayerMask other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is LayerMask m && m.Value == Value;

    public override int GetHashCode() => Value;

    public override string ToString() => $"LayerMask(0x{Value:X8})";
}
