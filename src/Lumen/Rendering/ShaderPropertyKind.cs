/*
 * Names the kind of value a shader property declares, number through texture.
 */
namespace Lumen;

public enum ShaderPropertyKind
{
    Float = 0,
    Color = 1,
    Vector = 2,
    Matrix = 3,
    Texture = 4,
}
