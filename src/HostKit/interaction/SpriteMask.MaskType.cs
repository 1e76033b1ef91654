namespace HostKit.Interaction;

public partial class SpriteMask
{
    /// <summary>How the masked content was meant to turn with the mask (kept for authored content).</summary>
    public enum MaskType
    {
        None = 0,
        MaskCanRotate = 1,
        MaskedCanRotate = 2,
    }
}
