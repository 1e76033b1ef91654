/*
 * Exercises the signing of content lists from end to end: creating and formatting a signature,
 * parsing it back, deciding whether a list may be installed, and remembering the highest installed
 * sequence of each package. A signature ties a list's bytes to its server path and a sequence
 * number, and the verifier checks all of these against the configured public key. Real P-256 keys
 * are generated per test object, so nothing depends on stored key material. The refusal tests
 * compare the reason as well as the outcome, which shows that the intended check was the one that
 * fired.
 */
using System.Security.Cryptography;
using System.Text;
using HostKit.Update;
using Lumen;

namespace HostKit.Tests.update;

/// <summary>The signature format, the verifier's decisions and the installed-sequence store, on real keys and files.</summary>
public sealed class ContentVerifierTests : IDisposable
{
    /// <summary>
    /// The path is part of what is signed. The forgeries below change its package name or its
    /// version folder and keep the content the same.
    /// </summary>
    private const string ListPath = "ios/production/3/mainapp.txt";
    private static readonly byte[] List = Encoding.UTF8.GetBytes("lua/lua.lumen3d|0123456789abcdef0123456789abcdef\n");

    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "hostkit-verifier-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _key.Dispose();
        _otherKey.Dispose();
        // Only the sequence store test creates the folder, so after the other tests it is missing
        // and the exception is expected.
        try { Directory.Delete(_folder, true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// The verifier gets just the public half of _key, as base64 of its SubjectPublicKeyInfo, the
    /// form also used in the settings.
    /// </summary>
    private ContentVerifier Verifier() => new(Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo()));

    private byte[] Sign(ECDsa key, long sequence, string path, byte[] content) =>
        Encoding.UTF8.GetBytes(ContentSignature.Create(key, sequence, path, content).Format());

    [Fact]
    public void A_signed_list_of_the_configured_key_is_accepted_with_its_sequence()
    {
        // The list's sequence equals the installed one, 42, and is accepted: reinstalling the
        // current publish is allowed and only a lower number is refused.
        var verdict = Verifier().Verify(ListPath, List, Sign(_key, 42, ListPath, List), installedSequence: 42);
        Assert.Equal(new ContentVerdict(true, true, 42, null), verdict);
    }

    /// <summary>
    /// The first column is also the switch key in the test below, so both must be changed together.
    /// A name without a case would keep the default signature and be refused for its age, whatever
    /// reason the row expects.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "one byte of the list changed", "its bytes differ" },
        { "signature removed", "has no signature" },
        { "older publish", "older than the installed publish 50" },
        { "signature of another package's list", "was made for ios/production/3/kids.txt" },
        { "signature of another version's list", "was made for ios/production/2/mainapp.txt" },
        { "signed by another key", "not by the configured key" },
        { "signed text edited (sequence raised)", "is not valid" },
        { "signature bytes flipped", "is not valid" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_moved_or_replayed_list_is_refused_with_the_reason(string forgery, string reason)
    {
        var content = List;
        // Sequence 49 lies below the installed 50, so this untouched signature already serves the
        // "older publish" case, whose branch is empty. The cases that sign again use 60, so age
        // cannot be what refuses them.
        byte[]? sig = Sign(_key, 49, ListPath, List);
        switch (forgery)
        {
            case "one byte of the list changed":
                // List is static and shared, so a copy is changed. The flip turns the '/' at index
                // 3 into '.'. The signature's sequence, 49, is also too old, yet the expected
                // reason is the differing bytes, so the content must be checked before the age.
                content = (byte[])List.Clone();
                content[3] ^= 1;
                break;
            case "signature removed":
                sig = null;
                break;
            case "older publish":
                break;
            case "signature of another package's list":
                sig = Sign(_key, 60, "ios/production/3/kids.txt", List);
                break;
            case "signature of another version's list":
                sig = Sign(_key, 60, "ios/production/2/mainapp.txt", List);
                break;
            case "signed by another key":
                sig = Sign(_otherKey, 60, ListPath, List);
                break;
            case "signed text edited (sequence raised)":
                // The text now says 99 while the signature was computed over 60, so the file still
                // parses and only the signature check can fail.
                sig = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(Sign(_key, 60, ListPath, List)).Replace("sequence 60", "sequence 99", StringComparison.Ordinal));
                break;
            case "signature bytes flipped":
                var s = ContentSignature.Create(_key, 60, ListPath, List);
                // The array is copied so that the flipped bit does not reach the first record. The
                // length stays at 64 bytes, which gets the file past the parser and on to the
                // signature check.
                var bytes = (byte[])s.Signature.Clone();
                bytes[10] ^= 0x40;
                sig = Encoding.UTF8.GetBytes((s with { Signature = bytes }).Format());
                break;
        }
        var verdict = Verifier().Verify(ListPath, content, sig, installedSequence: 50);
        Assert.False(verdict.Accepted);
        Assert.Contains(reason, verdict.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Apart from the empty, one-line and oversized texts, the rows are complete six-line files
    /// with one thing wrong. "sequence 01" is refused for its leading zero, so a number has one
    /// spelling only. The last row has 2001 bytes against a limit of 1024.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "", "ends with a line feed" },
        { "hostkit-signature 1\n", "has 6 lines" },
        { "hostkit-signature 2\nkey 0123456789abcdef\nsequence 1\nobject a.txt\nsha256 " + new string('0', 64) + "\nsignature " + Convert.ToBase64String(new byte[64]) + "\n", "format 2 is not known" },
        { "hostkit-signature 1\nkey 0123456789abcdef\nsequence 01\nobject a.txt\nsha256 " + new string('0', 64) + "\nsignature " + Convert.ToBase64String(new byte[64]) + "\n", "whole decimal number" },
        { "hostkit-signature 1\nkey 0123456789abcdef\nsequence -1\nobject a.txt\nsha256 " + new string('0', 64) + "\nsignature " + Convert.ToBase64String(new byte[64]) + "\n", "whole decimal number" },
        { "hostkit-signature 1\nkey 0123456789abcdef\nsequence 1\nobject ../a.txt\nsha256 " + new string('0', 64) + "\nsignature " + Convert.ToBase64String(new byte[64]) + "\n", "would leave its folder" },
        { "hostkit-signature 1\nkey 0123456789abcdef\nsequence 1\nobject a.txt\nsha256 " + new string('A', 64) + "\nsignature " + Convert.ToBase64String(new byte[64]) + "\n", "64 lowercase hex" },
        { "hostkit-signature 1\nkey 0123456789abcdef\nsequence 1\nobject a.txt\nsha256 " + new string('0', 64) + "\nsignature " + Convert.ToBase64String(new byte[70]) + "\n", "has 64 bytes" },
        { "hostkit-signature 1\r\nkey 0123456789abcdef\r\nsequence 1\r\nobject a.txt\r\nsha256 " + new string('0', 64) + "\r\nsignature " + Convert.ToBase64String(new byte[64]) + "\r\n", "format" },
        { new string('x', 2000) + "\n", "at most 1024 bytes" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_signature_file_is_refused_saying_what_is_wrong(string text, string reason)
    {
        var verdict = Verifier().Verify(ListPath, List, Encoding.UTF8.GetBytes(text), 0);
        Assert.False(verdict.Accepted);
        // This common part of the reason shows that the file was refused while being parsed,
        // before its path or key was compared.
        Assert.Contains("is not a signature", verdict.Reason, StringComparison.Ordinal);
        Assert.Contains(reason, verdict.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_signature_file_round_trips_and_covers_its_first_five_lines()
    {
        var s = ContentSignature.Create(_key, 7, ListPath, List);
        var text = s.Format();
        // Six line feeds split the text into seven pieces, the last one empty, so the count is one
        // less than the pieces.
        Assert.Equal(6, text.Split('\n').Length - 1);
        // A record compares an array by reference, so the parsed signature is replaced by the
        // first one's array. The equality therefore covers the other fields.
        Assert.Equal(s, ContentSignature.Parse(Encoding.UTF8.GetBytes(text)) with { Signature = s.Signature });
        Assert.StartsWith(s.SignedText(), text, StringComparison.Ordinal);
        // The signature is the two P-256 numbers side by side, 32 bytes each, not the DER form.
        // That is where the fixed 64 bytes come from.
        Assert.True(_key.VerifyData(Encoding.UTF8.GetBytes(s.SignedText()), s.Signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [Fact]
    public void Without_a_key_everything_is_accepted_unverified_and_said_once()
    {
        var lines = new List<string>();
        // Log is static, so tests on other threads may write to it at the same time. Only messages
        // from this thread are counted.
        var thread = Environment.CurrentManagedThreadId;
        void Capture(LogEntry e)
        {
            if (Environment.CurrentManagedThreadId == thread && e.Message.Contains("not verified", StringComparison.Ordinal)) lines.Add(e.Message);
        }
        Log.Subscribe(Capture);
        try
        {
            var verifier = new ContentVerifier(null);
            Assert.False(verifier.Enabled);
            Assert.Equal(ContentVerdict.Unverified, verifier.Verify(ListPath, List, null, 100));
            // Even junk with an installed sequence of 100 passes, because without a key no check
            // runs at all. This second call must not log the notice again.
            Assert.Equal(ContentVerdict.Unverified, verifier.Verify(ListPath, List, Encoding.UTF8.GetBytes("junk"), 100));
        }
        finally
        {
            Log.Unsubscribe(Capture);
        }
        Assert.Single(lines);
    }

    /// <summary>
    /// The first value fails as base64. The second is well-formed base64 and fails only when it is
    /// read as a key, so the two stages report different problems.
    /// </summary>
    [Theory]
    [InlineData("not base64!", "not base64")]
    [InlineData("AAAA", "not an ECDSA public key")]
    public void A_wrong_public_key_in_the_settings_stops_the_start_naming_the_key(string key, string problem)
    {
        var ex = Assert.Throws<FormatException>(() => ContentEndpoints.FromJson($$"""{ "contentPublicKey": "{{key}}" }"""));
        Assert.Contains("contentPublicKey", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_public_key_of_another_curve_or_kind_is_refused_and_pem_is_read()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // Both keys here are valid ones in the right encoding. The first has the wrong curve and
        // the second the wrong algorithm, so reading a key successfully is not enough.
        Assert.Throws<FormatException>(() => new ContentVerifier(Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())));
        using var rsa = RSA.Create(2048);
        Assert.Throws<FormatException>(() => new ContentVerifier(Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo())));
        var pem = new ContentVerifier(_key.ExportSubjectPublicKeyInfoPem());
        Assert.True(pem.Verify(ListPath, List, Sign(_key, 1, ListPath, List), 0).Accepted);
        // This goes through the whole settings file parser, to show that the key reaches the
        // endpoints and still enables a verifier.
        var settings = HostKit.App.AppSettingsFile.Parse($$"""{ "contentPublicKey": "{{Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo())}}" }""");
        Assert.True(new ContentVerifier(settings.Endpoints.ContentPublicKey).Enabled);
    }

    [Fact]
    public void Installed_sequences_only_grow_survive_a_restart_and_an_unreadable_file_starts_from_zero()
    {
        // Neither the file nor its folders exist yet. Get must answer 0 for that, and the first
        // Record has to create them.
        var file = Path.Combine(_folder, InstalledSequences.Folder, InstalledSequences.FileName);
        var store = new InstalledSequences(file);
        Assert.Equal(0, store.Get("mainapp"));
        store.Record("mainapp", 10);
        // 5 is lower than the recorded 10 and must be ignored, otherwise an older publish could be
        // accepted afterwards.
        store.Record("mainapp", 5);
        store.Record("kids", 3);
        // A second store on the same path stands in for a restart, as it can only know what was
        // written to disk.
        var again = new InstalledSequences(file);
        Assert.Equal(10, again.Get("mainapp"));
        Assert.Equal(3, again.Get("kids"));
        Assert.False(File.Exists(file + ".tmp"));
        // Broken JSON must not throw. The sequence counts as 0 again, the same as for a package
        // never installed.
        File.WriteAllText(file, "{ broken");
        Assert.Equal(0, new InstalledSequences(file).Get("mainapp"));
    }
}
