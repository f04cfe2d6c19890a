using System.Numerics;

namespace Velorin.Platform.Net;

/// <summary>An object another player created in the room, waiting for the game to make it.</summary>
public sealed record RemoteInstantiation(int OwnerActor, int ViewId, string Template, Vector3 Position, Quaternion Rotation);
