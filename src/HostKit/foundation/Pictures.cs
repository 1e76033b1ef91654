using Lumen;

namespace HostKit.Foundation;

/// <summary>Pictures decoded from PNG or JPEG bytes into textures, the same way for the scripts' toolbox and the album of the device.</summary>
internal static class Pictures
{
    /// <summary>The starting texture a picture is decoded into: 2 × 2 ARGB, no mipmaps; decoding gives it the picture's size.</summary>
    public static Texture2D NewTexture(string name) => new(2, 2, TextureFormat.Argb32, mipmaps: false) { Name = name };

    /// <summary>
    /// Decodes PNG or JPEG bytes into <paramref name="texture"/>. On bytes that are no picture the texture keeps
    /// its content (still made non-readable when asked), and the decoder's reason is given.
    /// </summary>
    public static bool TryLoad(Texture2D texture, byte[] bytes, bool makeNoLongerReadable, out string? problem)
    {
        try
        {
            texture.LoadImage(bytes, makeNoLongerReadable);
            problem = null;
            return true;
        }
        catch (InvalidDataException ex)
        {
            texture.Apply(false, makeNoLongerReadable);
            problem = ex.Message;
            return false;
        }
    }
}
