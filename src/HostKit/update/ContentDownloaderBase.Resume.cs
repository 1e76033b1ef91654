using HostKit.Foundation;

namespace HostKit.Update;

/// <summary>Where and how long a broken archive download is continued (see <see cref="ResumingDownload"/>).</summary>
public abstract partial class ContentDownloaderBase
{
    /// <summary>The archive's URL on every server of the current list, the chosen one first: where a broken download continues.</summary>
    protected List<string> ArchiveUrls(string fileUrl)
    {
        var urls = new List<string>();
        void Add(ConfigUrls? server)
        {
            if (server is null || string.IsNullOrEmpty(server.url)) return;
            var url = server.url + Encode(GetResRootPath(_currentVersion) + fileUrl, server.slash);
            if (!string.IsNullOrEmpty(server.suffix)) url += "?" + server.suffix;
            if (!urls.Contains(url)) urls.Add(url);
        }
        Add(_currUrls);
        foreach (var server in (AppConst.DebugMode ? _currRemote.test_urls : _currRemote.urls) ?? []) Add(server);
        return urls;
    }
}
