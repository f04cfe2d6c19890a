/*
 * Measures how long the car catalogue takes to load at 2,500, 10,000 and 25,000 identical entries.
 * Run writes each catalogue as JSON under a temporary content root, points the static
 * Resources.ContentRoot at it, and empties the cached VL_PlayerCars slot before each of five timed
 * reads. The root must be switched before the first read and is put back in the finally block.
 */
using System.Diagnostics;
using System.Text;
using Velorin.Game.Garage;
using Velorin.Platform.Engine;

namespace Velorin.Bench;

/// <summary>dotnet run -c Release -- content: time to read car catalogues of growing size (reading should grow linearly).</summary>
public static class ContentBench
{
    public static int Run()
    {
        Log.WriteToStderr = false;
        string saved = Resources.ContentRoot;
        string root = Path.Combine(Path.GetTempPath(), "velorin-content-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "VL_Assets"));
        const string entry = "{\"playerCar\": \"1-Audi-A3\", \"maxSpeed\": 200, \"maxHandling\": 48, \"maxBraking\": 52, \"unlocked\": false, \"price\": 12000, \"exp\": 1}";
        try
        {
            Resources.ContentRoot = root;
            foreach (int n in (int[])[2_500, 10_000, 25_000])
            {
                var text = new StringBuilder("{\"cars\": [");
                for (int i = 0; i < n; i++) text.Append(i == 0 ? "" : ",").Append(entry);
                text.Append("]}");
                File.WriteAllText(Path.Combine(root, VL_PlayerCars.ResourcePath + ".json"), text.ToString());
                double best = double.MaxValue;
                for (int round = 0; round < 5; round++)
                {
                    EngineSlot<VL_PlayerCars>.Value = null; // read the file again
                    var sw = Stopwatch.StartNew();
                    // Touching Instance after the slot was emptied is what triggers the load, so
                    // the stopwatch covers reading and parsing together.
                    _ = VL_PlayerCars.Instance.cars.Length;
                    best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
                }
                // The text is plain ASCII, so its length in characters equals the file's bytes.
                // Linear reading shows as a steady ms/MiB.
                Console.WriteLine($"{n,7} entries ({text.Length / 1024.0 / 1024.0:0.00} MiB): best of 5 {best:0.00} ms, {best / (text.Length / 1024.0 / 1024.0):0.00} ms/MiB");
            }
        }
        finally
        {
            Resources.ContentRoot = saved;
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        return 0;
    }
}
