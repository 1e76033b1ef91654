/*
 * Selects a texture's sampling filter; new textures start at Bilinear, not zero-valued Point.
 */
namespace Lumen;

public enum TextureFilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}
