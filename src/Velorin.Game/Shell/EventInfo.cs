namespace Velorin.Game.Shell;

/// <summary>Listeners of an event without arguments.</summary>
public sealed class EventInfo : IEventInfo
{
    public Action? action;
    public EventInfo(Action action) { this.action = action; }
}

/// <summary>Listeners of an event with one argument.</summary>
public sealed class EventInfo<T> : IEventInfo
{
    public Action<T>? action;
    public EventInfo(Action<T> action) { this.action = action; }
}

/// <summary>Listeners of an event with two arguments.</summary>
public sealed class EventInfo<T, K> : IEventInfo
{
    public Action<T, K>? action;
    public EventInfo(Action<T, K> action) { this.action = action; }
}
