using System.Globalization;
using System.Numerics;
using System.Xml;

namespace Lumen;

/// <summary>Cuts named sprites out of one texture, from an atlas description or a regular grid.</summary>
public static class SpriteSheet
{
    /// <summary>
    /// Reads a "TextureAtlas" XML document: one child element per sprite with the attributes name, x, y,
    /// width and height, where y counts from the top of the image. A "/" in a name becomes "_".
    /// Later duplicates replace earlier ones. Throws <see cref="InvalidDataException"/> for malformed text.
    /// </summary>
    public static Dictionary<string, Sprite> FromTextureAtlasXml(Texture texture, string xml, Vector2? pivot = null, float pixelsPerUnit = 100,
        uint extrude = 1, SpriteMeshKind meshKind = SpriteMeshKind.Tight)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(xml);
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException ex)
        {
            throw new InvalidDataException("sprite sheet is not valid XML: " + ex.Message, ex);
        }
        var atlas = doc.DocumentElement?.Name == "TextureAtlas" ? doc.DocumentElement : doc.GetElementsByTagName("TextureAtlas").OfType<XmlElement>().FirstOrDefault();
        if (atlas is null) throw new InvalidDataException("sprite sheet has no TextureAtlas element");
        var result = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (XmlNode node in atlas.ChildNodes)
        {
            if (node is not XmlElement e) continue;
            var name = e.GetAttribute("name").Replace('/', '_');
            float x = Number(e, "x"), y = Number(e, "y"), w = Number(e, "width"), h = Number(e, "height");
            var rect = new Rect(x, texture.Height - h - y, w, h);
            var sprite = Sprite.Create(texture, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, extrude, meshKind);
            sprite.Name = name;
            result[name] = sprite;
        }
        return result;
    }

    /// <summary>Cuts the texture into cells of the given size, named prefix_0, prefix_1, … row by row from the top left.</summary>
    public static List<Sprite> FromGrid(Texture texture, int cellWidth, int cellHeight, string prefix, Vector2? pivot = null, float pixelsPerUnit = 100)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (cellWidth <= 0 || cellHeight <= 0) throw new ArgumentOutOfRangeException(nameof(cellWidth), "cells need a positive size");
        var list = new List<Sprite>();
        var rows = texture.Height / cellHeight;
        var cols = texture.Width / cellWidth;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var rect = new Rect(c * cellWidth, texture.Height - (r + 1) * cellHeight, cellWidth, cellHeight);
                var s = Sprite.Create(texture, rect, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, 0, SpriteMeshKind.FullRect);
                s.Name = $"{prefix}_{list.Count}";
                list.Add(s);
            }
        }
        return list;
    }

    private static float Number(XmlElement e, string attribute)
    {
        var text = e.GetAttribute(attribute);
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new InvalidDataException($"sprite '{e.GetAttribute("name")}' has no number in '{attribute}' (\"{text}\")");
        return v;
    }
}
