namespace Lumen;

/// <summary>A device the input system polls once per frame at the engine's input point.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="state"/> (cleared by the caller, screen size and mouse position kept) with what the device sees now.</summary>
    void Read(InputState state);
}
