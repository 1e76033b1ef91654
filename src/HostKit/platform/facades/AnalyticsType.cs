namespace HostKit.Platform;

/// <summary>Bit values of the analytics services to start with <c>StartSession</c>.</summary>
public enum AnalyticsType
{
    AT_UNKNOWN = 0,
    AT_FLURRY = 1,
    AT_NATIVE = 2,
    AT_GOOGLE = 4,
    AT_QUANTCAST = 8,
}
