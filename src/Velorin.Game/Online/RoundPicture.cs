using Velorin.Platform.Engine;
using Velorin.Platform.Rendering;

namespace Velorin.Game.Online;

/// <summary>
/// The other player's picture cut round for the avatar (a textured image is drawn square): the centre square of the
/// picture over <see cref="Size"/> pixels, clear outside the circle with a soft edge. One face per engine, redrawn in
/// place for each opponent, so matches do not pile up textures.
/// </summary>
public static class RoundPicture
{
    public const int Size = 128;

    sealed class FaceKey;

    public static Texture2DData Cut(Texture2DData picture)
    {
        var face = EngineValue<FaceKey, Texture2DData>.Value;
        if (face == null)
        {
            face = new Texture2DData(Size, Size) { Name = "EnemyAvatarFace", Repeat = false, Filter = TextureFilterMode.Bilinear };
            EngineValue<FaceKey, Texture2DData>.Value = face;
        }
        CutInto(picture, face);
        return face;
    }

    /// <summary>Writes <paramref name="picture"/> into the square <paramref name="face"/>, round.</summary>
    public static void CutInto(Texture2DData picture, Texture2DData face)
    {
        int n = face.Width;
        int side = Math.Min(picture.Width, picture.Height);
        int ox = (picture.Width - side) / 2, oy = (picture.Height - side) / 2;
        float r = n * 0.5f;
        for (int y = 0; y < n; y++)
        {
            int sy = oy + Math.Min(side - 1, (int)((y + 0.5f) * side / n));
            float dy = y + 0.5f - r;
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - r;
                // Coverage of the pixel by the circle: a one-pixel ramp across the edge.
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int sx = ox + Math.Min(side - 1, (int)((x + 0.5f) * side / n));
                var c = picture[sx, sy];
                // The colour stays under the clear pixels too, so a filtered edge does not darken.
                face[x, y] = new Color32(c.R, c.G, c.B, (byte)(c.A * cover + 0.5f));
            }
        }
        face.MarkModified();
    }
}
