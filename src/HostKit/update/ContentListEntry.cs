namespace HostKit.Update;

/// <summary>One line of a content list: a path relative to the persistent data folder and the file's MD5 (32 lowercase hex digits).</summary>
public sealed record ContentListEntry(string Path, string Md5);
