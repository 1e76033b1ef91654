using HostKit.Foundation;

namespace HostKit.ScriptHost.Binding;

/// <summary>How a script-given path or URL is checked before a host member uses it.</summary>
public enum ScriptPathRule
{
    /// <summary>A file or folder that is read: inside the app's own folders (persistent data, cache, packed content, application data).</summary>
    Read,

    /// <summary>A file or folder that is written or deleted: only under the persistent data and cache folders.</summary>
    Write,

    /// <summary>A URL: http or https, a "file://" URL of the app's own folders, or a relative path that stays inside its folder.</summary>
    Url,

    /// <summary>A path relative to a folder the member chooses: never absolute, never climbing out with "..".</summary>
    Name,

    /// <summary>Not a file path at all (a scene path, a lookup key): nothing to check.</summary>
    Scene,
}

/// <summary>
/// The one rule for paths and URLs that downloaded scripts hand to the host. A refused value raises an error naming
/// the value and the rule before the member runs, so nothing is read, written or fetched.
/// </summary>
public static class ScriptPaths
{
    /// <summary>Returns <paramref name="value"/> when <paramref name="rule"/> allows it (null passes: the member decides about a missing value).</summary>
    public static string? Check(string? value, ScriptPathRule rule)
    {
        if (value is null) return null;
        switch (rule)
        {
            case ScriptPathRule.Read:
                AppFolders.Check(value, write: false);
                return value;
            case ScriptPathRule.Write:
                AppFolders.Check(value, write: true);
                return value;
            case ScriptPathRule.Name:
                CheckRelative(value);
                return value;
            case ScriptPathRule.Url:
                CheckUrl(value);
                return value;
            default:
                return value;
        }
    }

    private static void CheckUrl(string value)
    {
        var scheme = value.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0)
        {
            // a local path: absolute ones must be readable app folders, relative ones stay inside the folder they are resolved against
            if (Path.IsPathRooted(value)) AppFolders.Check(value, write: false);
            else CheckRelative(value);
            return;
        }
        var s = value[..scheme].ToLowerInvariant();
        if (s is "http" or "https") return;
        if (s == "file")
        {
            var local = Uri.TryCreate(value, UriKind.Absolute, out var u) ? u.LocalPath : value[(scheme + 3)..];
            AppFolders.Check(Uri.UnescapeDataString(local), write: false);
            return;
        }
        throw new UnauthorizedAccessException($"'{value}': only http, https and file URLs of the app's own folders are allowed");
    }

    private static void CheckRelative(string value)
    {
        if (Path.IsPathRooted(value) || value.Contains(':', StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"'{value}' must be a relative path");
        foreach (var part in value.Split('/', '\\'))
        {
            if (part == "..") throw new UnauthorizedAccessException($"'{value}' climbs out of its folder");
        }
    }
}
