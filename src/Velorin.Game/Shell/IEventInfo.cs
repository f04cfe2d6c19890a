namespace Velorin.Game.Shell;

/// <summary>Listener holder of one event name.</summary>
public interface IEventInfo { }
