using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>
/// First launch of the showroom: on a fresh profile writes the start coins and tokens, marks the launch done,
/// shows the tutorial and gives every car the default plate. Does nothing once "ilkAcilis" is set.
/// </summary>
public sealed class MZ_IlkAcilis : Behaviour
{
    /// <summary>Shown on the first launch; optional.</summary>
    public SceneObject? tutorial;

    protected override void OnStart() => Run();

    /// <summary>The first-launch step; true when it wrote the defaults.</summary>
    public bool Run()
    {
        if (ProfileStore.GetInt(ProfileKeys.IlkAcilis) != 0) return false;
        ProfileStore.SetInt(ProfileKeys.Currency, ProfileKeys.StartCurrency);
        ProfileStore.SetInt(ProfileKeys.Token, ProfileKeys.StartTokens);
        ProfileStore.SetInt(ProfileKeys.IlkAcilis, 1);
        if (tutorial != null && !tutorial.IsDestroyed) tutorial.SetActive(true);
        else Log.Warning("First launch: no tutorial object is set; the tutorial is not shown.");
        foreach (var name in ProfileKeys.CarTemplateNames)
            ProfileStore.SetString(ProfileKeys.Plate(ProfileKeys.CarKey(name)), ProfileKeys.DefaultPlate);
        return true;
    }
}
