using Velorin.Platform.Engine;

namespace Velorin.Platform.Host;

/// <summary>
/// Calls from the host back into the game. Only allowed operations get through: the rewarded-video reports and
/// those the game adds (its compliance answers). A handler registered for a name runs first; otherwise the call goes, as a message
/// with one string, to the scene object named by the host. Main thread.
/// </summary>
public sealed class HostCallbacks
{
    /// <summary>A rewarded video ran to its end; the value is the requested method name.</summary>
    public const string RewardedVideoCompleted = "RewardedVideoCompleted";
    /// <summary>A rewarded video was closed before its end; the value is the requested method name.</summary>
    public const string RewardedVideoClosed = "RewardedVideoClosed";

    readonly HashSet<string> _allowed = new(StringComparer.Ordinal) { RewardedVideoCompleted, RewardedVideoClosed };

    /// <summary>Every operation the host may call: the two video reports and what the game allows with <see cref="Allow"/>.</summary>
    public IReadOnlySet<string> Allowed => _allowed;

    /// <summary>Adds operations of the game's own objects that the host may call back (by object name).</summary>
    public void Allow(params string[] operations)
    {
        foreach (var op in operations) if (!string.IsNullOrEmpty(op)) _allowed.Add(op);
    }

    readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.Ordinal);

    /// <summary>Routes <paramref name="operation"/> to <paramref name="handler"/> (replacing an earlier one). Names off the list are refused.</summary>
    public bool Register(string operation, Action<string> handler)
    {
        if (!Allowed.Contains(operation))
        {
            Log.Warning($"Host call-back '{operation}' is not one the game accepts; not registered.");
            return false;
        }
        _handlers[operation] = handler;
        return true;
    }

    public void Unregister(string operation) => _handlers.Remove(operation);

    /// <summary>
    /// A call from the host: <paramref name="operation"/> with <paramref name="value"/>, aimed at the scene object
    /// <paramref name="objectName"/> when no handler is registered. Returns whether anything ran.
    /// </summary>
    public bool Deliver(string objectName, string operation, string value)
    {
        if (operation == null || !Allowed.Contains(operation))
        {
            Log.Warning($"Host call-back '{operation}' refused: not an operation the game offers.");
            return false;
        }
        try
        {
            if (_handlers.TryGetValue(operation, out var handler))
            {
                handler(value ?? "");
                return true;
            }
            if (string.IsNullOrEmpty(objectName) || !GameEngine.HasCurrent) return false;
            var target = SceneObject.Find(objectName);
            if (target == null)
            {
                Log.Warning($"Host call-back '{operation}' for '{objectName}': no such object.");
                return false;
            }
            target.SendMessage(operation, value ?? "");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Host call-back '{operation}' failed: {e.Message}");
            return false;
        }
    }
}
