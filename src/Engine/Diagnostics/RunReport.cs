namespace OrbitMerge.Engine.Diagnostics;

/// <summary>
/// Named figures a run reports at exit (the app's --report). The game adds its own
/// (balances, progress, counts...) as functions read when the report is written.
/// </summary>
public sealed class RunReport
{
    private readonly List<(string Name, Func<object?> Read)> _figures = new();
    private IReadOnlyList<KeyValuePair<string, object?>>? _frozen;

    public void Add(string name, Func<object?> read)
    {
        _figures.RemoveAll(f => f.Name == name);
        _figures.Add((name, read));
    }

    /// <summary>Reads every figure; one that throws is reported as null rather than losing the report.</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Read()
    {
        if (_frozen is not null) return _frozen;
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var (name, read) in _figures)
        {
            object? v;
            try { v = read(); } catch (Exception) { v = null; }
            list.Add(new(name, v));
        }
        return list;
    }

    /// <summary>
    /// Takes the figures as they stand now; later reads return these. The world does this
    /// as it shuts down, before its objects are destroyed, so live counts do not read as zero.
    /// </summary>
    public void Freeze() => _frozen = Read();
}
