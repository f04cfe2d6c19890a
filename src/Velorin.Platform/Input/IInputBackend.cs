namespace Velorin.Platform.Input;

/// <summary>Fills a <see cref="RawInput"/> with the levels of the devices right now.</summary>
public interface IInputBackend
{
    void Poll(RawInput raw);
    /// <summary>Runs a pad's rumble motors at <paramref name="strength"/> 0..1 for <paramref name="seconds"/>; nothing where the pad has none.</summary>
    void Vibrate(int pad, float strength, float seconds) { }
}
