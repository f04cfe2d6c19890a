namespace Velorin.Game.Shell;

/// <summary>The holiday table in table order.</summary>
public sealed class SpecialDayList
{
    public List<SpecialDay> specialDays = new();

    /// <summary>The first entry whose date equals <paramref name="date"/>, or null.</summary>
    public SpecialDay? FindInfo(string date)
    {
        foreach (var d in specialDays) if (d != null && d.date == date) return d;
        return null;
    }
}
