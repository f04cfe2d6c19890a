using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>
/// First launch of the showroom: on a fresh profile writes the start coins and tokens, marks the launch done,
/// shows the tutorial and gives every car the default plate. Does nothing once "ilkAcilis" is set. A profile that
/// already holds progress (coins, tokens, experience, a car or anything stored per car) is never treated as fresh:
/// an unreadable "ilkAcilis" there is repaired with a log line and everything else is kept.
/// </summary>
public sealed class MZ_IlkAcilis : Behaviour
{
    /// <summary>Shown on the first launch; optional.</summary>
    public SceneObject? tutorial;

    [NonCloned] bool _decided, _fresh;

    // Decided when the showroom is built, before its cars store their first settings.
    protected override void OnCreate() => Decide();

    protected override void OnStart()
    {
        if (_fresh) ShowTutorial();
    }

    /// <summary>The first-launch step; true when it wrote the defaults (and showed the tutorial).</summary>
    public bool Run()
    {
        bool fresh = !_decided && Decide();
        if (fresh) ShowTutorial();
        return fresh;
    }

    void ShowTutorial()
    {
        if (tutorial != null && !tutorial.IsDestroyed) tutorial.SetActive(true);
        else Log.Warning("First launch: no tutorial object is set; the tutorial is not shown.");
    }

    bool Decide()
    {
        _decided = true;
        _fresh = false;
        if (ProfileStore.GetInt(ProfileKeys.IlkAcilis) != 0) return false;
        if (HoldsProgress(out string evidence))
        {
            Log.Warning($"First launch: \"{ProfileKeys.IlkAcilis}\" is missing or unreadable but the profile holds progress ({evidence}); it is repaired and nothing else is changed.");
            ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
            return false;
        }
        Wallet.SetCoins(ProfileKeys.StartCurrency, "the first-launch gift");
        Wallet.SetTokens(ProfileKeys.StartTokens, "the first-launch gift");
        ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        foreach (var name in ProfileKeys.CarTemplateNames)
            ProfileStore.SetString(ProfileKeys.Plate(ProfileKeys.CarKey(name)), ProfileKeys.DefaultPlate);
        _fresh = true;
        return true;
    }

    /// <summary>
    /// Whether the profile holds any progress: a balance or experience key of any kind, or any key of a player car
    /// (ownership, plate, levels, modifications, the settings snapshot). Run-setup and option keys do not count.
    /// </summary>
    public static bool HoldsProgress(out string evidence)
    {
        foreach (var key in new[] { ProfileKeys.Currency, ProfileKeys.Token, ProfileKeys.Exp, ProfileKeys.CarrierLevel })
            if (ProfileStore.HasKey(key)) { evidence = key; return true; }
        foreach (var key in ProfileStore.Keys)
            foreach (var name in ProfileKeys.CarTemplateNames)
            {
                string car = ProfileKeys.CarKey(name);
                if (key.StartsWith(car, StringComparison.Ordinal) || key == ProfileKeys.Plate(car)) { evidence = key; return true; }
            }
        evidence = "";
        return false;
    }
}
