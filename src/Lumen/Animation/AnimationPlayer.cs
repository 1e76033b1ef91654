namespace Lumen;

/// <summary>
/// Plays named clips on its object, stepped by the engine clock in the update hooks (scaled time × each state's
/// speed). Each clip has one <see cref="AnimationState"/>; <see cref="Play"/> starts one from its current time and
/// stops the others. Every update a playing state moves on, calls the events it passed by name on this object's
/// components (in time order; an event exactly at the start is called when the state starts from there), and writes
/// its tracks at the new time. At the end a clip stops and goes back to its start (<see cref="AnimationWrap.Once"/>),
/// starts again (<see cref="AnimationWrap.Loop"/>) or stays on its last pose (<see cref="AnimationWrap.ClampForever"/>).
/// An event that stops the state, or disables or deactivates the player, ends the step there.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    // Enough passes for a short looping clip and a long frame; what is left is dropped rather than spun through.
    private const int MaxWrapsPerStep = 64;

    private readonly List<AnimationState> _states = [];

    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The clips, in the order added; setting the list replaces every state (templates name clips as assets).</summary>
    public AnimationClip[] Clips
    {
        get => [.. _states.Select(s => s.Clip)];
        set
        {
            _states.Clear();
            foreach (var clip in value ?? []) AddClip(clip);
        }
    }

    /// <summary>The state of the clip named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => _states.Find(s => s.Name == name);

    /// <summary>Adds a clip (replacing one of the same name) and gives its state.</summary>
    public AnimationState AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var i = _states.FindIndex(s => s.Name == clip.Name);
        var state = new AnimationState(clip);
        if (i >= 0) _states[i] = state;
        else _states.Add(state);
        return state;
    }

    /// <summary>Plays the clip from its state's current time and stops the others; false (with a warning) when there is no such clip.</summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"[AnimationPlayer] '{SceneObject.Name}' has no clip '{name}'");
            return false;
        }
        foreach (var s in _states) if (s != state) s.IsPlaying = false;
        state.IsPlaying = true;
        return true;
    }

    /// <summary>Stops the clip where it is.</summary>
    public void Stop(string name)
    {
        if (this[name] is { } s) s.IsPlaying = false;
    }

    /// <summary>Stops every clip.</summary>
    public void Stop()
    {
        foreach (var s in _states) s.IsPlaying = false;
    }

    /// <summary>Puts the clip back to its start.</summary>
    public void Rewind(string name) => this[name]?.Rewind();

    public bool IsPlaying(string name) => this[name]?.IsPlaying == true;

    /// <summary>Writes the tracks of every playing clip at its current time.</summary>
    public void Sample()
    {
        foreach (var s in _states)
        {
            if (s.IsPlaying) Apply(s, s.Time);
        }
    }

    protected internal override void OnUpdate()
    {
        var dt = Engine.Time.DeltaTime;
        foreach (var state in _states.ToArray())
        {
            if (!state.IsPlaying) continue;
            if (!Step(state, dt * state.Speed)) return;
        }
    }

    /// <summary>Moves one state on; false when an event disabled or deactivated the player.</summary>
    private bool Step(AnimationState state, float delta)
    {
        var clip = state.Clip;
        var length = clip.Length;
        var from = state.Time;
        var inclusive = state.FromHere;
        state.FromHere = false;
        var to = from + delta;

        if (clip.Wrap == AnimationWrap.Loop && length > 0)
        {
            var wraps = 0;
            while (to >= length && wraps++ < MaxWrapsPerStep)
            {
                if (!Fire(state, from, length, inclusive)) return Alive();
                from = 0;
                to -= length;
                inclusive = true;
            }
            if (to >= length) to %= length;
            if (!Fire(state, from, to, inclusive)) return Alive();
            state.Advance(to);
            Apply(state, to);
            return true;
        }

        if (to >= length)
        {
            if (!Fire(state, from, length, inclusive)) return Alive();
            Apply(state, length);
            if (clip.Wrap == AnimationWrap.ClampForever)
            {
                state.Advance(length);
            }
            else
            {
                state.IsPlaying = false;
                state.Rewind();
            }
            return true;
        }
        if (!Fire(state, from, to, inclusive)) return Alive();
        state.Advance(to);
        Apply(state, to);
        return true;
    }

    private bool Alive() => IsActiveAndEnabled;

    /// <summary>Calls the events in (from, to] (or [from, to]); false when one of them stopped, moved or disabled the state or player.</summary>
    private bool Fire(AnimationState state, float from, float to, bool inclusive)
    {
        var time = state.Time;
        foreach (var e in state.Clip.Events)
        {
            if (e.Time > to) break;
            if (e.Time < from || (e.Time == from && !inclusive)) continue;
            SceneObject.SendMessage(e.Method, e.Argument);
            if (!IsActiveAndEnabled || !state.IsPlaying || state.Time != time || state.FromHere) return false;
        }
        return true;
    }

    private void Apply(AnimationState state, float time)
    {
        foreach (var track in state.Clip.Tracks) track.Apply(Transform, time);
    }
}
