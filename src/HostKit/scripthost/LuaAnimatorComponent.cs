namespace HostKit.ScriptHost;

/// <summary>A script component that also hears the animation system's inverse-kinematics and root-motion passes.</summary>
/// <remarks>The engine layer has no animation system yet: these operations are called by whoever drives animation.</remarks>
public sealed class LuaAnimatorComponent : LuaComponent
{
    /// <summary>The inverse-kinematics pass of one layer.</summary>
    public void OnAnimatorIK(int layerIndex) => Forward("OnAnimatorIK", layerIndex);

    /// <summary>Root motion has been computed.</summary>
    public void OnAnimatorMove() => Forward("OnAnimatorMove");
}
