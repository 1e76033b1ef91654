/*
 * Runs the loads that LoadAsset and LoadTexture2DFromStreamingAsset start as frame tasks. LoadTask
 * takes a slot, hands the asset to LoadBuiltin or LoadFile, then moves its key from the loading
 * table to the loaded or failed one and calls back; WaitForKey serves requests that join a running
 * load. LoadFile tries local files, then web requests, and passes the bytes to Decode or
 * LoadSheet. Results travel up through LoadState and Fetch objects, and the generation number ties
 * a load to the tables it registered in. LoadTextureTask works beside this, without tables or
 * slots.
 */
using System.Collections;
using System.Numerics;
using Lumen;

namespace HostKit.Resources;

public sealed partial class ResManager
{
    /// <summary>
    /// Appended to the whole file name, so "mainapp/bg.png" becomes "mainapp/bg.png.txt". GetPath
    /// spells the same ending out as a literal when it looks for a persistent copy, so the two must
    /// change together.
    /// </summary>
    private const string ReversedSuffix = ".txt";

    /// <summary>Waits, one fixed step at a time, for the load of the key that another request started.</summary>
    private IEnumerator WaitForKey(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        var key = asset.Key;
        while (true)
        {
            yield return WaitForFixedStep.Instance;
            // Exactly one of three outcomes ends the wait: failed, loaded, or no longer loading.
            // While the key is still in the loading table the loop takes another step.
            if (m_LoadFailedKV.ContainsKey(key))
            {
                Call(onLoadFailed, asset);
                yield break;
            }
            if (m_LoadedKV.TryGetValue(key, out var loaded))
            {
                // Hands over the asset object of the request that did the loading; the waiting
                // request's own object stays unfilled.
                Call(onLoaded, loaded);
                yield break;
            }
            if (!m_LoadingAssets.ContainsKey(key))
            {
                // The load ended and its result was disposed or forgotten before this check: ask again.
                LoadAsset(asset, onLoaded, onLoadFailed);
                yield break;
            }
        }
    }

    private IEnumerator LoadTask(Asset asset, Action<Asset>? onLoaded, Action<Asset>? onLoadFailed)
    {
        var key = asset.Key;
        // Checked before queueing, so a key already known to have failed does not wait for a slot.
        if (m_LoadFailedKV.ContainsKey(key))
        {
            Call(onLoadFailed, asset);
            yield break;
        }
        while (m_CurrentCount >= maxLoadingCount) yield return null;
        // The wait for a slot may have lasted many frames, so the tables are read again; another
        // request may have finished this key meanwhile.
        if (m_LoadedKV.TryGetValue(key, out var loaded))
        {
            if (asset.textureReadonly != loaded.textureReadonly) Log.Error("ResManager>>>>> 已加载:" + asset.url + ",但textureReadonly不一致!");
            Call(onLoaded, loaded);
            yield break;
        }
        // Two requests for one key that both waited for a slot: the second joins the first instead of loading again.
        if (m_LoadFailedKV.ContainsKey(key))
        {
            Call(onLoadFailed, asset);
            yield break;
        }
        // Joining happens before the slot count is raised, so a waiting request occupies no slot.
        if (m_LoadingAssets.ContainsKey(key))
        {
            yield return WaitForKey(asset, onLoaded, onLoadFailed);
            yield break;
        }

        // No yield lies between leaving the slot wait and the two registrations below, so no other
        // task can take the same slot or key in between.
        var generation = _generation;
        m_CurrentCount++;
        m_LoadingAssets[key] = asset;
        var state = new LoadState();
        try
        {
            if (asset.path == AssetPath.Resources) yield return LoadBuiltin(asset, state);
            else yield return LoadFile(asset, state);
        }
        finally
        {
            // FetchEither leaves its last request open in the state; it is released here, after
            // the loader has finished with its bytes.
            state.Request?.Dispose();
            state.Request = null;
        }
        // DisposeAll has already set the count to 0 and cleared the loading table. Going on would
        // take the count to -1, or remove the entry of a newer load of the same key.
        if (generation != _generation) yield break;

        // The slot and key are given back before any callback runs, so a callback that requests
        // more assets meets tables that are already settled.
        m_LoadingAssets.Remove(key);
        m_CurrentCount--;
        if (state.Ok)
        {
            // Asset.Dispose goes back to this manager through the owner while the manager is
            // alive.
            asset.owner = this;
            m_LoadedKV[key] = asset;
            m_LoadFailedKV.Remove(key);
            Call(onLoaded, asset);
        }
        else
        {
            if (state.Problem is { } problem) Log.Warning("[ResManager] " + problem);
            if (debug) Log.Warning("ResManager>>>>> Load error :" + asset.pathName + "->" + asset.url);
            // Keeps later requests for the key from trying again until the failure is cleared by
            // RemoveFailedAsset, ClearFailedAssets, RemoveAssetDontDispose or DisposeAll.
            m_LoadFailedKV[key] = asset;
            Call(onLoadFailed, asset);
        }
    }

    private IEnumerator LoadBuiltin(Asset asset, LoadState state)
    {
        if (BuiltinAssets.NameProblem(asset.url) is { } bad)
        {
            state.Problem = bad;
            yield break;
        }
        // Built-in loads are asynchronous (the answer comes with a later frame), except whole sheets.
        if (asset.type != AssetType.Sprites) yield return null;
        var builtin = BuiltinAssets.For(Engine);
        switch (asset.type)
        {
            case AssetType.Sprite:
                var s = builtin.LoadSprite(asset.url);
                asset.sprite = s;
                // Null when the sprite's texture is not a Texture2D; success depends on the sprite
                // alone.
                asset.texture = s?.Texture as Texture2D;
                state.Ok = s is not null;
                break;
            case AssetType.Texture2D:
                asset.texture = builtin.LoadTexture(asset.url);
                state.Ok = asset.texture is not null;
                break;
            case AssetType.Sprites:
                var all = builtin.LoadAllSprites(asset.url, asset.meshType);
                asset.sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
                // Sprites are keyed by name, so of two with the same name the later one stays.
                foreach (var sp in all) asset.sprites[sp.Name] = sp;
                // Only the first sprite's texture is recorded for the sheet.
                asset.texture = all.Count > 0 ? all[0].Texture as Texture2D : null;
                state.Ok = all.Count > 0;
                break;
            case AssetType.AudioClip:
                asset.audioClip = builtin.LoadAudio(asset.url);
                state.Ok = asset.audioClip is not null;
                break;
            case AssetType.Text:
                asset.text = builtin.LoadText(asset.url);
                state.Ok = asset.text is not null;
                break;
            case AssetType.Bytes:
                asset.bytes = builtin.LoadBytes(asset.url);
                state.Ok = asset.bytes is not null;
                break;
        }
        // Also reached by a type that no case handles, because Ok starts out false.
        if (!state.Ok) state.Problem = $"no built-in {asset.type} resource '{asset.url}'";
    }

    private IEnumerator LoadFile(Asset asset, LoadState state)
    {
        var prefix = asset.useSearchPath ? searchPath : "";
        // The search path is checked together with the url, since both end up in the file path.
        if (PathUtil.PathProblem(prefix + asset.url) is { } bad)
        {
            state.Problem = "refused: " + bad;
            yield break;
        }
        // LoadSheet finds the image name by cutting at ".xml", so the ending is required here. The
        // comparison is ordinal: "ui.XML" is refused.
        if (asset.type == AssetType.Sprites && !asset.url.EndsWith(".xml", StringComparison.Ordinal))
        {
            state.Problem = $"a sprite sheet is read from its \"TextureAtlas\" description, and '{asset.url}' does not end in \".xml\"";
            yield break;
        }
        var full = GetPath(asset) + asset.url;
        // Sheet descriptions are text, never reversed: their plain file comes first whatever the setting.
        var reversedFirst = priorityLoadEncrypted && asset.type != AssetType.Sprites;
        // With priorityLoadEncrypted on, "bg.png" is tried as "bg.png.txt" and then "bg.png"; with
        // it off, the other way round.
        var first = reversedFirst ? full + ReversedSuffix : full;
        var other = reversedFirst ? full : full + ReversedSuffix;

        byte[]? bytes = null;
        var reversed = false;
        // Sounds skip the direct file read and go through the web request below, even when the
        // file is local.
        if (asset.type != AssetType.AudioClip)
        {
            bytes = PathUtil.ReadLocal(first);
            reversed = reversedFirst;
            if (bytes is null)
            {
                bytes = PathUtil.ReadLocal(other);
                reversed = !reversedFirst;
            }
            // A frame passes between a local read and its decoding, which keeps the answer from
            // coming in the frame of the read.
            if (bytes is not null) yield return null;
        }

        var fromWeb = false;
        if (bytes is null)
        {
            var fetch = new Fetch();
            yield return FetchEither(first, other, state, fetch);
            if (fetch.Bytes is null)
            {
                state.Problem = $"{first} and {other} cannot be loaded: {fetch.Error}";
                yield break;
            }
            bytes = fetch.Bytes;
            // Works out which form arrived: with reversedFirst true and the second form fetched,
            // the plain file came, so reversed is false.
            reversed = fetch.SecondForm ? !reversedFirst : reversedFirst;
            fromWeb = true;
        }

        if (asset.type == AssetType.Sprites)
        {
            // The reversed flag is not passed on: a description is read as text in the order it
            // came, whichever name it was found under.
            yield return LoadSheet(asset, BuiltinAssets.DecodeUtf8(bytes), full, state);
        }
        else
        {
            Decode(asset, bytes, reversed, full, state);
        }
        if (state.Ok && fromWeb && debug) Log.Info("ResManager>>>>> Load Success :" + full);
    }

    /// <summary>
    /// Fills the asset field that fits its type and sets Ok last, so a decoding error leaves Ok
    /// false with the reason in Problem. Only InvalidDataException is turned into a problem; other
    /// exceptions pass through. The reversed flag matters to the two image types alone; sound, text
    /// and bytes are used in the order they came.
    /// </summary>
    private static void Decode(Asset asset, byte[] bytes, bool reversed, string full, LoadState state)
    {
        try
        {
            switch (asset.type)
            {
                case AssetType.Sprite:
                case AssetType.Texture2D:
                {
                    var t = DecodeImage(bytes, reversed, !asset.textureReadonly, FilePart(asset.url));
                    if (asset.type == AssetType.Sprite)
                    {
                        // Sprites are clamped regardless of warpMode, which applies to the
                        // Texture2D type only.
                        t.WrapMode = TextureWrapMode.Clamp;
                        var s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100, 1, asset.meshType);
                        s.Name = t.Name;
                        asset._sprite = s;
                    }
                    else
                    {
                        t.WrapMode = asset.warpMode;
                    }
                    asset.texture = t;
                    break;
                }
                case AssetType.AudioClip:
                    asset.audioClip = AudioClip.FromBytes(bytes, asset.url, streamed: true);
                    break;
                case AssetType.Text:
                    asset.text = BuiltinAssets.DecodeUtf8(bytes);
                    break;
                case AssetType.Bytes:
                    asset.bytes = bytes;
                    break;
            }
            state.Ok = true;
        }
        catch (InvalidDataException ex)
        {
            state.Problem = $"{full} cannot be decoded as {asset.type}: {ex.Message}";
        }
    }

    /// <summary>Reads the image of a sheet (same name, ".png") and cuts the sprites out of it by the description.</summary>
    private IEnumerator LoadSheet(Asset asset, string sheetText, string full, LoadState state)
    {
        // LoadFile has made sure the name ends in ".xml", so the last occurrence is the ending:
        // "mainapp/ui.xml" gives "mainapp/ui.png". Without that check the index could be -1 and
        // the slice would throw.
        var image = full[..full.LastIndexOf(".xml", StringComparison.Ordinal)] + ".png";
        // Unlike the description, the image follows the priorityLoadEncrypted setting.
        var first = priorityLoadEncrypted ? image + ReversedSuffix : image;
        var other = priorityLoadEncrypted ? image : image + ReversedSuffix;
        var bytes = PathUtil.ReadLocal(first);
        var reversed = priorityLoadEncrypted;
        if (bytes is null)
        {
            bytes = PathUtil.ReadLocal(other);
            reversed = !priorityLoadEncrypted;
        }
        if (bytes is null)
        {
            var fetch = new Fetch();
            // This disposes the request that may have fetched the description, which is no longer
            // needed because its text was decoded before this method was called.
            yield return FetchEither(first, other, state, fetch);
            if (fetch.Bytes is null)
            {
                state.Problem = $"the image of sprite sheet {full} cannot be loaded: {fetch.Error}";
                yield break;
            }
            bytes = fetch.Bytes;
            reversed = fetch.SecondForm ? !priorityLoadEncrypted : priorityLoadEncrypted;
        }
        Texture2D texture;
        try
        {
            texture = DecodeImage(bytes, reversed, !asset.textureReadonly, FilePart(image));
        }
        catch (InvalidDataException ex)
        {
            state.Problem = $"the image of sprite sheet {full} cannot be decoded: {ex.Message}";
            yield break;
        }
        try
        {
            asset.sprites = SpriteSheet.FromTextureAtlasXml(texture, sheetText, new Vector2(0.5f, 0.5f), 100, 1, asset.meshType);
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException)
        {
            // The asset does not hold the texture yet, so ReleaseContent could not reach it later;
            // it has to be disposed here.
            texture.Dispose();
            state.Problem = $"sprite sheet {full} is broken: {ex.Message}";
            yield break;
        }
        // Assigned only after both decoding and cutting succeed, so a failed sheet leaves no
        // texture in the asset.
        asset.texture = texture;
        state.Ok = true;
    }

    /// <summary>Requests <paramref name="first"/>, then <paramref name="other"/> when that reports an error; the last request stays in the state.</summary>
    private IEnumerator FetchEither(string first, string other, LoadState state, Fetch result)
    {
        // The state holds one request at a time, so one left from an earlier fetch is released
        // before it is replaced.
        state.Request?.Dispose();
        state.Request = new WebRequest(first, null, Engine).Send();
        while (!state.Request.IsDone) yield return null;
        if (!string.IsNullOrEmpty(state.Request.Error))
        {
            state.Request.Dispose();
            state.Request = new WebRequest(other, null, Engine).Send();
            // Set before the second outcome is known, so callers look at Bytes first and use this
            // flag only when bytes arrived.
            result.SecondForm = true;
            while (!state.Request.IsDone) yield return null;
        }
        // When both requests fail, only the second one's error is reported.
        if (string.IsNullOrEmpty(state.Request.Error)) result.Bytes = state.Request.Bytes;
        else result.Error = state.Request.Error;
    }

    /// <summary>
    /// Does not touch the tables or m_CurrentCount: two calls for one url fetch twice and deliver
    /// two textures, and maxLoadingCount does not hold them back.
    /// </summary>
    private IEnumerator LoadTextureTask(string url, Action<Texture2D>? onLoaded, bool readOnly, Action<string>? onLoadFailed, bool useSearchPath)
    {
        var prefix = useSearchPath ? searchPath : "";
        var (streaming, persistent, _) = PathUtil.For(Engine);
        var local = Application.For(Engine).PersistentDataPath + "/" + prefix + url;
        // A copy in the persistent data folder, in either form, moves the base there; both forms
        // are then requested from that one base.
        var full = (FileExists(local) || FileExists(local + ReversedSuffix) ? persistent : streaming) + prefix + url;
        if (PathUtil.PathProblem(prefix + url) is { } bad)
        {
            Log.Warning("[ResManager] refused: " + bad);
            if (debug) Log.Warning("ResManager>>>>> LoadTexture2DFromStreamingAsset Fail:" + full);
            // The callback gets the plain form's URL, without the ".txt" ending, whichever forms
            // were tried.
            CallFailed(onLoadFailed, full);
            yield break;
        }
        var first = priorityLoadEncrypted ? full + ReversedSuffix : full;
        var other = priorityLoadEncrypted ? full : full + ReversedSuffix;
        var state = new LoadState();
        var fetch = new Fetch();
        try
        {
            yield return FetchEither(first, other, state, fetch);
        }
        finally
        {
            state.Request?.Dispose();
        }
        Texture2D? texture = null;
        if (fetch.Bytes is not null)
        {
            try
            {
                texture = DecodeImage(fetch.Bytes, fetch.SecondForm ? !priorityLoadEncrypted : priorityLoadEncrypted, !readOnly, FilePart(url));
                texture.WrapMode = TextureWrapMode.Clamp;
            }
            catch (InvalidDataException ex)
            {
                Log.Warning($"[ResManager] {full} cannot be decoded: {ex.Message}");
            }
        }
        // Failed fetches and failed decoding meet here, so onLoadFailed is called once for either.
        if (texture is null)
        {
            if (debug) Log.Warning("ResManager>>>>> LoadTexture2DFromStreamingAsset Fail:" + full);
            CallFailed(onLoadFailed, full);
            yield break;
        }
        Call(onLoaded, texture);
    }

    /// <summary>
    /// An exception from the callback is logged here and does not reach the task that called it.
    /// </summary>
    private static void CallFailed(Action<string>? callback, string url)
    {
        if (callback is null) return;
        try { callback(url); }
        catch (Exception ex) { Log.Exception(ex, "ResManager callback"); }
    }

    /// <summary>Decodes PNG or JPEG bytes (reversed ones put back in order first) into a new texture without mipmaps.</summary>
    internal static Texture2D DecodeImage(byte[] bytes, bool reversed, bool readable, string name)
    {
        // Works on the caller's array itself, so decoding the same array twice with this flag
        // would turn it back again. A PNG starts with 89 50 4E 47; its reversed file ends with 47
        // 4E 50 89.
        if (reversed) ReverseBytes(bytes);
        var t = new Texture2D(2, 2, TextureFormat.Rgba32, mipmaps: false) { Name = name };
        try
        {
            t.LoadImage(bytes, makeNoLongerReadable: !readable);
        }
        catch
        {
            // The caller never receives the texture when decoding fails, so it is released here
            // before the exception goes on to the caller's own handling.
            t.Dispose();
            throw;
        }
        return t;
    }

    /// <summary>
    /// "mainapp/bg.png" gives "bg.png". Without a slash LastIndexOf returns -1, the start becomes 0
    /// and the whole url is kept.
    /// </summary>
    private static string FilePart(string url) => url[(url.LastIndexOf('/') + 1)..];

    /// <summary>
    /// Carries a load's outcome between the nested tasks, since an iterator can neither return a
    /// value nor take out parameters. Ok stays false unless a loader sets it.
    /// </summary>
    private sealed class LoadState
    {
        public bool Ok;
        public string? Problem;
        public WebRequest? Request;
    }

    /// <summary>
    /// Outcome of one FetchEither call: Bytes on success, otherwise Error. SecondForm tells that
    /// the fallback name was requested, from which callers work out whether the bytes are reversed.
    /// </summary>
    private sealed class Fetch
    {
        public byte[]? Bytes;
        public string? Error;
        public bool SecondForm;
    }
}
