namespace HostKit.Resources;

/// <summary>What a <see cref="ResManager.Asset"/> holds once loaded.</summary>
public enum AssetType
{
    /// <summary>One sprite over a whole image.</summary>
    Sprite = 0,

    /// <summary>An image as a texture.</summary>
    Texture2D = 1,

    /// <summary>A sprite sheet: an image and its "TextureAtlas" description, many sprites by name.</summary>
    Sprites = 2,

    AudioClip = 3,

    /// <summary>UTF-8 text.</summary>
    Text = 4,

    /// <summary>Raw bytes.</summary>
    Bytes = 5,
}
