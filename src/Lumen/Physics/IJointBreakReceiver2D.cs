namespace Lumen;

/// <summary>Implemented by components that want to hear when a 2D joint on their object breaks.</summary>
public interface IJointBreakReceiver2D
{
    void OnJointBreak2D(Joint2D joint);
}
