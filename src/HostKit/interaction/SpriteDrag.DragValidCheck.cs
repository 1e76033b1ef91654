namespace HostKit.Interaction;

public partial class SpriteDrag
{
    /// <summary>Whether a drag may start now.</summary>
    public delegate bool DragValidCheck();
}
