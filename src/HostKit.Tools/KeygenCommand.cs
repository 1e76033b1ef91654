using System.Security.Cryptography;
using HostKit.Update;

namespace HostKit.Tools;

/// <summary>
/// <c>hostkit keygen --out DIR</c>: makes the ECDSA P-256 key pair that signs published content. DIR/content-signing.key
/// holds the private key (PKCS#8 PEM, readable by its owner only) and is never printed; DIR/content-signing.pub holds
/// the public key as the one line of base64 the app's "contentPublicKey" setting takes. Existing keys are never
/// replaced: a lost or replaced key locks out every device that trusts the old one.
/// </summary>
public static class KeygenCommand
{
    public const string PrivateKeyName = "content-signing.key";
    public const string PublicKeyName = "content-signing.pub";

    public const string Usage = """
          keygen --out DIR
              make the content signing key pair: DIR/content-signing.key (private, owner-only; pass it to
              publish --sign) and DIR/content-signing.pub (the app setting "contentPublicKey")
        """;

    public static void Run(string outDir, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(outDir);
        var privatePath = Path.Combine(outDir, PrivateKeyName);
        var publicPath = Path.Combine(outDir, PublicKeyName);
        foreach (var existing in new[] { privatePath, publicPath })
        {
            if (File.Exists(existing)) throw new ToolException(existing, "already exists; keygen never replaces a key (devices trust the one they were built with)");
        }
        Directory.CreateDirectory(outDir);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Created owner-only from the first byte: no moment in which another user could open it.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(new FileStream(privatePath, options)))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
            writer.Write('\n');
        }
        File.WriteAllText(publicPath, publicKey + "\n");
        output.WriteLine($"private key: {privatePath} (keep it secret; hostkit publish --sign {privatePath})");
        output.WriteLine($"public key:  {publicPath} (key id {ContentSignature.KeyIdOf(key.ExportSubjectPublicKeyInfo())})");
        output.WriteLine($"app setting: \"contentPublicKey\": \"{publicKey}\"");
    }
}
