namespace HostKit.Interaction;

public partial class UGUIDrag
{
    /// <summary>Whether a drag may start now.</summary>
    public delegate bool DragValidCheck();
}
