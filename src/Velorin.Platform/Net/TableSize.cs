namespace Velorin.Platform.Net;

/// <summary>Size of an encoded table (for the per-table cap after merging).</summary>
public static class TableSize
{
    [ThreadStatic] static RecordWriter? _scratch;

    public static int Of(IReadOnlyDictionary<string, object?> t)
    {
        var w = _scratch ??= new RecordWriter(1024);
        w.Reset();
        w.Table(t);
        return w.Length;
    }
}
