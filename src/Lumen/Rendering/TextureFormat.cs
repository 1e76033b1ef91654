namespace Lumen;

/// <summary>Pixel layout of a texture's raw data. Pixels are held as RGBA internally; the format decides the raw byte order.</summary>
public enum TextureFormat
{
    Rgba32 = 4,
    Argb32 = 5,
    Rgb24 = 3,
    Alpha8 = 1,
}
