namespace HostKit.Interaction;

public partial class UGUIDrag
{
    /// <summary>Shape of the drop query around the trigger point.</summary>
    public enum TriggerType
    {
        /// <summary>Colliders containing the point.</summary>
        Point = 0,
        /// <summary>Colliders overlapping a circle of the trigger radius.</summary>
        Circle = 1,
        /// <summary>Colliders overlapping a box of twice the trigger range, turned by the trigger's z angle.</summary>
        Range = 2,
    }
}
