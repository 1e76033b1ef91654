/*
 * Selects how coordinates outside 0..1 sample a texture; new textures start at Repeat.
 */
namespace Lumen;

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}
