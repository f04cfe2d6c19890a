using Velorin.Platform.Engine;

namespace Velorin.Game.Components;

/// <summary>A marker on sticker objects.</summary>
public class stickerKapat : Behaviour { }
