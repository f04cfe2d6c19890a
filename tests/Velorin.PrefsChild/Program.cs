using System.Globalization;
using Velorin.Platform.Prefs;
using Velorin.Platform.Tests.Prefs;

// Usage: Velorin.PrefsChild <store file> <max frames>
// Each frame writes its own keys of every kind, overwrites the shared ones, flushes, then reports "done <frame>".
// The parent kills this process at some point and checks that every reported frame survived.
// Usage: Velorin.PrefsChild lock <profile folder>
// Takes the folder's profile lock, reports "locked" (or why not) and waits to be killed.
if (args.Length == 2 && args[0] == "lock")
{
    var result = ProfileLock.TryAcquire(args[1], out var held, out string problem);
    Console.Out.Write(result == ProfileLock.Result.Acquired ? "locked\n" : $"not locked: {result} {problem}\n");
    Console.Out.Flush();
    if (held == null) return 4;
    Thread.Sleep(TimeSpan.FromMinutes(2));
    held.Dispose();
    return 0;
}
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Velorin.PrefsChild <store file> <max frames>");
    return 64;
}

int maxFrames = int.Parse(args[1], CultureInfo.InvariantCulture);
using var store = PreferenceStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine("store is not persistent");
    return 2;
}

for (int frame = 1; frame <= maxFrames; frame++)
{
    store.SetInt($"f{frame}_i", KillTestFrames.Int(frame));
    store.SetFloat($"f{frame}_f", KillTestFrames.Float(frame));
    store.SetString($"f{frame}_s", KillTestFrames.Text(frame));
    store.SetInt("counter", frame);
    // The shared key changes kind every frame.
    switch (frame % 3)
    {
        case 0: store.SetInt("last", frame); break;
        case 1: store.SetFloat("last", frame); break;
        default: store.SetString("last", frame.ToString(CultureInfo.InvariantCulture)); break;
    }
    store.Flush();
    if (store.PendingWrites != 0)
    {
        Console.Error.WriteLine($"flush failed at frame {frame}");
        return 3;
    }
    Console.Out.Write("done " + frame.ToString(CultureInfo.InvariantCulture) + "\n");
    Console.Out.Flush();
}
return 0;

