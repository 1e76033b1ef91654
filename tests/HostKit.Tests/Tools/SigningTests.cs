using HostKit.Tools;
using HostKit.Update;

namespace HostKit.Tests.Tools;

/// <summary><c>hostkit keygen</c> and <c>hostkit publish --sign</c> on real files, checked by the app's verifier.</summary>
public sealed class SigningTests : IDisposable
{
    private readonly ToolFixture _tool = new();

    public void Dispose() => _tool.Dispose();

    private string Keys() => _tool.Out("keys");

    private string KeyFile => Path.Combine(Keys(), KeygenCommand.PrivateKeyName);

    private string PublicKey() => File.ReadAllText(Path.Combine(Keys(), KeygenCommand.PublicKeyName)).Trim();

    private (int Code, string Output, string Error) Keygen() => ToolFixture.Run("keygen", "--out", Keys());

    [Fact]
    public void Keygen_writes_an_owner_only_private_key_prints_only_the_public_one_and_never_replaces_a_key()
    {
        var (code, output, error) = Keygen();
        Assert.True(code == 0, error);
        var pem = File.ReadAllText(KeyFile);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", pem, StringComparison.Ordinal);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyFile));
        var privateBody = string.Concat(pem.Split('\n').Where(l => !l.StartsWith("-----", StringComparison.Ordinal)));
        Assert.DoesNotContain(privateBody[20..60], output + error, StringComparison.Ordinal);
        Assert.Contains($"\"contentPublicKey\": \"{PublicKey()}\"", output, StringComparison.Ordinal);
        Assert.True(new ContentVerifier(PublicKey()).Enabled);

        var before = File.ReadAllBytes(KeyFile);
        var again = Keygen();
        Assert.Equal(Cli.Failed, again.Code);
        Assert.Contains("already exists", again.Error, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(KeyFile));
    }

    [Fact]
    public void Publish_signs_every_list_and_meta_of_every_root_for_its_own_path_with_a_growing_sequence()
    {
        Assert.Equal(0, Keygen().Code);
        _tool.WriteSmallPackages();
        var build = _tool.Out("build");
        Assert.Equal(0, ToolFixture.Run("build", "--content", _tool.Content, "--out", build).Code);
        var server = _tool.Out("server");
        var first = ToolFixture.Run("publish", "--build", build, "--out", server, "--version", "3", "--sign", KeyFile);
        Assert.True(first.Code == 0, first.Error);
        var verifier = new ContentVerifier(PublicKey());
        long sequence = 0;
        var signed = 0;
        foreach (var platform in ServerPaths.Platforms)
        {
            foreach (var channel in ServerPaths.Channels)
            {
                var root = ServerPaths.ResRootPath(platform, channel, 3);
                foreach (var app in new[] { "mainapp", "kids" })
                {
                    foreach (var name in ContentSigner.SignedObjects(app))
                    {
                        var file = Path.Combine(server, root, name);
                        var verdict = verifier.Verify(root + name, File.ReadAllBytes(file), File.ReadAllBytes(file + ".sig"), 0);
                        Assert.True(verdict.Accepted, verdict.Reason);
                        Assert.True(sequence == 0 || sequence == verdict.Sequence, "one publish has one sequence");
                        sequence = verdict.Sequence;
                        // The same signature does not pass for the same object of another root.
                        var other = ServerPaths.ResRootPath(platform == "ios" ? "android" : "ios", channel, 3) + name;
                        Assert.False(verifier.Verify(other, File.ReadAllBytes(file), File.ReadAllBytes(file + ".sig"), 0).Accepted);
                        signed++;
                    }
                }
            }
        }
        Assert.Equal(24, signed);
        Assert.Contains($"as publish {sequence}", first.Output, StringComparison.Ordinal);

        // The clock never goes backwards into an older number, even when it stands still or is set back.
        using (var again = ContentSigner.Open(KeyFile, Reporter.Silent(), DateTimeOffset.UnixEpoch)) Assert.Equal(sequence + 1, again.Sequence);
        var second = ToolFixture.Run("publish", "--build", build, "--out", server, "--version", "3", "--platform", "ios", "--channel", "test", "--sign", KeyFile);
        Assert.Equal(0, second.Code);
        var list = Path.Combine(server, "ios/test/3/mainapp.txt");
        var later = verifier.Verify("ios/test/3/mainapp.txt", File.ReadAllBytes(list), File.ReadAllBytes(list + ".sig"), sequence + 1);
        Assert.True(later.Accepted, later.Reason);
        Assert.True(later.Sequence > sequence + 1);
    }

    [Fact]
    public void Publish_without_sign_writes_no_signatures_and_a_bad_key_or_sequence_file_fails_before_writing()
    {
        _tool.WriteSmallPackages();
        var build = _tool.Out("build");
        Assert.Equal(0, ToolFixture.Run("build", "--content", _tool.Content, "--out", build).Code);
        Assert.Equal(0, ToolFixture.Run("publish", "--build", build, "--out", _tool.Out("plain"), "--version", "1").Code);
        Assert.Empty(Directory.GetFiles(_tool.Out("plain"), "*.sig", SearchOption.AllDirectories));

        Directory.CreateDirectory(Keys());
        File.WriteAllText(KeyFile, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        var bad = ToolFixture.Run("publish", "--build", build, "--out", _tool.Out("bad"), "--version", "1", "--sign", KeyFile);
        Assert.Equal(Cli.Failed, bad.Code);
        Assert.Contains("is not an ECDSA P-256 private key", bad.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_tool.Out("bad")));

        File.Delete(KeyFile);
        Assert.Equal(0, Keygen().Code);
        File.WriteAllText(KeyFile + ContentSigner.SequenceSuffix, "twelve");
        var seq = ToolFixture.Run("publish", "--build", build, "--out", _tool.Out("bad"), "--version", "1", "--sign", KeyFile);
        Assert.Equal(Cli.Failed, seq.Code);
        Assert.Contains("holds no sequence number", seq.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_tool.Out("bad")));
        Assert.Equal("twelve", File.ReadAllText(KeyFile + ContentSigner.SequenceSuffix));

        Assert.Equal(Cli.Usage, ToolFixture.Run("publish", "--build", build, "--version", "1").Code);
        Assert.Equal(Cli.Usage, ToolFixture.Run("publish", "--build", build, "--out", _tool.Out("x"), "--version", "1", "--endpoint", "http://127.0.0.1:1/").Code);
        Assert.Equal(Cli.Usage, ToolFixture.Run("publish", "--build", build, "--version", "1", "--to", "ftp://x").Code);
    }

    [Fact]
    public void A_key_readable_by_others_is_used_with_a_warning()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Equal(0, Keygen().Code);
        File.SetUnixFileMode(KeyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var reporter = new Reporter(TextWriter.Null, TextWriter.Null);
        using (ContentSigner.Open(KeyFile, reporter)) { }
        Assert.Contains(reporter.Warnings, w => w.Contains("can be read by other users", StringComparison.Ordinal));
    }

    [Fact]
    public void Inspect_shows_a_signature_and_checks_the_object_beside_it()
    {
        Assert.Equal(0, Keygen().Code);
        _tool.WriteSmallPackages();
        var build = _tool.Out("build");
        Assert.Equal(0, ToolFixture.Run("build", "--content", _tool.Content, "--out", build).Code);
        Assert.Equal(0, ToolFixture.Run("publish", "--build", build, "--out", _tool.Out("server"), "--version", "2", "--platform", "ios", "--channel", "test", "--sign", KeyFile).Code);
        var sig = Path.Combine(_tool.Out("server"), "ios/test/2/kids.txt.sig");
        var shown = ToolFixture.Run("inspect", sig);
        Assert.True(shown.Code == 0, shown.Error);
        Assert.Contains("for ios/test/2/kids.txt", shown.Output, StringComparison.Ordinal);
        Assert.Contains("kids.txt beside it has the signed bytes", shown.Output, StringComparison.Ordinal);

        File.AppendAllText(Path.Combine(_tool.Out("server"), "ios/test/2/kids.txt"), "x|0123456789abcdef0123456789abcdef\n");
        var changed = ToolFixture.Run("inspect", sig);
        Assert.Equal(Cli.Failed, changed.Code);
        Assert.Contains("is not what was signed", changed.Error, StringComparison.Ordinal);

        File.WriteAllText(sig, "hostkit-signature 1\nkey zz\n");
        Assert.Contains("is not a content signature", ToolFixture.Run("inspect", sig).Error, StringComparison.Ordinal);
    }
}
