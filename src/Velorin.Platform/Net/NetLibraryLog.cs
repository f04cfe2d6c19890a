using System.Diagnostics;
using System.Globalization;
using LiteNetLib;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Net;

/// <summary>
/// The network library's own diagnostics go to the game's log, at most one line a second: it reports every bad
/// datagram, so a hostile flood would otherwise write thousands of lines a second to the terminal.
/// </summary>
internal sealed class NetLibraryLog : INetLogger
{
    long _nextAt;
    long _dropped;

    /// <summary>Every line the library writes from now on comes here (once per process).</summary>
    public static void Install()
    {
        if (NetDebug.Logger is not NetLibraryLog) NetDebug.Logger = new NetLibraryLog();
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        long now = Stopwatch.GetTimestamp();
        long next = Interlocked.Read(ref _nextAt);
        if (now < next || Interlocked.CompareExchange(ref _nextAt, now + Stopwatch.Frequency, next) != next)
        {
            Interlocked.Increment(ref _dropped);
            return;
        }
        long dropped = Interlocked.Exchange(ref _dropped, 0);
        string text;
        try { text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, str, args) : str; }
        catch (FormatException) { text = str; }
        string line = "Network library: " + text + (dropped > 0 ? $" ({dropped} more lines left out since the last one)" : "");
        if (level == NetLogLevel.Error) Log.Error(line);
        else if (level == NetLogLevel.Warning) Log.Warning(line);
        else Log.Info(line);
    }
}
