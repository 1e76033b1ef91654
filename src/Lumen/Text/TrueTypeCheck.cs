namespace Lumen;

/// <summary>Recognises font files by their first bytes.</summary>
internal static class TrueTypeCheck
{
    public static bool LooksLikeFont(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) return false;
        uint tag = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */ or 0x74746366 /* ttcf */;
    }
}
