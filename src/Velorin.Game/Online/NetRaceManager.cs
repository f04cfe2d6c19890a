using System.Globalization;
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;
using Velorin.Platform.UI;

namespace Velorin.Game.Online;

/// <summary>
/// The online race in a driving scene: makes the other player's car when its owner announces it, keeps the
/// dashboard and chase camera on the own car, shows the other player's distance live, publishes this player's
/// result at game over and, once both results are known, who won. Does nothing outside a room. Main thread.
/// </summary>
public sealed class NetRaceManager : Behaviour, IRoomCallbacks
{
    /// <summary>Player properties with the result of a finished race: distance (km) and score.</summary>
    public const string DistanceKey = "RaceDistance", ScoreKey = "RaceScore";
    /// <summary>Player property: the room the published result was raced in, so a result left from an earlier race is not taken for this one.</summary>
    public const string RoomKey = "RaceRoom";

    /// <summary>Top-centre readout of the other player's distance.</summary>
    public Text? readout;
    /// <summary>Both results after the game over.</summary>
    public Text? resultText;
    public SceneObject? resultBox;

    [NonCloned] NetworkSystem? _net;
    [NonCloned] NetCarScriptManager? _puppet;
    [NonCloned] Vector3 _lastPuppetRecord;
    [NonCloned] int _lastRecords;
    /// <summary>The other player's distance as followed from its stream, km.</summary>
    [NonCloned] public float otherDistance;
    [NonCloned] public bool otherLeft, connectionLost;
    [NonCloned] public (float distance, int score)? myResult, otherResult;
    [NonCloned] public int otherActor;
    /// <summary>State records of the other car received this race (kept after the car is gone).</summary>
    [NonCloned] public int otherRecords;
    [NonCloned] int _shownKey = int.MinValue;
    [NonCloned] Action<VL_PlayerHandler>? _onDied;
    [NonCloned] Func<VL_PlayerHandler, bool>? _isLocal;

    RoomClient? Client => _net?.Client;

    /// <summary>The other player's car in this scene, or null.</summary>
    public SceneObject? OtherCar => _puppet != null && !_puppet.IsDestroyed ? _puppet.SceneObject : null;

    /// <summary>A spawned player is driven here unless its network identity says it belongs to the other player.</summary>
    public static bool IsLocal(VL_PlayerHandler p)
    {
        if (!CarNetworkView.InRoom) return true;
        var v = p.GetComponent<CarNetworkView>();
        return v == null || v.IsMine;
    }

    protected override void OnEnable()
    {
        _net ??= NetworkSystem.Find();
        _net?.Client.AddCallbackTarget(this);
        _isLocal ??= IsLocal;
        VL_RunDashboard.IsLocalPlayer = _isLocal;
        _onDied ??= OnPlayerDied;
        VL_PlayerHandler.OnPlayerDied += _onDied;
    }

    protected override void OnDisable()
    {
        _net?.Client.RemoveCallbackTarget(this);
        if (ReferenceEquals(VL_RunDashboard.IsLocalPlayer, _isLocal)) VL_RunDashboard.IsLocalPlayer = null;
        VL_PlayerHandler.OnPlayerDied -= _onDied;
    }

    protected override void OnUpdate()
    {
        var c = Client;
        if (c == null || !c.InRoom)
        {
            // A race the other player left goes on showing so; a run that never was a race shows nothing.
            if (otherLeft) Show();
            else if (readout != null && otherActor == 0) readout.SceneObject.SetActive(false);
            return;
        }
        if (otherActor == 0 && !otherLeft)
        {
            foreach (var p in c.PlayerList) if (!p.IsLocal) { otherActor = p.ActorNumber; ReadResult(p); }
            // Both players are in the room when the countdown ends: alone here, the other left before the race.
            if (otherActor == 0) { OtherGone(c); Show(); return; }
        }
        var remote = c.RemoteObjects;
        for (int i = remote.Count - 1; i >= 0; i--) Make(c, remote[i]);
        FollowPuppet();
        Show();
    }

    void Make(RoomClient c, RemoteInstantiation r)
    {
        c.TakeRemoteObject(r);
        var cars = VL_PlayerCars.Instance.cars;
        SceneObject? template = null;
        foreach (var car in cars) if (car.playerCar == r.Template) { template = car.PlayerCarTemplate; break; }
        if (template == null) { Log.Warning($"The other player's car '{r.Template}' is not in the catalogue; it is not shown."); return; }
        var view = template.GetComponent<NetworkView>();
        var identity = template.GetComponent<CarNetworkView>();
        if (view == null || identity == null) { Log.Warning($"Car '{r.Template}' has no network view; it is not shown."); return; }
        var owner = c.Player(r.OwnerActor);
        // The copy is made with the owner's identity, so its applier dresses it with the owner's choices when created.
        int oldId = view.viewId;
        bool oldMine = identity.IsMine;
        var oldProps = identity.OwnerProperties;
        view.viewId = r.ViewId;
        identity.IsMine = false;
        identity.OwnerProperties = owner != null ? owner.CustomProperties.Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => kv.Value!) : new();
        try
        {
            var copy = Instantiate(template, r.Position - FloatingOrigin.TotalShift, r.Rotation);
            copy.Transform.Position = r.Position - FloatingOrigin.TotalShift;
            copy.Transform.Rotation = r.Rotation;
            _puppet = copy.GetComponent<NetCarScriptManager>();
            _lastRecords = 0;
            _lastPuppetRecord = r.Position;
            otherActor = r.OwnerActor;
        }
        finally
        {
            view.viewId = oldId;
            identity.IsMine = oldMine;
            identity.OwnerProperties = oldProps;
        }
    }

    void FollowPuppet()
    {
        var p = _puppet;
        if (p == null || p.IsDestroyed || p.recordsReceived == _lastRecords) return;
        if (_lastRecords > 0) otherDistance += Vector3.Distance(_lastPuppetRecord, p.position) / 1000f;
        otherRecords += p.recordsReceived - _lastRecords;
        _lastRecords = p.recordsReceived;
        _lastPuppetRecord = p.position;
    }

    void OnPlayerDied(VL_PlayerHandler p) => PublishResult(p);

    /// <summary>Publishes the own run's distance and score as this player's result (once per race).</summary>
    public void PublishResult(VL_PlayerHandler p)
    {
        var c = Client;
        if (c == null || !IsLocal(p) || myResult != null) return;
        int score = (int)MathF.Floor(p.score);
        if (!c.InRoom)
        {
            // The other player left and so did this one's room: the result is only shown here.
            if (otherLeft) myResult = (p.distance, score);
            return;
        }
        myResult = (p.distance, score);
        c.SetLocalPlayerProperties(new PropertyTable { [DistanceKey] = p.distance, [ScoreKey] = score, [RoomKey] = c.CurrentRoom?.Name });
    }

    public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed)
    {
        if (!player.IsLocal) ReadResult(player);
    }

    void ReadResult(NetPlayer p)
    {
        // A player keeps its properties from room to room: only a result raced in this room counts.
        var room = Client?.CurrentRoom?.Name;
        if (room == null || !p.CustomProperties.TryGetValue(RoomKey, out var r) || r as string != room) return;
        if (p.CustomProperties.TryGetValue(DistanceKey, out var d) && p.CustomProperties.TryGetValue(ScoreKey, out var s)
            && d is float distance && s is int score && float.IsFinite(distance) && distance >= 0f)
            otherResult = (distance, score);
    }

    public void OnPlayerLeftRoom(NetPlayer player)
    {
        if (player.ActorNumber != otherActor && otherActor != 0) return;
        // The car of a player who left goes with them instead of standing on the road.
        if (_puppet != null && !_puppet.IsDestroyed) Destroy(_puppet.SceneObject);
        _puppet = null;
        if (Client is { } c) OtherGone(c);
    }

    /// <summary>
    /// The other player is gone: the race is over as a race. The room is left too, so that no one looking for a match
    /// is put into a race already being driven.
    /// </summary>
    void OtherGone(RoomClient c)
    {
        otherLeft = true;
        if (c.InRoom) c.LeaveRoom();
    }

    /// <summary>The connection to the room service ended during the race.</summary>
    public void OnDisconnected(NetDisconnect reason, string message)
    {
        if (otherActor == 0 && myResult == null) return;
        connectionLost = true;
        otherLeft = true;
    }

    /// <summary>Who won: by distance, then by score.</summary>
    public static int Compare((float distance, int score) mine, (float distance, int score) other)
    {
        int byDistance = MathF.Round(mine.distance, 3).CompareTo(MathF.Round(other.distance, 3));
        return byDistance != 0 ? byDistance : mine.score.CompareTo(other.score);
    }

    /// <summary>The readout's text now.</summary>
    public string ReadoutText()
    {
        if (connectionLost && otherResult == null) return Shell.Lang.T("与服务器的连接已断开");
        if (otherLeft && otherResult == null) return Shell.Lang.T("对手已离开");
        float d = otherResult?.distance ?? otherDistance;
        return Shell.Lang.F(otherResult != null ? "对手 {0} km · 已完成" : "对手 {0} km", d.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>The results panel's race line now (empty before this player's game over).</summary>
    public string ResultText()
    {
        if (myResult is not { } mine) return "";
        string me = Shell.Lang.F("你  {0} km · {1} 分", mine.distance.ToString("0.00", CultureInfo.InvariantCulture), mine.score.ToString(CultureInfo.InvariantCulture));
        if (otherResult is { } other)
        {
            int cmp = Compare(mine, other);
            string verdict = Shell.Lang.T(cmp > 0 ? "你赢了！" : cmp < 0 ? "对手获胜" : "平局");
            return verdict + "\n" + me + "\n" + Shell.Lang.F("对手  {0} km · {1} 分", other.distance.ToString("0.00", CultureInfo.InvariantCulture), other.score.ToString(CultureInfo.InvariantCulture));
        }
        if (otherLeft) return Shell.Lang.T(connectionLost ? "与服务器的连接已断开" : "对手已离开比赛") + "\n" + me + "\n" + Shell.Lang.F("对手  {0} km（未完成）", otherDistance.ToString("0.00", CultureInfo.InvariantCulture));
        return Shell.Lang.T("等待对手完成比赛…") + "\n" + me;
    }

    void Show()
    {
        if (readout == null) Build();
        if (!readout!.SceneObject.ActiveSelf) readout.SceneObject.SetActive(true);
        // Texts are rebuilt only when what they show changes (the distance in hundredths of a kilometre).
        int key = HashCode.Combine((int)MathF.Round((otherResult?.distance ?? otherDistance) * 100f), otherLeft, connectionLost, otherResult, myResult, Shell.Lang.IsChinese);
        if (key == _shownKey) return;
        _shownKey = key;
        readout.Content = ReadoutText();
        string result = ResultText();
        resultBox!.SetActive(result.Length > 0);
        if (result.Length > 0) resultText!.Content = result;
    }

    void Build()
    {
        var canvas = UiFactory.CreateCanvas("OnlineRaceCanvas", 40);
        var root = canvas.Transform;
        // Under the distance panel, top left; the race result to the right of the results panel.
        var bar = UiKit.Panel(root, "OtherPlayer", new Vector2(0f, 1f), new Vector2(200, -165), new Vector2(330, 52), new Color(0.05f, 0.06f, 0.08f, 0.72f), 26f);
        readout = UiKit.Label(bar.Transform, "Distance", "", 28f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 48), new Color(0.45f, 0.8f, 1f));
        // Above the results panel's double-reward button, which sits just under the middle of the right edge.
        var box = UiKit.Panel(root, "RaceResult", new Vector2(1f, 0.5f), new Vector2(-206, 80), new Vector2(384, 260), new Color(0.1f, 0.12f, 0.16f, 0.95f), 24f);
        UiKit.Label(box.Transform, "Heading", "在线对决", 32f, new Vector2(0.5f, 1f), new Vector2(0, -32), new Vector2(360, 44), new Color(1f, 0.62f, 0.1f));
        resultText = UiKit.Label(box.Transform, "Text", "", 30f, new Vector2(0.5f, 0.5f), new Vector2(0, -22), new Vector2(368, 190), Color.White);
        resultText.LineSpacing = 1.15f;
        resultBox = box.SceneObject;
        resultBox.SetActive(false);
    }

    /// <summary>Puts the network identity, the car sync and this car's applier link on a player car template.</summary>
    public static void AttachTo(SceneObject carTemplate)
    {
        var view = carTemplate.AddComponent<NetworkView>();
        var identity = carTemplate.AddComponent<CarNetworkView>();
        var sync = carTemplate.AddComponent<NetCarScriptManager>();
        sync.m_View = view;
        sync.rBody = carTemplate.GetComponent<Velorin.Platform.Physics.Rigidbody>();
        var applier = carTemplate.GetComponent<VL_ModApplier>();
        if (applier != null) applier.m_View = identity;
    }
}
