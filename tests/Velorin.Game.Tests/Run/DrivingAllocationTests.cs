using Velorin.Game.App;
using Velorin.Game.Run;
using Velorin.Game.Tests.Scenes;
using Velorin.Platform.Engine;
using Velorin.Tests;

namespace Velorin.Game.Tests.Run;

/// <summary>The real driving scene on the autopilot allocates nothing frame to frame, the store's near-miss write aside (measured on a quiet heap).</summary>
[Collection(QuietHeapCollection.Name)]
public class DrivingAllocationTests
{
    [Fact]
    public void A_minute_of_driving_through_traffic_allocates_nothing_outside_near_miss_frames()
    {
        // A first run warms up every path (first calls, static set-up); the next are measured frame by frame, one
        // seed after another until a minute of driving is seen.
        Drive(4, measure: false);
        int frames = 0, nearMissFrames = 0, allocatingFrames = 0, shifts = 0;
        long bytes = 0;
        for (int seed = 4; seed < 12 && frames < 3000; seed++)
        {
            var r = Drive(seed, measure: true);
            frames += r.Frames; nearMissFrames += r.NearMissFrames; allocatingFrames += r.AllocatingFrames; bytes += r.Bytes; shifts += r.Shifts;
        }

        Assert.True(frames >= 3000, $"the runs drove {frames} measured frames");
        Assert.True(shifts > 5, $"the origin moved {shifts} times");
        Assert.True(nearMissFrames > 0, "near misses are seen");
        // A frame in ten thousand may still see the physics library grow its contact storage: a few hundred bytes at most.
        Assert.True(bytes <= 1024, $"{allocatingFrames} frames allocated {bytes} bytes outside the {nearMissFrames} near-miss frames");

        static (int Frames, int NearMissFrames, int AllocatingFrames, long Bytes, int Shifts) Drive(int seed, bool measure)
        {
            using var game = new GameScope();
            RunRandom.Seed(seed);
            new HeadlessRunSetup(1, 1, 0).Store();
            game.Engine.AddSystem(new AutopilotSystem());
            game.Engine.Scenes.LoadSceneNow(1);
            game.Engine.RunFrames(600); // start wait and the first seconds of driving
            var run = VL_GamePlayHandler.Instance!.PlayerRun!;
            int shiftsBefore = Velorin.Game.Components.FloatingOrigin.ShiftCount;
            int frames = 0, nearMissFrames = 0, allocatingFrames = 0;
            long bytes = 0;
            for (int i = 0; i < 3000 && !run.gameOver; i++)
            {
                int misses = run.nearMisses;
                long used = measure ? Allocations.Of(() => game.Engine.Step()) : 0;
                if (!measure) game.Engine.Step();
                if (run.gameOver) break;
                frames++;
                if (run.nearMisses != misses) { nearMissFrames++; continue; }
                if (used > 0) { allocatingFrames++; bytes += used; }
            }
            return (frames, nearMissFrames, allocatingFrames, bytes, Velorin.Game.Components.FloatingOrigin.ShiftCount - shiftsBefore);
        }
    }
}
