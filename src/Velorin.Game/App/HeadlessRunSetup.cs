using System.Globalization;
using System.Text;
using System.Text.Json;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.App;

/// <summary>A headless run: the driving scene (1–9) and, as on the command line, the mode (0–3), the car index and,
/// for time attack and the bomb, a finish distance (m) and the clock (s).</summary>
public sealed record HeadlessRunSetup(int Scene = 1, int Mode = 0, int Car = 0, int? Distance = null, float? Time = null)
{
    /// <summary>The setup from the command line's --scene, --mode, --car, --distance and --time.</summary>
    public static HeadlessRunSetup From(LaunchOptions o) => new(o.Scene ?? 1, o.Mode ?? 0, o.Car ?? 0, o.Distance, o.TimeLimit);

    /// <summary>The run setup the showroom's buttons would make of it (see <see cref="RunSetup.FromCommandLine"/>).</summary>
    public RunSetup RunSetup => RunSetup.FromCommandLine(Mode, Car, Distance, Time);

    /// <summary>Stores <see cref="RunSetup"/>, as the showroom's buttons would.</summary>
    public void Store() => RunSetup.Store();

    /// <summary>The scene to load: <see cref="Scene"/> when it is registered, else driving scene 1.</summary>
    public int SceneIndex
    {
        get
        {
            if (Scene >= 1 && SceneRegistry.IsRegistered(Scene)) return Scene;
            Log.Warning($"Scene {Scene} is not a driving scene; scene 1 is used.");
            return 1;
        }
    }
}
