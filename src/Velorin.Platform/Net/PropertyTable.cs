namespace Velorin.Platform.Net;

/// <summary>Property tables of players and rooms: text keys, values of the wire's value types.</summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }
    public PropertyTable(IDictionary<string, object?> other) : base(other, StringComparer.Ordinal) { }

    /// <summary>Copies every entry of <paramref name="changes"/> over this table.</summary>
    public void Merge(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var kv in changes) this[kv.Key] = kv.Value;
    }
}
