namespace Lumen;

/// <summary>The named, ordered sorting layers of an engine; "Default" always exists. Later layers draw on top.</summary>
public sealed class SortingLayers
{
    public const string DefaultName = "Default";

    private readonly List<string> _names = [DefaultName];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Names => _names;

    /// <summary>Changes whenever the layer list changes (renderers re-read their order then).</summary>
    public int Version { get; private set; }

    /// <summary>Adds a layer on top of the others (or before <paramref name="before"/>); an existing name is left where it is.</summary>
    public void Add(string name, string? before = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_names.Contains(name)) return;
        var at = before is null ? -1 : _names.IndexOf(before);
        if (at < 0) _names.Add(name); else _names.Insert(at, name);
        Version++;
    }

    /// <summary>Replaces the list; "Default" is kept (added first when missing).</summary>
    public void Set(IEnumerable<string> names)
    {
        _names.Clear();
        foreach (var n in names) if (!string.IsNullOrEmpty(n) && !_names.Contains(n)) _names.Add(n);
        if (!_names.Contains(DefaultName)) _names.Insert(0, DefaultName);
        Version++;
    }

    /// <summary>Drawing order of a layer; an unknown name is reported once and sorts as "Default".</summary>
    public int OrderOf(string name)
    {
        var i = _names.IndexOf(name);
        if (i >= 0) return i;
        if (_warned.Add(name)) Log.Warning($"[SortingLayers] unknown sorting layer '{name}', drawn as '{DefaultName}'");
        return _names.IndexOf(DefaultName);
    }
}
