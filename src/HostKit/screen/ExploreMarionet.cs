using System.Text;
using Lumen;

namespace HostKit.Screen;

/// <summary>
/// A developer tool for skeleton content: when it starts it writes the names of the skeleton's slots, each followed
/// by "," and a line break, to "SlotList.txt" in the streaming assets folder; <see cref="SaveAnimationList"/> appends
/// the animation names the same way and writes everything gathered so far to "Animation.txt". Files are UTF-8.
/// </summary>
public sealed class ExploreMarionet : Behaviour
{
    public const string SlotListFile = "SlotList.txt";
    public const string AnimationListFile = "Animation.txt";

    /// <summary>The skeleton to list (the object's own when not set).</summary>
    public Armature? armatureCom;

    /// <summary>Kept for authors; the tool does not read it.</summary>
    public string shoeSlotName = "shoes";

    // Not emptied between the two lists, so the animation file starts with the slot list.
    private readonly StringBuilder _builder = new();

    protected override void OnFirstFrame()
    {
        armatureCom ??= SceneObject.GetComponent<Armature>();
        if (armatureCom is null)
        {
            Log.Warning($"[ExploreMarionet] '{SceneObject.Name}' has no skeleton to list");
            return;
        }
        foreach (var slot in armatureCom.SlotNames) _builder.Append(slot).Append(',').Append('\n');
        Write(SlotListFile);
    }

    public void SaveAnimationList()
    {
        armatureCom ??= SceneObject.GetComponent<Armature>();
        if (armatureCom is null)
        {
            Log.Warning($"[ExploreMarionet] '{SceneObject.Name}' has no skeleton to list");
            return;
        }
        foreach (var name in armatureCom.AnimationNames) _builder.Append(name).Append(',').Append('\n');
        Write(AnimationListFile);
    }

    private void Write(string file)
    {
        var folder = Application.For(Engine).StreamingAssetsPath;
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, file), _builder.ToString(), new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }
}
