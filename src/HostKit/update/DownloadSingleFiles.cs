using HostKit;
using Lumen;

namespace CustomDownloader;

/// <summary>
/// The queue of small-file downloads: at most <see cref="maxLoadingCount"/> run at once, one new download starts per
/// frame. Each runs on an <see cref="Item"/> child object and keeps the file in memory until it is written.
/// </summary>
public sealed class DownloadSingleFiles : Behaviour
{
    public const string ObjectName = "[DownloadManager]";

    public int maxLoadingCount = 10;
    public bool debug = true;
    private readonly List<Asset> _allAssets = [];
    private readonly List<Item> _currItems = [];

    /// <summary>The queue of the current engine, made on first use.</summary>
    public static DownloadSingleFiles Instance => ManagerSingleton.Get<DownloadSingleFiles>(ObjectName);

    public static bool IsInited() => ManagerSingleton.Find<DownloadSingleFiles>() is not null;

    /// <summary>Downloads waiting for a free slot.</summary>
    public int PendingCount => _allAssets.Count;

    /// <summary>Items holding a slot (running, or failed and not yet disposed).</summary>
    public int RunningCount => _currItems.Count;

    protected override void OnCreated()
    {
        if (!ManagerSingleton.TryClaim(this, ObjectName)) return;
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, 10);
    }

    protected override void OnDestroyed() => ManagerSingleton.Release(this);

    /// <summary>
    /// Queues a group. <paramref name="onProgress"/> gets 1 − remaining ÷ N after each completion, <paramref name="onLoaded"/>
    /// runs when every asset has ended, <paramref name="onLoadFailed"/> runs at most once, at the first failure.
    /// </summary>
    public void LoadGroup(Asset[] assetGroup, Action<Asset[]>? onLoaded, Action<Asset[]>? onLoadFailed, Action<Asset[], float>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(assetGroup);
        var total = assetGroup.Length;
        var remaining = total;
        var failed = onLoadFailed;
        foreach (var asset in assetGroup)
        {
            asset.onComplete = _ =>
            {
                remaining -= 1;
                onProgress?.Invoke(assetGroup, 1f - (float)remaining / total);
                if (remaining == 0) onLoaded?.Invoke(assetGroup);
            };
            asset.onError = () =>
            {
                remaining -= 1;
                if (failed is null) return;
                var report = failed;
                failed = null;
                report(assetGroup);
            };
            _allAssets.Add(asset);
        }
    }

    /// <summary>Queues one asset with the callbacks it carries.</summary>
    public void LoadAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        _allAssets.Add(asset);
    }

    /// <summary>Stops the running download of <paramref name="asset"/> and removes it from the queue.</summary>
    public void StopLoadAsset(Asset asset)
    {
        var i = _currItems.FindIndex(it => it.IsAlive && ReferenceEquals(it.asset, asset));
        if (i >= 0)
        {
            var item = _currItems[i];
            item.StopDownload();
            item.SceneObject.Destroy();
            _currItems.RemoveAt(i);
        }
        _allAssets.RemoveAll(a => ReferenceEquals(a, asset));
    }

    public Item CreateItem()
    {
        var obj = new SceneObject("Item", Transform);
        return obj.AddComponent<Item>();
    }

    /// <summary>Drops everything queued and stops every running download at once.</summary>
    public void DisposeAll()
    {
        StopAllTasks();
        _allAssets.Clear();
        foreach (var child in Transform.Children.ToArray())
        {
            var item = child.SceneObject.GetComponent<Item>();
            item?.StopDownload();
            child.SceneObject.Destroy();
        }
    }

    protected override void OnUpdate()
    {
        for (var i = _currItems.Count - 1; i >= 0; i--)
        {
            var item = _currItems[i];
            if (!item.IsAlive || item.SceneObject.DestroyPending)
            {
                _currItems.RemoveAt(i);
            }
            else if (item.isComplete)
            {
                item.SceneObject.Destroy();
                _currItems.RemoveAt(i);
            }
        }
        if (_currItems.Count < maxLoadingCount && _allAssets.Count > 0)
        {
            var asset = _allAssets[0];
            _allAssets.RemoveAt(0);
            var item = CreateItem();
            _currItems.Add(item);
            item.StartDownload(asset);
        }
    }

    /// <summary>One queued file: where it comes from, where it goes, and what to call when it ends.</summary>
    public sealed class Asset(string webUrl, string localFile)
    {
        private readonly string _localFile = localFile;
        private readonly string _webUrl = webUrl;
        public Action<Asset>? onComplete;
        public Action? onError;

        public string LocalFile => _localFile;

        public string WebUrl => _webUrl;

        /// <summary>
        /// When set, the received bytes must have this MD5 or the download fails; a file already at the target with this
        /// MD5 completes the asset without fetching, and one with another MD5 is replaced.
        /// </summary>
        public string? ExpectedMd5 { get; init; }
    }
}
