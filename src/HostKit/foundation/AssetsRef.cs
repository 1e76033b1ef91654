using Lumen;

namespace HostKit.Foundation;

/// <summary>
/// References a scene object carries for its script, filled in the authoring tool and handed to the script when
/// its component is created. The host never changes them.
/// </summary>
/// <remarks>
/// Textures, materials, sprites and audio clips are held as bundle assets until the presentation and audio types
/// are part of the engine layer; a script sees the objects themselves either way.
/// </remarks>
[Serializable]
public sealed class AssetsRef
{
    /// <summary>Script-forwarding components.</summary>
    public Component[] luaComps = [];
    public SceneObject[] gameObjects = [];
    public BundleAsset[] textures = [];
    public BundleAsset[] materials = [];
    public BundleAsset[] sprites = [];
    public BundleAsset[] audioClips = [];
    public TextAsset[] textAssets = [];
    public string[] values = [];
    /// <summary>Any engine objects.</summary>
    public object[] uobjects = [];
}
