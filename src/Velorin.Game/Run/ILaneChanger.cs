namespace Velorin.Game.Run;

/// <summary>What the player's high beams push: a car that starts a lane change when asked (unless it is already changing).</summary>
public interface ILaneChanger
{
    void ChangeLines();
}
