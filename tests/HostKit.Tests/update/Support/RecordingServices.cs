/*
 * Stands in for the platform services in update tests: answers come from settable properties,
 * while toasts and events are kept in call order for later checks.
 */
using HostKit.Update;

namespace HostKit.Tests.update.Support;

/// <summary>Platform services that record toasts and analytics events and answer with chosen values.</summary>
public sealed class RecordingServices : IContentServices
{
    public bool InCN { get; set; }

    public string RemoteText { get; set; } = "";

    public List<string> Toasts { get; } = [];

    public List<(string Name, Dictionary<string, string> Map)> Events { get; } = [];

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    public bool isInCN() => InCN;

    public string getMainAppUrls() => RemoteText;

    public void makeToast(string text) => Toasts.Add(text);

    /// <summary>
    /// Copies the map, so later changes by the caller do not alter the recorded event.
    /// </summary>
    public void SendEvent(string name, Dictionary<string, string> map) => Events.Add((name, new Dictionary<string, string>(map)));
}
