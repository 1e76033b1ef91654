using HostKit.Foundation;
using Lumen;

namespace HostKit.Update;

/// <summary>
/// The queue of file downloads: at most <see cref="maxLoadingCount"/> run at once (the update limits' file concurrency
/// unless a caller sets it), and every free slot is filled on each frame, so a long list is paced by the network, not
/// by the frame rate. Each runs on an <see cref="Item"/> child object that streams its file to disk.
/// </summary>
public sealed class DownloadSingleFiles : Behaviour
{
    public const string ObjectName = "[DownloadManager]";

    /// <summary>Upper bound of <see cref="maxLoadingCount"/>.</summary>
    public const int MaxConcurrency = 64;

    /// <summary>Most downloads at once; 0 until the queue is created, then the update limits' value (1 to 64).</summary>
    public int maxLoadingCount;
    public bool debug = true;
    private readonly List<Asset> _allAssets = [];
    private readonly List<Item> _currItems = [];
    private int _generation;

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
        if (maxLoadingCount <= 0) maxLoadingCount = UpdateLimits.For(Engine).FileConcurrency;
        maxLoadingCount = Math.Clamp(maxLoadingCount, 1, MaxConcurrency);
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
        // One pair of handlers serves the whole group: queueing 100,000 files costs the frame no more than the list.
        Action<Asset> complete = _ =>
        {
            remaining -= 1;
            onProgress?.Invoke(assetGroup, 1f - (float)remaining / total);
            if (remaining == 0) onLoaded?.Invoke(assetGroup);
        };
        Action error = () =>
        {
            remaining -= 1;
            if (failed is null) return;
            var report = failed;
            failed = null;
            report(assetGroup);
        };
        _allAssets.EnsureCapacity(_allAssets.Count + total);
        foreach (var asset in assetGroup)
        {
            asset.onComplete = complete;
            asset.onError = error;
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
        _generation++;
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
        var take = Math.Min(maxLoadingCount - _currItems.Count, _allAssets.Count);
        if (take <= 0) return;
        var starting = _allAssets.GetRange(0, take);
        _allAssets.RemoveRange(0, take);
        var generation = _generation;
        foreach (var asset in starting)
        {
            // A callback of a download that completed at once may have dropped everything.
            if (generation != _generation || !IsAlive) return;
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
