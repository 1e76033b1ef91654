/*
 * Selects which work fills a benchmarked frame; Empty is the baseline.
 */
namespace Lumen.Bench;

public enum FrameLoad
{
    Empty,
    Updates,
    Tasks,
    Tweens,
    All,
}
