using System.Numerics;
using System.Runtime.InteropServices;

namespace Lumen;

/// <summary>One vertex handed to the graphics backend: position (already in world or pixel space), texture coordinate and byte colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector3 Position;
    public Vector2 UV;
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public DrawVertex(Vector3 position, Vector2 uv, Color color)
    {
        Position = position;
        UV = uv;
        R = color.R8; G = color.G8; B = color.B8; A = color.A8;
    }

    public DrawVertex(Vector3 position, Vector2 uv, byte r, byte g, byte b, byte a)
    {
        Position = position;
        UV = uv;
        R = r; G = g; B = b; A = a;
    }
}
