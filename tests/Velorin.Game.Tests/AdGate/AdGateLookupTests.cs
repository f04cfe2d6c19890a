/*
 * Checks how the gate sets currentMask from two web lookups, one for the region and one for the
 * time, with a StubServer giving the replies. Gate builds an ADManager pointed at the stub and
 * runs one frame; the tests then run frames until the log or the stub shows that the lookup is
 * over. The mask is on while a reply is awaited. A failed region lookup leaves it on, whereas a
 * failed time lookup turns it off unless the reply isn't JSON.
 */
using Velorin.Tests;
using Velorin.Game.Shell;
using Velorin.Platform.Engine;

namespace Velorin.Game.Tests.AdGate;

/// <summary>The two lookups against a stub on loopback.</summary>
public sealed class AdGateLookupTests
{
    const string Id = "velorin-test-id", Key = "s3cret-key-value";

    static ADManager Gate(BlackADType kind, string ipUrl = "", string timeUrl = "", float timeout = 60f)
    {
        // Pins the local clock, so results don't depend on when the tests run. It stays at 10:00
        // even in the case where the service reports 23:00, which shows whose clock is judged.
        ShellScope.BeijingClock("2024-03-06 10:00:00");
        var g = new SceneObject(ADManager.ResourcePath).AddComponent<ADManager>(a =>
        {
            a.ShowYSID = a.ShowBannerID = a.ShowVidoID = "1";
            a.blackADType = kind;
            a.IpLookupUrl = ipUrl; a.TimeServiceUrl = timeUrl;
            a.TimeServiceId = Id; a.TimeServiceKey = Key;
            a.LookupTimeoutSeconds = timeout;
        });
        // Runs the component's first frame, so the mask is already set when the caller gets the
        // gate.
        GameEngine.Current.Step();
        return g;
    }

    /// <summary>
    /// The last value is text the log must contain: the city followed by the verdict, or a part of
    /// the failure message. "深圳" with "广东省" passes because neither equals a listed name in full,
    /// though both resemble one.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"code\":0,\"data\":{\"city\":\"深圳市\",\"province\":\"广东\"}}", true, "深圳市True")]
    [InlineData(200, "{\"code\":0,\"data\":{\"city\":\"广州市\",\"province\":\"广东\"}}", true, "广州市True")]
    [InlineData(200, "{\"code\":0,\"data\":{\"city\":\"苏州市\",\"province\":\"江苏\"}}", false, "苏州市False")]
    [InlineData(200, "{\"code\":0,\"data\":{\"city\":\"深圳\",\"province\":\"广东省\"}}", false, "深圳False")] // compared whole
    [InlineData(500, "{}", true, "Failed to get city address: ")]
    [InlineData(200, "{\"code\":0,\"data\":", true, "not valid")]
    [InlineData(200, "{\"code\":0}", true, "no data")]
    public void Region_lookup_blocks_listed_cities_and_provinces_and_stays_blocked_on_any_failure(int code, string body, bool blocked, string logged)
    {
        using var s = new ShellScope();
        using var stub = new StubServer();
        // Set before the gate is built, since the request may go out in its first frame.
        stub.Routes["/ip"] = (code, body);
        var g = Gate(BlackADType.Area, ipUrl: stub.Url("/ip"));
        Assert.True(s.Logged("开启地区屏蔽"));
        Assert.True(g.currentMask); // until the reply arrives
        s.Until(() => s.Logged(logged));
        // Repeats the awaited condition so that a failure names the missing log line.
        Assert.True(s.Logged(logged), "expected log line " + logged);
        Assert.Equal(blocked, g.currentMask);
        Assert.Single(stub.Seen); // never retried
    }

    [Fact]
    public void Region_lookup_that_never_answers_times_out_and_stays_blocked()
    {
        using var s = new ShellScope();
        using var stub = new StubServer();
        // "/hang" accepts the request and never replies, so only the 0.3 s limit can end this
        // lookup.
        var g = Gate(BlackADType.Area, ipUrl: stub.Url("/hang"), timeout: 0.3f);
        s.Until(() => s.Logged("Failed to get city address: "));
        Assert.True(s.Logged("Failed to get city address: Timed out"));
        Assert.True(g.currentMask);
    }

    [Fact]
    public void No_endpoint_fails_like_the_network_is_down()
    {
        using var s = new ShellScope();
        var area = Gate(BlackADType.Area);
        s.Frames(2);
        Assert.True(s.Logged("Failed to get city address: "));
        Assert.True(area.currentMask);
        // Switched off so that the first gate doesn't run alongside the second.
        area.SceneObject.SetActive(false);

        var real = Gate(BlackADType.RealTime);
        s.Frames(2);
        Assert.True(s.Logged("Error: "));
        // The same missing endpoint has the opposite result here: the mask goes off, and the time
        // stays 0.
        Assert.False(real.currentMask);
        Assert.Equal(0, real.bjTime);
    }

    /// <summary>
    /// The time is accepted both as a quoted string and as a number, and the verdict follows the
    /// hour: 10:00 is blocked, 23:00 is not.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"code\":200,\"msg\":0}", false)]          // no time: allowed
    [InlineData(404, "nope", false)]                             // service down: allowed
    [InlineData(200, "{\"code\":200,\"msg\":\"1709690400\"}", true)] // 2024-03-06 10:00 Beijing, a Wednesday
    [InlineData(200, "{\"code\":200,\"msg\":1709737200}", false)] // 2024-03-06 23:00 Beijing
    [InlineData(200, "<html>", true)]                            // not JSON: stays blocked
    public void Real_time_lookup_judges_the_service_clock(int code, string body, bool blocked)
    {
        using var s = new ShellScope();
        using var stub = new StubServer();
        stub.Routes["/time"] = (code, body);
        var g = Gate(BlackADType.RealTime, timeUrl: stub.Url("/time"));
        Assert.True(g.currentMask);
        // Both conditions are needed: nothing is pending before the request is sent, and a request
        // the stub has seen may still be waiting for its reply. The two frames after that give the
        // gate time to act on it.
        s.Until(() => !stub.Seen.IsEmpty && s.Engine.GetSystem<Velorin.Platform.Http.HttpSystem>()!.Pending == 0);
        s.Frames(2);
        Assert.Equal(blocked, g.currentMask);
        // Holds the request with its query, and fails if the lookup was sent more than once.
        var target = Assert.Single(stub.Seen);
        Assert.Contains("id=" + Id, target);
        Assert.Contains("key=" + Key, target);
        Assert.EndsWith("type=1", target);
        // The id, the key and the address stay out of the log.
        Assert.DoesNotContain(s.Log.Entries, e => e.Message.Contains(Id) || e.Message.Contains(Key) || e.Message.Contains(stub.Port.ToString()));
    }
}
