using HostKit.Screen;
using Lumen;

namespace HostKit.Tests.screen;

/// <summary>A component holding effect data, as a game's template would.</summary>
public sealed class EffectDataHolder : Behaviour
{
    public EmojiConfig? emoji;
    public Particle2DConfig? particles;
    public LumenEventWithInt? clicked;

    [TemplateIgnore]
    public List<string>? Seen { get; set; }

    public void OnNumber(int value) => Seen?.Add("stored " + value);
}
