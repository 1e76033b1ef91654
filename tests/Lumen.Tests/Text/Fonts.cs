namespace Lumen.Tests.Text;

/// <summary>System fonts the text tests use; a test skips when one is not installed.</summary>
internal static class Fonts
{
    public const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string CjkPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public static string Missing(string path) => $"font {path} is not installed (Debian: fonts-dejavu-core, fonts-droid-fallback)";
}
