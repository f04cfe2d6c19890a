namespace Velorin.Game.Shell;

/// <summary>One day of the holiday table.</summary>
public sealed class SpecialDay
{
    public bool holiday;
    public string name = "";
    public int wage;
    public bool after;
    public string date = "";
    public int rest;
}
