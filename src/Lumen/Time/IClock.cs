namespace Lumen;

/// <summary>Source of real (wall) time in seconds since some fixed start. Only the app uses a real one.</summary>
public interface IClock
{
    double Seconds { get; }
}
