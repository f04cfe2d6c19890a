using System.Globalization;
using System.Numerics;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Net;
using Velorin.Platform.Rendering;
using Velorin.Platform.UI;

namespace Velorin.Game.Online;

/// <summary>
/// The matchmaking screen of the showroom: connects to the room service when it first opens, puts the player into a
/// random two-player room (creating one when none is free), shows who was found, runs the countdown both devices
/// start together, publishes the player's car choices and loads the room's driving scene. Main thread.
/// </summary>
public sealed class NetMenuManager : Behaviour, IRoomCallbacks
{
    public const string GameVersion = "v1";
    public const string PlayerName = "Player";
    public const string ReadyText = "READY!", WaitingText = "WAITING", PlayerFoundText = "Player Found!", WaitingPlayerText = "WAITING PLAYER";
    public const string MatchStartMessage = "Starting Match In: 3 Secs";
    /// <summary>The avatar's child image that shows its picture cut round (see <see cref="RoundPicture"/>).</summary>
    public const string FaceName = "Face";
    /// <summary>View id of the screen's network view (a scene object, owned by the room's master client).</summary>
    public const int ViewId = 1;

    /// <summary>Name published instead of "Player" when the player chose one (--nickname).</summary>
    public static string? NicknameOverride { get => EngineValue<NetMenuManager, string>.Value; set => EngineValue<NetMenuManager, string>.Value = value; }

    public PropertyTable userInfo = new();
    public string connectedPlayerName = "";
    public byte[] connectedPlayerImageByte = [];
    public Text? enemyPlayerText;
    public Text? enemyReadyText;
    public Text? myPlayerNameText;
    public Color enemyReadyColor = new(0.3f, 0.85f, 0.45f);
    public Color enemyReadyFirstColor;
    public SceneObject?[] readyImage = new SceneObject?[2];
    public Text? infoText;
    public Image? enemyAvatar;
    public bool isTimerStart;
    public float startTimer = 3f;
    public PropertyTable roomProps = new();
    public VL_MainMenuHandler? mainMenuHandler;

    // ---- additions: connection status and retry ----
    /// <summary>Connection status line (the service could not be reached, the version was refused...).</summary>
    public Text? statusText;
    /// <summary>Shown when connecting failed; calls <see cref="Retry"/>.</summary>
    public SceneObject? retryButton;
    /// <summary>Shown in a room; calls <see cref="ExitFromRoom"/>. Shown out of a room when connected; calls <see cref="FindMatch"/>.</summary>
    public SceneObject? leaveButton, findButton;
    /// <summary>The room service to race through, HOST:PORT; empty for the local network. Kept in the profile.</summary>
    public InputField? serverField;

    /// <summary>Draws room names and scenes; its own source, so two games started with one run seed do not draw alike.</summary>
    public static class Random
    {
        public static int Range(int minInclusive, int maxExclusive) => System.Random.Shared.Next(minInclusive, maxExclusive);
    }

    [NonCloned] NetworkSystem? _net;
    [NonCloned] NetworkView? _view;
    [NonCloned] OnlinePhase _shownPhase = (OnlinePhase)(-1);
    /// <summary>Real seconds from the start to "Player Found!" (measured for the benchmark), or −1.</summary>
    [NonCloned] public float secondsToPlayerFound = -1f;
    [NonCloned] float _startedAt;
    [NonCloned] bool _started, _raceLoading, _shownAlone, _found, _otherLeft, _timersSet, _reconnect;
    [NonCloned] string? _serverProblem;
    [NonCloned] OnlinePhase _serverProblemPhase;

    RoomClient? Client => _net?.Client;
    string Name_ => string.IsNullOrWhiteSpace(NicknameOverride) ? PlayerName : NicknameOverride!;

    protected override void OnCreate()
    {
        _view = GetComponent<NetworkView>() ?? SceneObject.AddComponent<NetworkView>(v => v.viewId = ViewId);
    }

    protected override void OnEnable()
    {
        _net ??= NetworkSystem.Get();
        _net.Client.AddCallbackTarget(this);
        // Opened again: reset the look and look for a match again.
        if (_started)
        {
            _startedAt = Time.RealSinceStart;
            secondsToPlayerFound = -1f;
            OnLeftRoom();
            if (_net.Client.IsConnected && !_net.Client.InRoom) FindMatch();
            else if (!_net.Client.IsConnected && !_net.Client.IsConnecting) Retry();
        }
    }

    protected override void OnDisable()
    {
        _net?.Client.RemoveCallbackTarget(this);
        // Closing the screen before the countdown leaves the room; once the race loads the player stays in it.
        if (_started && !_raceLoading && _net?.Client is { InRoom: true } c)
        {
            CancelInvoke();
            c.LeaveRoom();
        }
    }

    protected override void OnStart()
    {
        _started = true;
        _startedAt = Time.RealSinceStart;
        enemyReadyFirstColor = enemyReadyText != null ? enemyReadyText.Color : Color.White;
        if (serverField != null)
        {
            serverField.SetTextWithoutNotify(CurrentServer);
            serverField.OnEndEdit += SetServer;
        }
        Connect();
    }

    /// <summary>
    /// The server field: a new HOST:PORT (or empty for the local network) is kept in the profile, and the screen leaves
    /// its room and connects there. Text that is no address is refused on the status line and changes nothing.
    /// </summary>
    public void SetServer(string text)
    {
        text = text.Trim();
        var net = _net ??= NetworkSystem.Get();
        string now = CurrentServer;
        if (text.Length > 0 && !NetworkSystem.TryParseAddress(text, out _, out _))
        {
            Log.Warning($"Online: '{text}' is not a server address (HOST:PORT); the server stays '{now}'.");
            _serverProblemPhase = net.Phase;
            _serverProblem = "\"" + text + "\" is not a server address. Type HOST:PORT, or leave it empty for your network.";
            _shownPhase = (OnlinePhase)(-1);
            serverField?.SetTextWithoutNotify(now);
            return;
        }
        _serverProblem = null;
        _shownPhase = (OnlinePhase)(-1);
        if (text == now) return;
        ProfileStore.SetString(OnlineServerKey, text);
        net.ConfiguredServer = text;
        Log.Info(text.Length > 0 ? $"Online: racing through the server {text}." : "Online: racing on the local network.");
        if (_raceLoading) return;
        CancelInvoke();
        isTimerStart = false;
        if (Client!.InRoom) Client.LeaveRoom();
        _reconnect = true;
    }

    /// <summary>The server in use: the one given at launch, else the profile's (empty: the local network).</summary>
    string CurrentServer => _net!.ConfiguredServer ?? ProfileStore.GetString(OnlineServerKey, "");

    void Connect()
    {
        _net!.ConnectUsingSettings(GameVersion, CurrentServer);
        if (Client!.IsConnected) OnConnectedToMaster();
    }

    /// <summary>Opens the matchmaking screen of the loaded showroom (--online with a window).</summary>
    public static void OpenAtStart()
    {
        var h = VL_MainMenuHandler.Instance;
        if (h?.netMenu == null) { Log.Warning("Online: the showroom has no matchmaking screen."); return; }
        if (!h.netMenu.ActiveSelf) h.EnableMenu(h.netMenu);
    }

    /// <summary>Profile entry with HOST:PORT of a dedicated room service (optional).</summary>
    public const string OnlineServerKey = "OnlineServer";

    // ---------------- operations of the screen ----------------

    /// <summary>Publishes the player's name and (empty) avatar; runs before every match.</summary>
    public void SetUserInfo()
    {
        userInfo["Name"] = Name_;
        userInfo["PlayerTexture"] = Array.Empty<byte>();
        Client?.SetLocalPlayerProperties(userInfo);
        // The last race's result stays with the player otherwise and would greet the next opponent.
        if (Client is { } c && c.LocalPlayer.CustomProperties.GetValueOrDefault(NetRaceManager.DistanceKey) != null)
            c.SetLocalPlayerProperties(new PropertyTable { [NetRaceManager.DistanceKey] = null, [NetRaceManager.ScoreKey] = null, [NetRaceManager.RoomKey] = null });
        Log.Info("User info set");
    }

    public void MatchWithUser()
    {
        var c = Client;
        if (c == null || !c.IsConnected) return;
        c.JoinRandomRoom();
    }

    public void ExitFromRoom() => Client?.LeaveRoom();

    /// <summary>The find button: the user info, then a random room.</summary>
    public void FindMatch()
    {
        SetUserInfo();
        MatchWithUser();
    }

    /// <summary>The retry button: connect again (and match once connected).</summary>
    public void Retry()
    {
        Connect();
    }

    // ---------------- call-backs ----------------

    public void OnConnectedToMaster()
    {
        var c = Client!;
        c.NickName = PlayerName;
        c.AutomaticallySyncScene = true;
        // Whenever the screen is open and a connection is made (first, retry, or moved to another server), look for a match.
        if (!c.InRoom && !_raceLoading) FindMatch();
    }

    public void OnJoinRandomFailed(short code, string message)
    {
        var options = new RoomOptions { MaxPlayers = 2, IsVisible = true, IsOpen = true };
        roomProps["Scene"] = Random.Range(1, 10);
        options.CustomRoomProperties = roomProps;
        string name = Random.Range(0, 99999).ToString(CultureInfo.InvariantCulture);
        Client!.CreateRoom(name, options);
    }

    /// <summary>A room name already taken (one chance in 99 999): try another.</summary>
    public void OnCreateRoomFailed(short code, string message)
    {
        Log.Warning($"Room could not be created ({code} {message}); trying again.");
        if (code == NetErrors.GameIdAlreadyExists) OnJoinRandomFailed(code, message);
    }

    /// <summary>The room this player was sent to is gone or full by the time it arrived: look again.</summary>
    public void OnJoinRoomFailed(short code, string message)
    {
        Log.Warning($"Room could not be joined ({code} {message}); looking for another.");
        MatchWithUser();
    }

    public void OnCreatedRoom()
    {
        Log.Info("OnCreatedRoom");
        if (myPlayerNameText != null) myPlayerNameText.Content = NameOf(Client!.LocalPlayer);
    }

    public void OnJoinedRoom()
    {
        Log.Info("OnJoinedRoom");
        var c = Client!;
        if (c.IsMasterClient) return;
        foreach (var p in c.PlayerList)
        {
            if (p.IsLocal) { if (myPlayerNameText != null) myPlayerNameText.Content = NameOf(p); }
            else ShowOtherPlayer(p, arrived: false);
        }
    }

    public void OnPlayerEnteredRoom(NetPlayer player)
    {
        ShowOtherPlayer(player, arrived: true);
        // Matched: no third player is sent into this countdown or the race after it.
        Client?.SetRoomFlags(open: false, visible: false);
    }

    /// <summary>
    /// The other player left after being found: the timers run on and the race loads alone; only the status line says
    /// so. The room stays closed while a race is coming; a joiner left with no countdown opens it for someone new.
    /// </summary>
    public void OnPlayerLeftRoom(NetPlayer player)
    {
        if (_found) _otherLeft = true;
        _shownPhase = (OnlinePhase)(-1);
        if (Client is not { InRoom: true, IsMasterClient: true } c) return;
        bool raceComing = _raceLoading || _timersSet || isTimerStart;
        c.SetRoomFlags(open: !raceComing, visible: !raceComing);
    }

    public void OnLeftRoom()
    {
        _found = _otherLeft = _timersSet = false;
        if (enemyPlayerText != null) enemyPlayerText.Content = "";
        if (enemyReadyText != null) { enemyReadyText.Content = WaitingText; enemyReadyText.Color = enemyReadyFirstColor; }
        ColourLamps(enemyReadyFirstColor);
        if (enemyAvatar != null) { enemyAvatar.Texture = null; enemyAvatar.SceneObject.SetActive(false); }
        if (Face is { } face) face.Texture = null;
        if (infoText != null) infoText.Content = WaitingPlayerText;
        if (myPlayerNameText != null) myPlayerNameText.Content = "";
    }

    public void OnDisconnected(NetDisconnect reason, string message) => _shownPhase = (OnlinePhase)(-1);

    Image? Face => enemyAvatar?.Transform.Find(FaceName)?.SceneObject.GetComponent<Image>();

    static string NameOf(NetPlayer p) => p.CustomProperties.TryGetValue("Name", out var n) && n != null ? n.ToString() ?? "" : "";

    void ShowOtherPlayer(NetPlayer p, bool arrived)
    {
        _found = true;
        connectedPlayerName = NameOf(p);
        connectedPlayerImageByte = p.CustomProperties.TryGetValue("PlayerTexture", out var t) && t is byte[] b ? b : [];
        if (enemyPlayerText != null) enemyPlayerText.Content = connectedPlayerName;
        // The colour-blind cues put a tick beside READY! and use a sky blue that no colour blindness takes for the waiting grey.
        var ready = GameSettings.ColourBlind ? CueColours.ReadySafe : enemyReadyColor;
        if (enemyReadyText != null) { enemyReadyText.Content = GameSettings.ColourBlind ? "✔ " + ReadyText : ReadyText; enemyReadyText.Color = ready; }
        ColourLamps(ready);
        if (enemyAvatar != null) enemyAvatar.SceneObject.SetActive(true);
        if (infoText != null) infoText.Content = PlayerFoundText;
        if (secondsToPlayerFound < 0f)
        {
            secondsToPlayerFound = Time.RealSinceStart - _startedAt;
            Log.Info($"Online: the other player was found {secondsToPlayerFound.ToString("0.00", CultureInfo.InvariantCulture)} s after the screen opened.");
        }
        if (arrived)
        {
            Invoke(nameof(MatchStartText), 2f);
            Invoke(nameof(StartTime), 5f);
            _timersSet = true;
        }
        var picture = new Texture2DData(1, 1) { Name = "EnemyAvatar" };
        picture.Fill(new Color32(255, 255, 255, 255)); // no picture: the avatar shows its own colour
        var decoded = connectedPlayerImageByte.Length > 0 ? ImageDecode.Decode(connectedPlayerImageByte) : null;
        if (decoded != null) picture = decoded;
        if (enemyAvatar != null)
        {
            enemyAvatar.Texture = picture;
            // A real picture hides the placeholder lettering.
            enemyAvatar.Transform.Find("Glyph")?.SceneObject.SetActive(decoded == null);
            if (decoded != null) enemyAvatar.Color = Color.White;
            if (Face is { } face)
            {
                face.Texture = RoundPicture.Cut(picture);
                face.Color = enemyAvatar.Color;
            }
        }
    }

    void ColourLamps(Color c)
    {
        foreach (var lamp in readyImage)
        {
            var img = lamp?.GetComponent<Image>();
            if (img != null) img.Color = c;
        }
    }

    public void MatchStartText()
    {
        if (infoText != null) infoText.Content = MatchStartMessage;
    }

    public void StartTime() => _view?.RPC(nameof(StartTimer), true);

    /// <summary>Remote call on both devices: the countdown starts.</summary>
    public void StartTimer() => isTimerStart = true;

    // ---------------- every frame ----------------

    protected override void OnUpdate()
    {
        // A changed server: once any look around the network is over, drop the old connection and make the new one.
        if (_reconnect && _net!.Phase != OnlinePhase.Discovering)
        {
            _reconnect = false;
            Client!.Disconnect();
            Connect();
        }
        ShowStatus();
        var c = Client;
        if (c == null || !c.InRoom || !isTimerStart) return;
        startTimer -= Time.DeltaTime;
        if (infoText != null) infoText.Content = "Starting Match In: " + ((int)startTimer).ToString(CultureInfo.InvariantCulture) + " Secs..";
        if (startTimer > 0f) return;

        int scene = 1;
        if (c.CurrentRoom!.CustomProperties.TryGetValue("Scene", out var s) && s != null
            && int.TryParse(Convert.ToString(s, CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed))
            scene = parsed;
        if (scene is < 1 or > 9) { Log.Warning($"Room scene {scene} is not a driving scene; scene 1 is used."); scene = 1; }
        _raceLoading = true;
        mainMenuHandler?.SelectModeMulti(scene);

        PutCarInfo();
        c.SetLocalPlayerProperties(userInfo);
        isTimerStart = false;
    }

    /// <summary>"SelectedCar", "BodyColor", "SelectedWheel", "SelectedSticker" of the car shown in the showroom.</summary>
    void PutCarInfo()
    {
        var cars = VL_PlayerCars.Instance.cars;
        int index = ProfileStore.GetInt(ProfileKeys.SelectedPlayerCarIndex);
        userInfo["SelectedCar"] = (uint)index < (uint)cars.Length ? cars[index].playerCar : "";
        string n = mainMenuHandler?.currentCar != null ? mainMenuHandler.currentCar.SceneObject.Name
            : (uint)index < (uint)cars.Length ? cars[index].CarKey : "";
        var color = ProfileStore.GetColor(ProfileKeys.BodyColor(n), Velorin.Game.Models.PlayerCarTemplates.FactoryColor(n));
        userInfo["BodyColor"] = new Vector3(color.R, color.G, color.B);
        userInfo["SelectedWheel"] = ProfileStore.GetInt(ProfileKeys.SelectedWheel(n), 0);
        userInfo["SelectedSticker"] = ProfileStore.GetInt(ProfileKeys.SelectedSticker(n), 0);
    }

    /// <summary>The status line and buttons follow the connection.</summary>
    void ShowStatus()
    {
        var net = _net;
        if (net == null) return;
        var c = net.Client;
        var phase = net.Phase;
        bool inRoom = c.InRoom;
        if (retryButton != null) retryButton.SetActive(phase == OnlinePhase.Failed);
        if (leaveButton != null) leaveButton.SetActive(inRoom && !isTimerStart);
        if (findButton != null) findButton.SetActive(phase == OnlinePhase.Connected && c.IsConnected && !inRoom);
        bool alone = inRoom && c.PlayerList.Count < 2;
        if ((phase == _shownPhase && alone == _shownAlone) || statusText == null) return;
        _shownPhase = phase;
        _shownAlone = alone;
        // A refused address shows until the connection moves on.
        if (_serverProblem != null && phase != _serverProblemPhase) _serverProblem = null;
        if (_serverProblem != null)
        {
            statusText.Content = _serverProblem;
            return;
        }
        if (alone && _otherLeft)
        {
            // The start timers run on without them; a joiner left alone has none and waits for someone new.
            statusText.Content = _timersSet || isTimerStart ? "The other player left. The race starts without them."
                : "The other player left. Room " + c.CurrentRoom!.Name + " is open: waiting for another player to join...";
            return;
        }
        if (alone)
        {
            statusText.Content = "Room " + c.CurrentRoom!.Name + " is open: waiting for another player to join...";
            return;
        }
        statusText.Content = phase switch
        {
            OnlinePhase.Discovering => "Looking for a race server on your network...",
            OnlinePhase.Connecting => "Connecting to " + net.ServiceAddress + "...",
            OnlinePhase.Connected => net.EmbeddedService != null ? "Race server running in this game (port " + net.EmbeddedService.Port.ToString(CultureInfo.InvariantCulture) + ")"
                : "Connected to " + net.ServiceAddress,
            OnlinePhase.Failed => c.LastDisconnect switch
            {
                NetDisconnect.WrongVersion => "The server runs another game version. " + c.LastDisconnectMessage,
                NetDisconnect.ServerFull => "The server is full. Try again later.",
                NetDisconnect.Timeout or NetDisconnect.Lost => "Connection to the server was lost.",
                _ => "No race server could be reached" + (net.ServiceAddress != null ? " at " + net.ServiceAddress : "") + ".",
            },
            _ => "",
        };
    }
}
