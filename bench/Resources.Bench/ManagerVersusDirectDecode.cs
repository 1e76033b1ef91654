using BenchmarkDotNet.Attributes;
using HostKit.Resources;
using Lumen;

namespace Resources.Bench;

/// <summary>
/// 500 small PNG files in the persistent data folder, loaded as textures through the resource manager (slot limit,
/// one frame between read and decode, key tables, callbacks; the engine stepped until every answer came) next to
/// reading and decoding the same files directly. Each operation loads all 500 and frees them again.
/// </summary>
[MemoryDiagnoser]
public class ManagerVersusDirectDecode
{
    private const int Count = 500;

    private string _root = "";
    private string[] _files = [];
    private Engine _engine = null!;
    private ResManager _manager = null!;

    [Params(5, 20)]
    public int Slots { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        _root = Directory.CreateTempSubdirectory("hostkit-bench-res").FullName;
        _engine = new Engine();
        var app = Application.Install(_engine, ApplicationSettings.InFolder(_root));
        var folder = Path.Combine(app.PersistentDataPath, "pics");
        Directory.CreateDirectory(folder);
        var rng = new Random(7);
        _files = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            var rgba = new byte[32 * 32 * 4];
            rng.NextBytes(rgba);
            _files[i] = Path.Combine(folder, $"p{i}.png");
            File.WriteAllBytes(_files[i], ImageCodec.EncodePng(rgba, 32, 32));
        }
        _engine.MakeCurrent();
        _manager = ResManager.Instance;
        _manager.debug = false;
        _manager.maxLoadingCount = Slots;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int DirectDecode()
    {
        var pixels = 0;
        foreach (var f in _files)
        {
            using var t = Texture2D.FromImage(File.ReadAllBytes(f), readable: false, name: Path.GetFileName(f));
            pixels += t.Width * t.Height;
        }
        return pixels;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int ThroughResManager()
    {
        var answered = 0;
        var pixels = 0;
        for (var i = 0; i < Count; i++)
        {
            _manager.LoadAsset(new ResManager.Asset($"pics/p{i}.png", AssetType.Texture2D, AssetPath.PersistentData), a =>
            {
                answered++;
                pixels += a.texture!.Width * a.texture.Height;
            }, _ => answered++);
        }
        while (answered < Count) _engine.Step(1f / 60f);
        _manager.DisposeAll(true);
        return pixels;
    }
}
