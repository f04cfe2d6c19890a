using Velorin.Platform.Engine;

namespace Velorin.Platform.Host;

/// <summary>
/// The host the game talks to and the call-backs it may make. <see cref="Current"/> is <see cref="NoneHost"/> until
/// the game selects one at start-up (tests stay quiet). Main thread.
/// </summary>
public static class HostBridge
{
    public const string NoneName = "none";
    public const string SimulatedName = "simulated";
    /// <summary>Environment variable naming the host when no option does.</summary>
    public const string EnvironmentVariable = "VELORIN_HOST";

    /// <summary>One engine's host and call-backs.</summary>
    sealed class State
    {
        public IHostBridge Current = new NoneHost();
        public readonly HostCallbacks Callbacks = new();
    }

    // Kept by the current engine; a thread with no engine has its own.
    static readonly AsyncLocal<State?> s_flow = new();
    static State Here => GameEngine.CurrentOrNull?.Local<State>() ?? (s_flow.Value ??= new State());

    /// <summary>The host receiving calls.</summary>
    public static IHostBridge Current { get => Here.Current; set => Here.Current = value ?? new NoneHost(); }

    /// <summary>The allow-listed call-backs from the host into the game.</summary>
    public static HostCallbacks Callbacks => Here.Callbacks;

    /// <summary>
    /// Picks the host by <paramref name="option"/>, else $VELORIN_HOST, else the simulated one, which
    /// <paramref name="configure"/> gives the game's method names. An unknown name gets a warning and the simulated host.
    /// </summary>
    public static IHostBridge Select(string? option, Action<SimulatedHost>? configure = null)
    {
        string? name = string.IsNullOrWhiteSpace(option) ? Environment.GetEnvironmentVariable(EnvironmentVariable) : option;
        name = string.IsNullOrWhiteSpace(name) ? SimulatedName : name.Trim().ToLowerInvariant();
        switch (name)
        {
            case NoneName: Current = new NoneHost(); break;
            case SimulatedName: Current = Simulated(configure); break;
            default:
                Log.Warning($"Unknown host '{name}'; using the simulated host (choose 'none' or 'simulated').");
                Current = Simulated(configure);
                break;
        }
        Log.Info("Host: " + Current.Name);
        return Current;
    }

    static SimulatedHost Simulated(Action<SimulatedHost>? configure)
    {
        var host = new SimulatedHost(Callbacks);
        configure?.Invoke(host);
        return host;
    }
}
