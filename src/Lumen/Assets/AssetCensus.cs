namespace Lumen;

/// <summary>
/// The engine's count of live textures, sound clips and open bundles, with their bytes, for the debug overlay and
/// the log. Objects join when they are made while the engine is current and leave when disposed or unloaded, or
/// when the collector has taken them.
/// </summary>
/// <remarks>
/// <para>The census holds its objects weakly, so counting never keeps anything alive. For a texture it also keeps
/// the backend's GPU copy: a texture that became unreachable without being disposed would otherwise keep its GPU
/// memory for the rest of the run. <see cref="ReleaseCollected"/> (after a full collection, on the main thread)
/// frees those copies.</para>
/// <para>Objects are made on worker threads too (decoding), so the census takes a lock.</para>
/// </remarks>
public sealed class AssetCensus
{
    private readonly object _gate = new();
    private readonly List<TextureEntry> _textures = [];
    private readonly List<WeakReference<AudioClip>> _clips = [];
    private readonly List<(WeakReference<AssetBundle> Bundle, long Bytes)> _bundles = [];

    private AssetCensus()
    {
    }

    public static AssetCensus For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new AssetCensus());
    }

    /// <summary>The census of the current engine, or none outside one.</summary>
    internal static AssetCensus? Current => Engine.CurrentOrNull is { IsDisposed: false } e ? For(e) : null;

    /// <summary>What is alive now.</summary>
    public AssetCounts Count()
    {
        lock (_gate)
        {
            int textures = 0, clips = 0, bundles = 0;
            long textureBytes = 0, clipBytes = 0, bundleBytes = 0;
            foreach (var e in _textures)
            {
                if (!e.Texture.TryGetTarget(out var t) || t.IsDisposed) continue;
                textures++;
                textureBytes += (long)t.Width * t.Height * 4;
            }
            foreach (var w in _clips)
            {
                if (!w.TryGetTarget(out var c)) continue;
                clips++;
                clipBytes += c.Samples is { } s ? (long)s.Length * sizeof(float) : c.EncodedBytes?.LongLength ?? 0;
            }
            foreach (var (w, bytes) in _bundles)
            {
                if (!w.TryGetTarget(out var b) || b.IsUnloaded) continue;
                bundles++;
                bundleBytes += bytes;
            }
            return new AssetCounts(textures, textureBytes, clips, clipBytes, bundles, bundleBytes);
        }
    }

    /// <summary>The names and sizes of the live textures ("name 64x64"), for finding what stays alive.</summary>
    public IReadOnlyList<string> TextureNames()
    {
        lock (_gate)
        {
            var names = new List<string>();
            foreach (var e in _textures)
            {
                if (e.Texture.TryGetTarget(out var t) && !t.IsDisposed) names.Add($"{t.Name} {t.Width}x{t.Height}");
            }
            return names;
        }
    }

    /// <summary>
    /// Frees the GPU copies of textures the collector has taken without their being disposed, and forgets every
    /// object that is gone. Main thread (the backend is called). Returns how many GPU copies were freed.
    /// </summary>
    public int ReleaseCollected()
    {
        List<TextureEntry> orphans = [];
        lock (_gate)
        {
            _textures.RemoveAll(e =>
            {
                var alive = e.Texture.TryGetTarget(out var t);
                if (alive && !t!.IsDisposed) return false;
                if (!alive && e is { Handle: not null, Backend: not null }) orphans.Add(e);
                return true;
            });
            _clips.RemoveAll(w => !w.TryGetTarget(out _));
            _bundles.RemoveAll(b => !b.Bundle.TryGetTarget(out var bundle) || bundle.IsUnloaded);
        }
        foreach (var o in orphans)
        {
            try { o.Backend!.UnloadTexture(new CollectedTexture(o.Handle!, o.Backend!)); }
            catch (Exception ex) { Log.Exception(ex, "[AssetCensus] releasing the GPU copy of a collected texture"); }
        }
        return orphans.Count;
    }

    internal TextureEntry Add(Texture texture)
    {
        var entry = new TextureEntry(new WeakReference<Texture>(texture));
        lock (_gate) _textures.Add(entry);
        return entry;
    }

    internal void Add(AudioClip clip)
    {
        lock (_gate) _clips.Add(new WeakReference<AudioClip>(clip));
    }

    internal void Add(AssetBundle bundle, long bytes)
    {
        lock (_gate) _bundles.Add((new WeakReference<AssetBundle>(bundle), bytes));
    }

    /// <summary>A texture's place in the census, with the GPU copy the backend gave it.</summary>
    internal sealed class TextureEntry(WeakReference<Texture> texture)
    {
        private object? _handle;

        public WeakReference<Texture> Texture { get; } = texture;

        public IGraphicsBackend? Backend { get; set; }

        /// <summary>The GPU copy; a backend whose handle is the texture itself has nothing of its own to free, and
        /// holding such a handle would keep the texture alive, so it is not kept.</summary>
        public object? Handle
        {
            get => _handle;
            set => _handle = value is Lumen.Texture ? null : value;
        }
    }

    /// <summary>Stands for a collected texture while the backend frees its GPU copy.</summary>
    private sealed class CollectedTexture : Texture
    {
        public CollectedTexture(object handle, IGraphicsBackend backend) : base(counted: false)
        {
            BackendHandle = handle;
            Backend = backend;
        }

        public override int Width => 1;

        public override int Height => 1;
    }
}

/// <summary>Live textures, sound clips and bundles and their bytes (textures as 4 bytes a pixel).</summary>
public readonly record struct AssetCounts(int Textures, long TextureBytes, int Clips, long ClipBytes, int Bundles, long BundleBytes)
{
    /// <summary>One line: "textures 12 (3.1 MB), clips 4 (0.8 MB), bundles 3 (5.0 MB)".</summary>
    public override string ToString() =>
        $"textures {Textures} ({Mb(TextureBytes)} MB), clips {Clips} ({Mb(ClipBytes)} MB), bundles {Bundles} ({Mb(BundleBytes)} MB)";

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
