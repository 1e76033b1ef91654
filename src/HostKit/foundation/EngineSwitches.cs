using Lumen;

namespace HostKit.Foundation;

/// <summary>
/// Engine-wide switches that host components flip but whose subsystems the app wires: the global pause of all
/// game audio (full-screen ads cover the game) and the multi-touch input switch. A component sets the value; the
/// app binds the subsystem once with <see cref="BindAudioPause"/> / <see cref="BindMultiTouch"/>, and a binding
/// gets the current value at once and every change after. One per engine.
/// </summary>
public sealed class EngineSwitches
{
    private bool _audioPaused;
    private bool _multiTouchEnabled = true;
    private Action<bool>? _applyAudioPause;
    private Action<bool>? _applyMultiTouch;

    public static EngineSwitches For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetService(static _ => new EngineSwitches());
    }

    /// <summary>True while all game audio is paused at once.</summary>
    public bool AudioPaused
    {
        get => _audioPaused;
        set
        {
            if (_audioPaused == value) return;
            _audioPaused = value;
            _applyAudioPause?.Invoke(value);
        }
    }

    /// <summary>Whether more than one finger is tracked at a time.</summary>
    public bool MultiTouchEnabled
    {
        get => _multiTouchEnabled;
        set
        {
            if (_multiTouchEnabled == value) return;
            _multiTouchEnabled = value;
            _applyMultiTouch?.Invoke(value);
        }
    }

    /// <summary>Connects the sound system's global pause (for example <c>p => AudioSystem.Of(engine).Paused = p</c>).</summary>
    public void BindAudioPause(Action<bool> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        _applyAudioPause = apply;
        apply(_audioPaused);
    }

    /// <summary>Connects the input system's multi-touch switch.</summary>
    public void BindMultiTouch(Action<bool> apply)
    {
        ArgumentNullException.ThrowIfNull(apply);
        _applyMultiTouch = apply;
        apply(_multiTouchEnabled);
    }
}
