using Velorin.Platform.Engine;

namespace Velorin.Game.Shell;

/// <summary>
/// Achievement reports to the game-services client. For now this only writes the report to the engine log
/// (the first report of a completed achievement) and answers the completion callback with success.
/// Main thread.
/// </summary>
public static class Achievements
{
    static readonly HashSet<string> Completed = new(StringComparer.Ordinal);

    /// <summary>Reports <paramref name="progress"/> (0..100) for <paramref name="id"/>; <paramref name="done"/> hears whether it was accepted.</summary>
    public static void Report(string id, float progress, Action<bool>? done = null)
    {
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning("Achievement report without an identifier was dropped.");
            done?.Invoke(false);
            return;
        }
        bool complete = progress >= 100f;
        if (!complete || Completed.Add(id))
            Log.Info($"Achievement {id}: {progress:0.#}%");
        done?.Invoke(true);
    }

    /// <summary>Whether <paramref name="id"/> has been reported complete in this process.</summary>
    public static bool IsComplete(string id) => Completed.Contains(id);

    /// <summary>Forgets the reports of this process (tests).</summary>
    internal static void Reset() => Completed.Clear();
}
