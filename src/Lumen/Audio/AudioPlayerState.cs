/*
 * Gates AudioPlayer: Advance moves time only in Playing, and Resume acts only in Paused.
 */
namespace Lumen;

public enum AudioPlayerState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}
