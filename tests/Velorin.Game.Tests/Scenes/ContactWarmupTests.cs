using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Game.Scenes;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.Scenes;

/// <summary>The start wait warms the crash path: two boxes collide far below the road, then vanish.</summary>
public class ContactWarmupTests
{
    [Fact]
    public void Two_boxes_collide_below_the_road_during_the_start_wait_and_are_gone_after_it()
    {
        using var g = new GameScope();
        RunSetup.StoreModeChoice(Mode.OneWay, 0);
        g.Engine.Scenes.LoadSceneNow(1);
        int contacts = 0;
        for (int i = 0; i < 80; i++)
        {
            g.Engine.Step();
            var box = SceneObject.Find("WarmupTraffic")?.GetComponent<WarmupContact>();
            if (box != null) contacts = Math.Max(contacts, box.Contacts);
        }
        Assert.True(contacts > 0, "the warm-up boxes never touched");
        g.Engine.RunFrames(60);
        Assert.Null(SceneObject.Find("WarmupTraffic"));
        Assert.Null(SceneObject.Find("WarmupPlayer"));
        Assert.Null(SceneObject.Find("ContactWarmup"));
        // The run is untouched: the player is still waiting at the start, alive.
        Assert.False(VL_GamePlayHandler.Instance!.player!.GetComponent<VL_PlayerHandler>()!.gameOver);
    }
}
