using System.Globalization;
using System.Security.Cryptography;
using HostKit.Update;

namespace HostKit.Tools;

/// <summary>
/// The signing step of <c>hostkit publish --sign KEYFILE</c>: writes <see cref="ContentSignature"/> files beside every
/// content list and archive meta of a published version folder. One publish has one sequence number, the larger of
/// the previous one + 1 and the current Unix time in seconds, reserved in KEYFILE + ".sequence" before anything is
/// signed, so numbers grow across publishes from one key folder and, through the clock, from several machines.
/// </summary>
public sealed class ContentSigner : IDisposable
{
    public const string SequenceSuffix = ".sequence";

    private readonly ECDsa _key;

    private ContentSigner(ECDsa key, long sequence, string keyId)
    {
        _key = key;
        Sequence = sequence;
        KeyId = keyId;
    }

    /// <summary>The sequence number of this publish.</summary>
    public long Sequence { get; }

    public string KeyId { get; }

    /// <summary>Reads the private key of <paramref name="keyFile"/> and reserves the next sequence number.</summary>
    public static ContentSigner Open(string keyFile, Reporter reporter, DateTimeOffset? now = null)
    {
        ArgumentNullException.ThrowIfNull(keyFile);
        ArgumentNullException.ThrowIfNull(reporter);
        if (!File.Exists(keyFile)) throw new ToolException(keyFile, "the signing key does not exist (make one with 'hostkit keygen --out DIR')");
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(keyFile) & (UnixFileMode.GroupRead | UnixFileMode.OtherRead | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            reporter.Warn(keyFile, "the private key can be read by other users of this machine (chmod 600 it)");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(keyFile));
            if (key.ExportParameters(false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value) throw new ToolException(keyFile, "the signing key is not an ECDSA P-256 key");
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ToolException(keyFile, "is not an ECDSA P-256 private key in PEM (PKCS#8, as 'hostkit keygen' writes it): " + ex.Message, ex);
        }
        catch
        {
            key.Dispose();
            throw;
        }
        try
        {
            var sequence = ReserveSequence(keyFile + SequenceSuffix, (now ?? DateTimeOffset.UtcNow).ToUnixTimeSeconds());
            return new ContentSigner(key, sequence, ContentSignature.KeyIdOf(key.ExportSubjectPublicKeyInfo()));
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The objects of <paramref name="app"/> that carry a signature: its content list and its archive metas (the script archive's when it has one).</summary>
    public static IEnumerable<string> SignedObjects(string app) => [ServerPaths.ListName(app), ServerPaths.ArchiveName(app) + ".txt", ServerPaths.ScriptArchiveName(app) + ".txt"];

    /// <summary>
    /// Signs the list and meta of <paramref name="app"/> in the version folder <paramref name="folder"/>, which is served as
    /// <paramref name="resRoot"/> ("ios/production/3/"), over their bytes as they lie there.
    /// </summary>
    public void SignPackage(string folder, string resRoot, string app)
    {
        foreach (var name in SignedObjects(app))
        {
            var file = Path.Combine(folder, name);
            if (!File.Exists(file)) continue;
            var signature = ContentSignature.Create(_key, Sequence, resRoot + name, File.ReadAllBytes(file));
            File.WriteAllText(file + ContentSignature.Suffix, signature.Format());
        }
    }

    private static long ReserveSequence(string path, long clock)
    {
        long last = 0;
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path).Trim();
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out last))
                throw new ToolException(path, $"holds no sequence number ('{(text.Length > 30 ? text[..30] + "…" : text)}'); restore it or write the last published number");
        }
        var next = Math.Max(last + 1, clock);
        var temp = path + ".tmp";
        File.WriteAllText(temp, next.ToString(CultureInfo.InvariantCulture) + "\n");
        File.Move(temp, path, overwrite: true);
        return next;
    }

    public void Dispose() => _key.Dispose();
}
