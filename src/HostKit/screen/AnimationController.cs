using HostKit.Interaction;
using HostKit.Resources;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// Starts an animation whenever its object is enabled: the state <see cref="AnimationStateName"/> of
/// <see cref="m_animation"/> (the object's own player unless set) is rewound and played; disabling stops and
/// rewinds it. Clips call back by name: <see cref="OnComplete"/> returns the object to the shared object pool, and
/// <see cref="CompleteTool"/> deactivates the parent object (with <see cref="completeDiable"/>) and raises
/// <see cref="onDisable"/>.
/// </summary>
public sealed class AnimationController : Behaviour
{
    public AnimationPlayer? m_animation;

    public string AnimationStateName = "";

    /// <summary>Raised by <see cref="CompleteTool"/>, after the parent was deactivated.</summary>
    [TemplateIgnore]
    public ListenerList onDisable = new();

    public bool completeDiable = true;

    protected override void OnCreated()
    {
        m_animation ??= SceneObject.GetComponent<AnimationPlayer>();
    }

    protected override void OnEnabled()
    {
        var player = m_animation;
        if (player is null) return;
        var state = player[AnimationStateName];
        if (state is null)
        {
            Log.Warning($"[AnimationController] '{SceneObject.Name}' has no animation state '{AnimationStateName}'");
            return;
        }
        state.Rewind();
        player.Play(AnimationStateName);
    }

    protected override void OnDisabled()
    {
        var player = m_animation;
        if (player is null || player.IsDestroyed || player[AnimationStateName] is not { } state) return;
        player.Stop(AnimationStateName);
        state.Rewind();
    }

    /// <summary>Called from the animation at its end: back into the shared object pool (a warning when there is none).</summary>
    public void OnComplete()
    {
        var pool = PoolManager.Instance;
        if (pool is null)
        {
            Log.Warning($"[AnimationController] no PoolManager to take '{SceneObject.Name}' back");
            return;
        }
        pool.BackToPool(SceneObject);
    }

    /// <summary>Called from the animation: with <see cref="completeDiable"/> the parent object is deactivated; then <see cref="onDisable"/> is raised.</summary>
    public void CompleteTool()
    {
        if (completeDiable) Transform.Parent?.SceneObject.SetActive(false);
        onDisable.Invoke();
    }
}
