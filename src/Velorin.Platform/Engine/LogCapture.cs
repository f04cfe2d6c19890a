/*
 * Log.Write queues entries here and readers take them through snapshots; Dispose goes to
 * Log.Release, which stops new entries but leaves the collected ones readable.
 */
using System.Collections.Concurrent;

namespace Velorin.Platform.Engine;

/// <summary>Lines written to the log while this capture is open.</summary>
public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<LogEntry> _entries = new();
    /// <summary>
    /// Checked by Log.Write, since another flow's capture list may still hold this object after
    /// release.
    /// </summary>
    internal volatile bool Released;
    internal void Add(LogEntry e) => _entries.Enqueue(e);

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    public IEnumerable<string> Messages => _entries.Select(e => e.Message);
    public bool Contains(string message) => _entries.Any(e => e.Message == message);
    public bool ContainsText(string fragment) => _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => Log.Release(this);
}
