using Velorin.Platform.Engine;

namespace Velorin.Game.Garage;

/// <summary>
/// The second modification applier: acts only on a car whose network identity (on the same object) is the local
/// player's. It always applies and stores like an own online car — paint included, without waiting for the paint
/// shop's confirmation — and always lifts the car onto the ground. Nothing in the game looks it up.
/// </summary>
public sealed class MZ_ModApplier : CarModApplier
{
    /// <summary>Not the local player's car: nothing is read, applied or stored.</summary>
    [NonCloned] bool _notMine;

    protected override void OnCreate()
    {
        m_View = GetComponent<CarNetworkView>();
        _notMine = m_View == null || !m_View.IsMine;
        if (_notMine) return;
        OwnMaterials();
        ReadStore();
    }

    public override void UpdateStats()
    {
        // Unread fields would overwrite the player's stored modifications with blanks.
        if (_notMine) return;
        ApplyOwn();
        StoreAll();
    }
}
