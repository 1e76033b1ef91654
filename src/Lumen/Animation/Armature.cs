namespace Lumen;

/// <summary>
/// The description of a skeleton as content authors name its parts: the slots (the places pictures hang on, in
/// drawing order) and the animations it knows. It holds names only; bones, skinning and playback of skeletal
/// animations are not part of the engine.
/// </summary>
public sealed class Armature : Behaviour
{
    private string[] _slotNames = [];
    private string[] _animationNames = [];

    public string[] SlotNames
    {
        get => _slotNames;
        set => _slotNames = Checked(value, "slot");
    }

    public string[] AnimationNames
    {
        get => _animationNames;
        set => _animationNames = Checked(value, "animation");
    }

    private static string[] Checked(string[]? names, string what)
    {
        if (names is null) return [];
        foreach (var n in names)
        {
            if (string.IsNullOrEmpty(n)) throw new ArgumentException($"a {what} name must not be empty", nameof(names));
        }
        return [.. names];
    }
}
