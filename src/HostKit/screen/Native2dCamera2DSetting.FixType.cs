namespace HostKit.Screen;

public partial class Native2dCamera2DSetting
{
    /// <summary>Which design length always fills the screen.</summary>
    public enum FixType
    {
        /// <summary>The design width fills the screen; the visible height follows the screen's aspect.</summary>
        FixWidth = 0,
        /// <summary>The camera is left as authored.</summary>
        FixHeight = 1,
    }
}
