/*
 * Checks how a texture is cut into named sprites from atlas XML or a regular grid, and how pivot
 * and pixels per unit shape a sprite's bounds. Sheets count rows from the top while sprite
 * rectangles count from the bottom, so most expected values involve a flipped y.
 */
using System.Numerics;

namespace Lumen.Tests.Rendering;

public sealed class SpriteSheetTests
{
    [Fact]
    public void AtlasRectanglesCountFromTheTopOfTheImage()
    {
        var tex = new Texture2D(128, 64) { Name = "sheet" };
        const string xml = """
            <?xml version="1.0" encoding="utf-8"?>
            <TextureAtlas imagePath="sheet.png">
              <!-- a comment is skipped -->
              <SubTexture name="ui/ok" x="0" y="0" width="32" height="16"/>
              <SubTexture name="star" x="32.5" y="16" width="40" height="48"/>
            </TextureAtlas>
            """;

        var sprites = SpriteSheet.FromTextureAtlasXml(tex, xml);

        // The slash in "ui/ok" becomes an underscore, both in the key and in the sprite's name.
        Assert.Equal(["star", "ui_ok"], sprites.Keys.Order());
        // Bottom y is texture height minus y minus height: 64 - 0 - 16 = 48 here, and 64 - 16 - 48
        // = 0 for the star.
        Assert.Equal(new Rect(0, 48, 32, 16), sprites["ui_ok"].Rect);
        Assert.Equal(new Rect(32.5f, 0, 40, 48), sprites["star"].Rect);
        Assert.Equal("ui_ok", sprites["ui_ok"].Name);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprites["star"].NormalizedPivot);
        Assert.Equal(100, sprites["star"].PixelsPerUnit);
        // Left, bottom, right and top as fractions: 0 / 128, 48 / 64, 32 / 128 and 64 / 64.
        Assert.Equal(new Vector4(0, 0.75f, 0.25f, 1), sprites["ui_ok"].UVRect);
    }

    /// <summary>
    /// A document type declaration is refused with the same message as truncated markup.
    /// </summary>
    [Theory]
    [InlineData("<NotAnAtlas/>", "no TextureAtlas")]
    [InlineData("<TextureAtlas><S name='a' x='zero' y='0' width='1' height='1'/></TextureAtlas>", "no number in 'x'")]
    [InlineData("<TextureAtlas><S name='a'", "not valid XML")]
    [InlineData("<!DOCTYPE x [<!ENTITY e SYSTEM 'file:///etc/passwd'>]><TextureAtlas/>", "not valid XML")]
    public void BadSheetsGiveClearErrors(string xml, string message)
    {
        var ex = Assert.Throws<InvalidDataException>(() => SpriteSheet.FromTextureAtlasXml(new Texture2D(8, 8), xml));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void RectanglesOutsideTheTextureAreRejected()
    {
        var xml = "<TextureAtlas><S name='a' x='0' y='0' width='16' height='16'/></TextureAtlas>";
        Assert.Throws<ArgumentException>(() => SpriteSheet.FromTextureAtlasXml(new Texture2D(8, 8), xml));
    }

    [Fact]
    public void GridCutsRowsFromTheTop()
    {
        var sprites = SpriteSheet.FromGrid(new Texture2D(64, 32), 32, 16, "cell");
        // 64 / 32 columns × 32 / 16 rows make four cells; index 0 is top left and index 3 bottom
        // right.
        Assert.Equal(4, sprites.Count);
        Assert.Equal(new Rect(0, 16, 32, 16), sprites[0].Rect);
        Assert.Equal(new Rect(32, 0, 32, 16), sprites[3].Rect);
        Assert.Equal("cell_3", sprites[3].Name);
    }

    [Fact]
    public void SpriteBoundsFollowPivotAndPixelsPerUnit()
    {
        var s = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0, 1), 100);
        // The pivot (0, 1) is the top left corner, in pixels (0, 100), so the 2 × 1 unit sprite
        // extends right and down and its centre lies at (1, -0.5).
        Assert.Equal(new Vector2(0, 100), s.Pivot);
        Assert.Equal(new Vector3(1, -0.5f, 0), s.Bounds.Center);
        Assert.Equal(new Vector2(2, 1), s.Size);
    }
}
