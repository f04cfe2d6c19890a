/*
 * Decides whether the start-up advertisement is blocked, then serves that decision on request.
 * OnStart compares the Beijing clock with ShowTime, stores the result in TimeShowAD and calls
 * EnableMask, which closes the mask and starts one of three checks. The clock check finishes at
 * once, while the region and network-time checks run as routines and change currentMask when their
 * reply arrives. Both time checks end in TimeMask and then Holiday. OpenScreenVido reads
 * enableMask and currentMask as they stand at that moment, so its outcome depends on whether the
 * check has finished.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velorin.Platform.Engine;
using Velorin.Platform.Http;

namespace Velorin.Game.Shell;

/// <summary>
/// The start-up advertisement gate: one per run, kept across scene loads. When it starts it decides, from the release
/// moment and one mask kind, whether the splash advertisement "HomePage" may be requested (<see cref="OpenScreenVido"/>).
/// Every wall-clock decision is made in Beijing time (UTC+8) whatever the device's zone. Main thread.
/// </summary>
public sealed class ADManager : Behaviour
{
    /// <summary>Resource path of the template and of its settings asset.</summary>
    public const string ResourcePath = "ADManager";
    /// <summary>2023-12-20 19:00:00 Beijing time.</summary>
    public const int DefaultShowTime = 1703070000;
    static readonly TimeSpan Beijing = TimeSpan.FromHours(8);

    // One per engine.
    static ADManager? instance { get => EngineSlot<ADManager>.Value; set => EngineSlot<ADManager>.Value = value; }

    /// <summary>The clock the gate reads (UTC); tests fix it.</summary>
    static readonly Func<DateTimeOffset> WallClock = () => DateTimeOffset.UtcNow;
    /// <summary>The current engine's clock (tests set their own).</summary>
    public static Func<DateTimeOffset> Clock
    {
        // An engine with no clock of its own falls back to the device's UTC clock.
        get => EngineValue<ADManager, Func<DateTimeOffset>>.Value ?? WallClock;
        set => EngineValue<ADManager, Func<DateTimeOffset>>.Value = value;
    }

    /// <summary>The embedded 2024 holiday table.</summary>
    public static readonly string holidayMsg = """
{"code":0,"holiday":{"01-01":{"holiday":true,"name":"元旦","wage":3,"date":"2024-01-01","rest":1},"02-04":{"holiday":false,"name":"春节前补班","date":"2024-02-04","wage":1,"after":false,"target":"春节","rest":29},"02-10":{"holiday":true,"name":"初一","wage":3,"date":"2024-02-10","rest":35},"02-11":{"holiday":true,"name":"初二","wage":3,"date":"2024-02-11","rest":1},"02-12":{"holiday":true,"name":"初三","wage":3,"date":"2024-02-12","rest":1},"02-13":{"holiday":true,"name":"初四","wage":2,"date":"2024-02-13","rest":1},"02-14":{"holiday":true,"name":"初五","wage":2,"date":"2024-02-14","rest":1},"02-15":{"holiday":true,"name":"初六","wage":2,"date":"2024-02-15","rest":1},"02-16":{"holiday":true,"name":"初七","wage":2,"date":"2024-02-16","rest":1},"02-17":{"holiday":true,"name":"初八","wage":2,"date":"2024-02-17","rest":1},"02-18":{"holiday":false,"name":"春节后补班","date":"2024-02-18","wage":1,"after":true,"target":"春节","rest":1},"04-04":{"holiday":true,"name":"清明节","wage":3,"date":"2024-04-04","rest":9},"04-05":{"holiday":true,"name":"清明节","wage":2,"date":"2024-04-05","rest":1},"04-06":{"holiday":true,"name":"清明节","wage":2,"date":"2024-04-06","rest":1},"04-07":{"holiday":false,"name":"清明节后补班","date":"2024-04-07","wage":1,"after":true,"target":"清明节","rest":1},"04-28":{"holiday":false,"name":"劳动节前补班","date":"2024-04-28","wage":1,"after":false,"target":"劳动节","rest":21},"05-01":{"holiday":true,"name":"劳动节","wage":3,"date":"2024-05-01","rest":24},"05-02":{"holiday":true,"name":"劳动节","wage":2,"date":"2024-05-02","rest":1},"05-03":{"holiday":true,"name":"劳动节","wage":3,"date":"2024-05-03","rest":1},"05-04":{"holiday":true,"name":"劳动节","wage":3,"date":"2024-05-04","rest":1},"05-05":{"holiday":true,"name":"劳动节","wage":3,"date":"2024-05-05","rest":1},"05-11":{"holiday":false,"name":"劳动节后补班","date":"2024-05-11","wage":1,"after":true,"target":"劳动节","rest":5},"06-08":{"holiday":true,"name":"端午节","wage":2,"date":"2024-06-08","rest":1},"06-09":{"holiday":true,"name":"端午节","wage":2,"date":"2024-06-09","rest":1},"06-10":{"holiday":true,"name":"端午节","wage":3,"date":"2024-06-10","rest":1},"09-14":{"holiday":false,"name":"中秋节前补班","date":"2024-09-14","wage":1,"after":false,"target":"中秋节","rest":90},"09-15":{"holiday":true,"name":"中秋节","wage":2,"date":"2024-09-15","rest":91},"09-16":{"holiday":true,"name":"中秋节","wage":2,"date":"2024-09-16"},"09-17":{"holiday":true,"name":"中秋节","wage":3,"date":"2024-09-17"},"09-29":{"holiday":false,"name":"国庆节前补班","date":"2024-09-29","wage":1,"after":false,"target":"国庆节","rest":11},"10-01":{"holiday":true,"name":"国庆节","wage":3,"date":"2024-10-01","rest":13},"10-02":{"holiday":true,"name":"国庆节","wage":3,"date":"2024-10-02","rest":1},"10-03":{"holiday":true,"name":"国庆节","wage":3,"date":"2024-10-03","rest":1},"10-04":{"holiday":true,"name":"国庆节","wage":2,"date":"2024-10-04"},"10-05":{"holiday":true,"name":"国庆节","wage":2,"date":"2024-10-05","rest":1},"10-06":{"holiday":true,"name":"国庆节","wage":2,"date":"2024-10-06","rest":1},"10-07":{"holiday":true,"name":"国庆节","wage":2,"date":"2024-10-07","rest":1},"10-12":{"holiday":false,"name":"国庆节后补班","date":"2024-10-12","wage":1,"after":true,"target":"国庆节"}}}
""";

    /// <summary>
    /// Compared with the reply's province by exact match: "北京" matches here, "北京市" only in Cities.
    /// One hit in either table blocks.
    /// </summary>
    public static readonly string[] Provinces = ["北京", "上海", "深圳", "重庆", "广东"];
    public static readonly string[] Cities =
    [
        "北京市", "上海市", "深圳市", "重庆市", "石家庄", "太原市", "沈阳市", "长春市", "哈尔滨市", "南京市", "杭州市", "合肥市",
        "福州市", "南昌市", "济南市", "郑州市", "长沙市", "武汉市", "海口市", "成都市", "贵阳市", "昆明市", "西安市", "兰州市",
        "西宁市", "北京市", "天津市", "上海市", "重庆市", "大连市", "青岛市", "厦门市",
    ];

    /// <summary>
    /// Matches one innermost day object plus its trailing comma. The outer object starts with
    /// "code" and the day keys sit outside the braces, so neither is captured. [^}]* stops at the
    /// first closing brace, so a day entry must not contain a nested object.
    /// </summary>
    static readonly Regex EntryPattern = new("{\"holiday\"[^}]*},?", RegexOptions.CultureInvariant);
    /// <summary>
    /// IncludeFields is needed because the reply types expose public fields, which the serializer
    /// skips by default. Numbers written in quotes, such as "200", are accepted as well.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString };

    public string ShowYSID = "";
    public string ShowYS2ID = "";
    public string ShowBannerID = "";
    public string ShowVidoID = "";
    public int PlatformNum = 1;
    /// <summary>
    /// Release moment in Unix seconds; OnStart treats the exact second as already released.
    /// </summary>
    public int ShowTime = DefaultShowTime;
    public int m_timestamp;
    /// <summary>
    /// Set once in OnStart. AddADManager checks it before it calls OpenScreenVido, which doesn't
    /// test it itself.
    /// </summary>
    public bool TimeShowAD;
    [Rename("屏蔽类型")] public BlackADType blackADType = BlackADType.LocalTime;
    /// <summary>
    /// Last time received from the time service, in Unix seconds; 0 means none has been received.
    /// </summary>
    [Rename("北京时间")] public int bjTime;
    /// <summary>
    /// True when a mask kind other than TimeStemp is active. It stays true after a check unblocks,
    /// so currentMask carries the actual verdict.
    /// </summary>
    [Rename("开启屏蔽")] public bool enableMask;
    [Rename("当前已屏蔽")] public bool currentMask;
    /// <summary>
    /// Refilled by each Holiday call; null after a failed parse, in which case Holiday leaves the
    /// mask alone.
    /// </summary>
    public SpecialDayList? specialDayList;

    /// <summary>Lookup configuration, copied from the settings asset.</summary>
    public string IpLookupUrl = "", TimeServiceUrl = "", TimeServiceId = "", TimeServiceKey = "";
    public float LookupTimeoutSeconds = 8f;

    public int PlatformNum1 => PlatformNum;

    /// <summary>The live gate; made from the template "ADManager" and kept across loads when there is none.</summary>
    public static ADManager? Instance
    {
        get
        {
            // A destroyed gate can still be referenced by the slot, so it counts as absent and a
            // new copy is made.
            if (instance != null && !instance.IsDestroyed) return instance;
            var template = Resources.Template(ResourcePath);
            if (template == null) { Log.Error("The ad gate template ADManager is missing."); return null; }
            var copy = Instantiate(template);
            copy.Name = template.Name;
            SceneObject.KeepAcrossLoads(copy);
            // Null when the template is missing, so callers must check the result.
            return instance = copy.GetComponent<ADManager>();
        }
    }

    /// <summary>Registers the template "ADManager", built from the settings asset of the same name.</summary>
    public static void RegisterTemplate() => Resources.RegisterTemplate(ResourcePath, BuildTemplate);

    static SceneObject BuildTemplate()
    {
        // Without a settings asset the gate is built from the defaults of ADManagerSettings:
        // LocalTime mask, DefaultShowTime and empty addresses.
        var s = Resources.Load<ADManagerSettings>(ResourcePath) ?? new ADManagerSettings();
        var t = SceneObject.CreateTemplate(ResourcePath);
        t.AddComponent<ADManager>(g =>
        {
            // Null strings from the asset become empty, so later code only has to test for empty.
            g.ShowYSID = s.ShowYSID ?? ""; g.ShowYS2ID = s.ShowYS2ID ?? ""; g.ShowBannerID = s.ShowBannerID ?? ""; g.ShowVidoID = s.ShowVidoID ?? "";
            g.PlatformNum = s.PlatformNum; g.ShowTime = s.ShowTime;
            // The cast accepts a number that names no mask kind. EnableMask then matches no case
            // and leaves the two flags copied below as they are.
            g.blackADType = (BlackADType)s.blackADType;
            g.enableMask = s.enableMask; g.currentMask = s.currentMask;
            g.IpLookupUrl = s.IpLookupUrl ?? ""; g.TimeServiceUrl = s.TimeServiceUrl ?? "";
            g.TimeServiceId = s.TimeServiceId ?? ""; g.TimeServiceKey = s.TimeServiceKey ?? "";
            g.LookupTimeoutSeconds = s.LookupTimeoutSeconds;
        });
        return t;
    }

    /// <summary>
    /// Also registers a gate that AddADManager instantiated itself, so Instance finds that one and
    /// doesn't build a second.
    /// </summary>
    protected override void OnCreate() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the slot only if it still holds this gate; a newer gate that has replaced it
        // stays registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnStart()
    {
        SceneObject.KeepAcrossLoads(SceneObject);
        // Missing IDs are only logged; the decision below still runs.
        if (string.IsNullOrEmpty(ShowYSID) || string.IsNullOrEmpty(ShowBannerID) || string.IsNullOrEmpty(ShowVidoID)) Log.Error("未设置ID");
        m_timestamp = GetTimeStamp(BeijingNow());
        // Must come before EnableMask, which reads TimeShowAD to choose whether to run a check.
        TimeShowAD = m_timestamp >= ShowTime;
        EnableMask();
    }

    /// <summary>Applies the mask kind.</summary>
    public void EnableMask()
    {
        switch (blackADType)
        {
            // Only the release moment counts for this kind, so both flags go off and
            // OpenScreenVido takes its unmasked branch.
            case BlackADType.TimeStemp:
                enableMask = false; currentMask = false;
                break;
            case BlackADType.LocalTime:
            case BlackADType.Area:
            case BlackADType.RealTime:
                // Closed first because the region and network checks answer later; until they do,
                // OpenScreenVido returns without showing anything.
                enableMask = true; currentMask = true;
                // Before the release moment the mask stays closed and no lookup is sent.
                if (!TimeShowAD) return;
                if (blackADType == BlackADType.LocalTime) { Log.Info("开启本地时间屏蔽"); LocalTimeRequest(); }
                else if (blackADType == BlackADType.Area) { Log.Info("开启地区屏蔽"); RequestAdress(); }
                else { Log.Info("开启真实时间屏蔽"); BjTimeRequest(); }
                break;
        }
    }

    /// <summary>The start-up advertisement decision.</summary>
    public void OpenScreenVido()
    {
        // Also covers a check that is still waiting for its reply, since currentMask is true until
        // then.
        if (enableMask && currentMask) return;
        if (enableMask)
        {
            Log.Info("屏蔽地区" + "False");
            StartRoutine(WaitThenShow());
            OpenAD.Instance.YSAD("HomePage", false);
        }
        else
        {
            Log.Info("不屏蔽");
            OpenAD.Instance.YSAD("HomePage", false);
            StartRoutine(WaitThenShow());
        }
    }

    IEnumerator WaitThenShow()
    {
        yield return new WaitSeconds(1f);
        ShowVideo(() => Log.Info("开屏播放视频"));
    }

    /// <summary>Evaluates the clock mask on the device clock now.</summary>
    public void LocalTimeRequest() => TimeMask(GetTimeStamp(BeijingNow()));

    public void RequestAdress() => StartRoutine(AddressRoutine());

    public void BjTimeRequest() => StartRoutine(RealTimeRoutine());

    /// <summary>Working-day daytime mask for a Unix time, then the holiday table. Both bounds unblock.</summary>
    public void TimeMask(int timeStamp)
    {
        // From here on, the weekday and both bounds are those of the Beijing calendar day, not the
        // UTC day.
        var t = GetDateTime(timeStamp);
        Log.Info(t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        var evening = t.Date.AddHours(19);
        var morning = t.Date.AddHours(7);
        if (t.DayOfWeek is DayOfWeek.Saturday or DayOfWeek.Sunday)
        {
            Log.Info("周末");
            currentMask = false;
        }
        else
        {
            Log.Info("工作日");
            currentMask = true;
            // On a Wednesday 07:00:00 is open, 07:00:01 to 18:59:59 is blocked, and 19:00:00 is
            // open again.
            if (t >= evening) { Log.Info("大于晚上7点"); currentMask = false; }
            else if (t <= morning) { Log.Info("小于早上7点"); currentMask = false; }
        }
        // Runs last so that the table overrides the weekday rule. Sunday 2024-02-04 is first
        // unblocked as a weekend, then blocked because its entry has holiday false; Tuesday
        // 2024-10-01 at noon goes the other way.
        Holiday(timeStamp);
    }

    /// <summary>Applies the holiday table (rebuilt on every call) to the day of a Unix time.</summary>
    public void Holiday(int timeStamp)
    {
        RequestSpecialDay();
        if (specialDayList == null) return;
        var t = GetDateTime(timeStamp);
        // Zero-padded to the form of the table's date values, for example 2024-02-04.
        string key = t.Year.ToString(CultureInfo.InvariantCulture) + "-" + Two(t.Month) + "-" + Two(t.Day);
        Log.Info(key);
        var day = specialDayList.FindInfo(key);
        // A day without an entry keeps the weekday and hour result from TimeMask.
        if (day == null) return;
        Log.Info(day.name);
        // Applies to the whole day, whatever the hour: a holiday entry opens the mask, a make-up
        // working day closes it.
        currentMask = !day.holiday;
    }

    static string Two(int v) => v < 10 ? "0" + v.ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Rebuilds <see cref="specialDayList"/> from the embedded table.</summary>
    public void RequestSpecialDay()
    {
        var sb = new System.Text.StringBuilder("{\"specialDays\":[");
        // Each match brings its own comma and the table's last entry has none, so the pieces join
        // into a valid array.
        foreach (Match m in EntryPattern.Matches(holidayMsg)) sb.Append(m.Value);
        sb.Append("]}");
        try { specialDayList = JsonSerializer.Deserialize<SpecialDayList>(sb.ToString(), Json); }
        catch (JsonException e)
        {
            Log.Error("节假日表解析失败: " + e.Message);
            // Drops any earlier list, so Holiday changes nothing after a failed parse.
            specialDayList = null;
        }
    }

    IEnumerator AddressRoutine()
    {
        var request = Lookup(IpLookupUrl, "ad gate region lookup");
        if (request != null) yield return request;
        // An unconfigured address takes the same error path as a failed request.
        string error = request == null ? NoEndpoint : request.Error;
        if (error.Length > 0)
        {
            Log.Error("Failed to get city address: " + error);
            // Leaves currentMask untouched, so after EnableMask a failed region lookup keeps the
            // advertisement blocked.
            yield break;
        }
        AddressResponseBody? body;
        try { body = JsonSerializer.Deserialize<AddressResponseBody>(request!.Text, Json); }
        catch (JsonException e)
        {
            Log.Error("Region lookup reply is not valid: " + e.Message);
            yield break;
        }
        if (body?.data == null)
        {
            Log.Error("Region lookup reply has no data.");
            yield break;
        }
        // A missing name becomes empty text, which matches neither table.
        string city = body.data.city ?? "", province = body.data.province ?? "";
        // A city outside Cities is still blocked through its province: any city reported with
        // province "广东" is masked.
        currentMask = Array.IndexOf(Cities, city) >= 0 || Array.IndexOf(Provinces, province) >= 0;
        Log.Info(city + (currentMask ? "True" : "False"));
        request.Dispose();
    }

    IEnumerator RealTimeRoutine()
    {
        string url = TimeServiceUrl;
        // A blank address must stay blank: with the query appended, Lookup would no longer see it
        // as unconfigured.
        if (!string.IsNullOrWhiteSpace(url))
            url += (url.Contains('?') ? "&" : "?") + "id=" + Uri.EscapeDataString(TimeServiceId ?? "") + "&key=" + Uri.EscapeDataString(TimeServiceKey ?? "") + "&type=1";
        var request = Lookup(url, "ad gate time lookup");
        if (request != null) yield return request;
        string error = request == null ? NoEndpoint : request.Error;
        if (error.Length > 0) Log.Error("Error: " + error);
        else
        {
            TimeBeijingResponseBody? body;
            try { body = JsonSerializer.Deserialize<TimeBeijingResponseBody>(request!.Text, Json); }
            catch (JsonException e)
            {
                Log.Error("Time service reply is not valid: " + e.Message);
                yield break;
            }
            // The JSON literal null parses without an exception and gives a null body.
            if (body == null)
            {
                Log.Error("Time service reply is empty.");
                yield break;
            }
            Log.Info("北京时间: " + body.msg.ToString(CultureInfo.InvariantCulture));
            // Limits the value to the int range instead of letting it wrap: 3000000000 becomes
            // 2147483647.
            bjTime = (int)Math.Clamp(body.msg, int.MinValue, int.MaxValue);
        }
        // Also reached after a failed request. A time kept from an earlier reply is then evaluated
        // again; with none, the mask opens, unlike after a failed region lookup.
        if (bjTime != 0) TimeMask(bjTime);
        else currentMask = false;
        request?.Dispose();
    }

    const string NoEndpoint = "no address is configured";

    /// <summary>
    /// Returns null instead of sending when the address is blank; both routines turn that into
    /// NoEndpoint.
    /// </summary>
    HttpRequest? Lookup(string url, string name) =>
        string.IsNullOrWhiteSpace(url) ? null : HttpGet.Send(url, LookupTimeoutSeconds, name);

    /// <summary>Beijing wall-clock time of the gate's clock now.</summary>
    public static DateTime BeijingNow() => Clock().ToOffset(Beijing).DateTime;

    /// <summary>Gate seconds of a wall-clock value read as Beijing time: seconds since 1970-01-01 08:00:00, rounded half to even.</summary>
    public static int GetTimeStamp(DateTime wallClock)
    {
        // Unix time zero is 08:00 in Beijing, so subtracting that wall-clock moment gives Unix
        // seconds: 2023-12-20 19:00:00 yields 1703070000.
        double s = (DateTime.SpecifyKind(wallClock, DateTimeKind.Unspecified) - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds;
        // 0.5 s rounds to 0 and 1.5 s to 2; moments beyond the int range, from January 2038 on,
        // stay at the limit.
        return (int)Math.Clamp(Math.Round(s, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
    }

    /// <summary>Beijing wall-clock time of a Unix time.</summary>
    public static DateTime GetDateTime(int timeStamp) => DateTimeOffset.FromUnixTimeSeconds(timeStamp).ToOffset(Beijing).DateTime;

    /// <summary>Beijing wall-clock time of a Unix time written as decimal text (seconds taken as 100 ns ticks × 10⁷).</summary>
    public static DateTime GetDateTime(string timeStamp)
    {
        // Seven zeros turn seconds into ticks, so "1" becomes 10000000. Spaces, a decimal point or
        // empty digits beyond a sign aren't valid seconds, and a value too large for long throws.
        long ticks = long.Parse(timeStamp + "0000000", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddTicks(ticks).Add(Beijing);
    }

    /// <summary>Moves the release moment to an evening chosen from the day of the week (Beijing time).</summary>
    public void ChangeTimestamp()
    {
        // Friday before noon gives the same evening, later on Friday or on Saturday gives Monday,
        // and other days give the next evening, so Sunday also leads to Monday.
        var now = BeijingNow();
        var today8pm = now.Date.AddHours(20);
        DateTime at = now.DayOfWeek switch
        {
            DayOfWeek.Friday => now.Hour < 12 ? today8pm : today8pm.AddDays(3),
            DayOfWeek.Saturday => today8pm.AddDays(2),
            _ => today8pm.AddDays(1),
        };
        // Changes only ShowTime; TimeShowAD and the mask keep the values OnStart worked out.
        ShowTime = GetTimeStamp(at);
    }

    public void ShowVideo(Action? action) => Log.Info("ShowVido");
    public void ShowYS() { }
    public void ShowYS2() { }
    public void ShowBanner() { }
}
