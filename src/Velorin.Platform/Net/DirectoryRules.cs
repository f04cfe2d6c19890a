namespace Velorin.Platform.Net;

/// <summary>The matchmaking rule both directories share.</summary>
public static class DirectoryRules
{
    /// <summary>
    /// An open room with a free seat (players plus held seats below the maximum), preferring rooms on the asking
    /// node, then the fullest; <paramref name="hold"/> is called with the chosen name.
    /// </summary>
    public static RoomLocation? Claim(IEnumerable<(RoomLocation Room, int Held)> rooms, Random random, string askingNode, Action<string> hold)
    {
        RoomLocation? best = null;
        int bestScore = int.MinValue;
        foreach (var (room, held) in rooms)
        {
            if (!room.Open || room.Players + held >= room.MaxPlayers || room.Players == 0) continue;
            int score = (room.NodeId == askingNode ? 1000 : 0) + room.Players * 10 + random.Next(10);
            if (score > bestScore) { best = room; bestScore = score; }
        }
        if (best != null) hold(best.Name);
        return best;
    }
}
