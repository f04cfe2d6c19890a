using Raylib_cs;
using Velorin.Platform.Engine;

namespace Velorin.Platform.Rendering;

/// <summary>Encoded pictures (PNG, JPEG, BMP...) decoded into textures on the CPU; no window is needed.</summary>
public static class ImageDecode
{
    /// <summary>Decodes <paramref name="bytes"/> into a texture; null when they are not a picture.</summary>
    public static unsafe Texture2DData? Decode(byte[] bytes)
    {
        if (bytes.Length < 8 || bytes.Length > 4 * 1024 * 1024) return null;
        string type = bytes[0] == 0x89 && bytes[1] == (byte)'P' ? ".png" : bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : bytes[0] == (byte)'B' && bytes[1] == (byte)'M' ? ".bmp" : "";
        if (type.Length == 0) return null;
        try
        {
            var img = Raylib.LoadImageFromMemory(type, bytes);
            if (img.Data == null || img.Width <= 0 || img.Height <= 0 || img.Width > 4096 || img.Height > 4096) { Raylib.UnloadImage(img); return null; }
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var tex = new Texture2DData(img.Width, img.Height);
            var src = (byte*)img.Data;
            // Rows top first in the file; the texture's first row is the bottom one.
            for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                byte* p = src + ((img.Height - 1 - y) * img.Width + x) * 4;
                tex.Pixels[y * img.Width + x] = new Color32(p[0], p[1], p[2], p[3]);
            }
            Raylib.UnloadImage(img);
            return tex;
        }
        catch (Exception e)
        {
            Log.Warning("A picture could not be decoded: " + e.Message);
            return null;
        }
    }
}
