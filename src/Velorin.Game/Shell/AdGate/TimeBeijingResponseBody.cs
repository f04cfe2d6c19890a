namespace Velorin.Game.Shell;

/// <summary>Reply of the time service: <see cref="msg"/> is the time in Unix seconds.</summary>
public sealed class TimeBeijingResponseBody
{
    public int code;
    public long msg;
}
