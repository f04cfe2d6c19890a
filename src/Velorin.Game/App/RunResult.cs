using System.Globalization;
using System.Text;
using System.Text.Json;
using Velorin.Game.Garage;
using Velorin.Game.Run;
using Velorin.Platform.Engine;
using Velorin.Platform.Prefs;

namespace Velorin.Game.App;

/// <summary>The results of one run, as the headless run prints them.</summary>
public sealed record RunResult(
    string Mode, string EndedBy, int Score, float Distance, int NearMisses, int MaxCombo,
    float HighSpeedSeconds, float OppositeSeconds, int Coins, int Tokens, int Frames)
{
    /// <summary>The results of the player run <paramref name="run"/> after <paramref name="frames"/> frames.</summary>
    public static RunResult Of(VL_PlayerHandler? run, Mode mode, int frames)
    {
        if (run == null) return new RunResult(mode.ToString(), "frames", 0, 0f, 0, 0, 0f, 0f, 0, 0, frames);
        string ended = run.endedBy == RunEnd.None ? "frames" : run.endedBy.ToString().ToLowerInvariant();
        return new RunResult(mode.ToString(), ended, (int)MathF.Floor(run.score), run.distance, run.nearMisses, run.maxCombo,
            run.highSpeedTotal, run.opposideDirectionTotal, run.money, run.tokenForGame, frames);
    }

    /// <summary>One JSON line: mode, endedBy, score, distance (km), nearMisses, maxCombo, highSpeedSeconds, oppositeSeconds, coins, tokens, frames.</summary>
    public string ToJson() => ToJson(null);

    /// <summary>The JSON line with, when <paramref name="saved"/> is given, whether the profile kept the results ("saved").</summary>
    public string ToJson(bool? saved)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("mode", Mode);
            w.WriteString("endedBy", EndedBy);
            w.WriteNumber("score", Score);
            w.WriteNumber("distance", Math.Round(Distance, 3));
            w.WriteNumber("nearMisses", NearMisses);
            w.WriteNumber("maxCombo", MaxCombo);
            w.WriteNumber("highSpeedSeconds", Math.Round(HighSpeedSeconds, 2));
            w.WriteNumber("oppositeSeconds", Math.Round(OppositeSeconds, 2));
            w.WriteNumber("coins", Coins);
            w.WriteNumber("tokens", Tokens);
            w.WriteNumber("frames", Frames);
            if (saved is bool kept) w.WriteBoolean("saved", kept);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
