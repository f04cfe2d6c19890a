namespace Velorin.Game.Shell;

/// <summary>The same operations as <see cref="PlayerPref"/>, under the twin name some callers use.</summary>
public sealed class PlayerPref1 : PlayerPref
{
    PlayerPref1() { }
}
