namespace Velorin.Game.Shell;

/// <summary>Gives a field a display name in the editor.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RenameAttribute(string name) : Attribute
{
    public string name = name;
}
