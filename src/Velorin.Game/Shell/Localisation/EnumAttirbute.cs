namespace Velorin.Game.Shell;

/// <summary>Gives an enumeration value a display name in the editor.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumAttirbute(string name) : Attribute
{
    public string name = name;
}
