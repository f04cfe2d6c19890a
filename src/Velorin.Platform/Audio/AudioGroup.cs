namespace Velorin.Platform.Audio;

/// <summary>Mixer group of a source: the settings give music and effects their own volume.</summary>
public enum AudioGroup { Effects = 0, Music = 1 }
