namespace Lumen.Raylib;

/// <summary>Facts about the native raylib the backend runs on.</summary>
public static class RaylibInfo
{
    public const string Version = Raylib_cs.Raylib.RAYLIB_VERSION;
}
