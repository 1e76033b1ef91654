namespace Lumen;

/// <summary>What a playing clip does at its end.</summary>
public enum AnimationWrap
{
    /// <summary>Stops, and the state's time goes back to the start.</summary>
    Once = 0,

    /// <summary>Starts again from the beginning.</summary>
    Loop = 1,

    /// <summary>Keeps playing on its last pose.</summary>
    ClampForever = 2,
}
