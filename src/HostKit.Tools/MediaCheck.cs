/*
 * Judges payload bytes by their format and returns null when they pass, or else a phrase saying
 * what is wrong. AudioProblem and ImageProblem choose a check by file extension and hand WAV and
 * PNG data to WavProblem and PngProblem, which walk the chunks; JPEG, Ogg, MP3 and fonts are
 * judged by their leading bytes alone. AtlasProblem reads text instead and needs the image's size
 * from its caller. The checks share no changing state, so they can be called in any order.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Xml;

namespace HostKit.Tools;

/// <summary>
/// Checks payload files before they go into content, so a broken picture or sound is reported by the build with its
/// file name instead of failing on a device: PNG (chunk structure, CRCs, pixel data size), JPEG, WAV, OGG, MP3,
/// TTF/OTF signatures, and sprite sheet descriptions against their image.
/// </summary>
public static class MediaCheck
{
    /// <summary>
    /// The line-end bytes near the end make a file fail here if a transfer has converted its line
    /// endings.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Null when <paramref name="bytes"/> look like a sound the host plays, else why not.</summary>
    public static string? AudioProblem(string file, byte[] bytes)
    {
        // The extension alone picks the check, in any letter case: "A.WAV" is tested as WAV, and
        // Ogg data under that name is refused.
        var ext = Path.GetExtension(file).ToLowerInvariant();
        switch (ext)
        {
            case ".wav":
                return WavProblem(bytes);
            case ".ogg":
                return bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'g' && bytes[2] == 'g' && bytes[3] == 'S' ? null : "is not an Ogg file (no \"OggS\" signature)";
            case ".mp3":
                var id3 = bytes.Length >= 3 && bytes[0] == 'I' && bytes[1] == 'D' && bytes[2] == '3';
                // A frame starts with eleven set bits: all of the first byte and the top three of
                // the second. FF FB passes because FB & E0 is E0.
                var sync = bytes.Length >= 2 && bytes[0] == 0xFF && (bytes[1] & 0xE0) == 0xE0;
                return id3 || sync ? null : "is not an MP3 file (no ID3 tag or frame sync)";
            default:
                return $"'{ext}' is not a sound format (use .wav, .ogg or .mp3)";
        }
    }

    /// <summary>Null when <paramref name="bytes"/> are a PNG or JPEG image, else why not.</summary>
    public static string? ImageProblem(string file, byte[] bytes)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        if (ext == ".png") return PngProblem(bytes, out _, out _);
        // Only the start marker is looked at, so a JPEG cut short later on still passes.
        if (ext is ".jpg" or ".jpeg") return bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF ? null : "is not a JPEG file";
        return $"'{ext}' is not an image format (use .png or .jpg)";
    }

    public static string? FontProblem(byte[] bytes)
    {
        if (bytes.Length < 12) return "is too short for a font";
        // The length test above must come first, because this read throws on fewer than four
        // bytes.
        var tag = BinaryPrimitives.ReadUInt32BigEndian(bytes);
        return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */ or 0x74746366 /* ttcf */ ? null : "is not a TrueType or OpenType font";
    }

    /// <summary>
    /// Null when <paramref name="bytes"/> are a well-formed PNG: signature, IHDR first, every chunk's CRC, IEND last,
    /// and (for non-interlaced images) the inflated pixel data has exactly the size the header asks for.
    /// </summary>
    public static string? PngProblem(byte[] bytes, out int width, out int height)
    {
        // Both stay 0 until IHDR is read. A failure after that leaves the header's values in them,
        // so they describe a usable image only when the result is null.
        width = height = 0;
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(PngSignature)) return "is not a PNG file (bad signature)";
        var pos = 8;
        var first = true;
        var sawEnd = false;
        int depth = 0, colour = 0, interlace = 0;
        using var idat = new MemoryStream();
        while (pos < bytes.Length)
        {
            // A chunk needs 12 bytes besides its data: length, type and CRC, four each.
            if (pos + 12 > bytes.Length) return "is a truncated PNG (a chunk header runs past the end)";
            var length = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            // The sum is done in long because a huge length would wrap around in int. Once this
            // passes, the chunk lies within the array and the int casts below cannot overflow.
            if (length > int.MaxValue || pos + 12 + (long)length > bytes.Length) return "is a truncated PNG (a chunk runs past the end)";
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = bytes.AsSpan(pos + 8, (int)length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos + 8 + (int)length));
            // The CRC covers the type and the data but not the length field, hence the start at
            // pos + 4 and the 4 extra bytes. For an empty IEND it covers just the type.
            if (System.IO.Hashing.Crc32.HashToUInt32(bytes.AsSpan(pos + 4, 4 + (int)length)) != crc) return $"is a damaged PNG (chunk {type} has a wrong CRC)";
            if (first)
            {
                // Requiring exactly 13 bytes is what makes the fixed offsets up to data[12] valid.
                if (type != "IHDR" || length != 13) return "is not a valid PNG (IHDR is not the first chunk)";
                // Values above the int range are capped, since a plain cast would turn them
                // negative.
                width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data));
                height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data[4..]));
                depth = data[8];
                colour = data[9];
                interlace = data[12];
                if (width == 0 || height == 0) return "is a PNG without pixels (zero width or height)";
                first = false;
            }
            else if (type == "IDAT")
            {
                // The IDAT chunks form one zlib stream that may be split at any byte, so they are
                // joined here and inflated only after the loop.
                idat.Write(data);
            }
            else if (type == "IEND")
            {
                sawEnd = true;
                // Bytes after IEND are not examined.
                break;
            }
            pos += 12 + (int)length;
        }
        if (first) return "is not a valid PNG (no IHDR)";
        if (!sawEnd) return "is a truncated PNG (no IEND chunk)";
        if (idat.Length == 0) return "is not a valid PNG (no IDAT data)";
        // Samples per pixel by colour type: grey 1, RGB 3, palette index 1, grey with alpha 2,
        // RGBA 4. Any other type maps to 0 and is refused.
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0) return $"is not a valid PNG (colour type {colour})";
        // Interlaced images store several reduced passes, each with its own rows, so the size
        // formula below does not hold. They pass without their pixel data being inflated.
        if (interlace != 0) return null;
        // Bits are rounded up to whole bytes, plus one filter byte per row. RGBA at 8 bits and
        // width 100 gives 3207 / 8 + 1 = 401; a 1-bit grey row of width 10 gives 17 / 8 + 1 = 3.
        var rowBytes = ((long)width * channels * depth + 7) / 8 + 1;
        var expected = rowBytes * height;
        long actual;
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            actual = 0;
            int n;
            while ((n = z.Read(buffer)) > 0)
            {
                actual += n;
                // Stops once there is too much, so a small stream that inflates enormously is not
                // read to its end. The size in the message is then what was read so far, not the
                // total.
                if (actual > expected) break;
            }
        }
        catch (InvalidDataException ex)
        {
            return "is a damaged PNG (its pixel data does not inflate: " + ex.Message + ")";
        }
        return actual == expected ? null : $"is a damaged PNG (pixel data is {actual} bytes, the header needs {expected})";
    }

    /// <summary>Null when <paramref name="bytes"/> are a RIFF/WAVE file with a PCM or float format and a data chunk inside the file.</summary>
    public static string? WavProblem(byte[] bytes)
    {
        // Bytes 4 to 7 hold the RIFF size, which is not compared with the file's length.
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[2] != 'F' || bytes[3] != 'F' || bytes[8] != 'W' || bytes[9] != 'A' || bytes[10] != 'V' || bytes[11] != 'E')
            return "is not a WAV file (no RIFF/WAVE header)";
        var pos = 12;
        var haveFormat = false;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            // Compared in long, so a size near the uint limit is reported as truncated and the
            // casts to int below keep their value.
            if (pos + 8 + (long)size > bytes.Length) return $"is a truncated WAV file (chunk '{id}' runs past the end)";
            if (id == "fmt ")
            {
                if (size < 16) return "is not a valid WAV file (short fmt chunk)";
                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(pos + 8));
                // 1 is PCM, 3 is float and 0xFFFE is the extensible form, whose inner format is
                // not looked at.
                if (format is not (1 or 3 or 0xFFFE)) return $"uses WAV format {format}; only PCM and float are played";
                haveFormat = true;
            }
            else if (id == "data")
            {
                // The first data chunk decides the result, and chunks after it are not read. Its
                // extent was already checked above, and an empty one passes.
                return haveFormat ? null : "is not a valid WAV file (data before fmt)";
            }
            // Chunks are padded to an even length, and the size field leaves the pad byte out: a
            // size of 5 advances by 8 + 5 + 1 = 14.
            pos += 8 + (int)size + (int)(size & 1);
        }
        return "is not a valid WAV file (no data chunk)";
    }

    /// <summary>
    /// Null when <paramref name="xml"/> is a sprite sheet description whose every sprite has a name and numeric
    /// x, y, width, height inside an image of <paramref name="width"/> × <paramref name="height"/> pixels.
    /// </summary>
    public static string? AtlasProblem(string xml, int width, int height, out int spriteCount)
    {
        // Counts the sprites that passed, so after an error it holds how many came before the
        // faulty one.
        spriteCount = 0;
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            // A document with a DTD is refused as an XmlException and reported as invalid XML;
            // with no resolver, nothing outside the text is fetched.
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException ex)
        {
            return "is not valid XML: " + ex.Message;
        }
        // The root is preferred; otherwise the first TextureAtlas anywhere below it is used.
        var atlas = doc.DocumentElement?.Name == "TextureAtlas" ? doc.DocumentElement : doc.GetElementsByTagName("TextureAtlas").OfType<XmlElement>().FirstOrDefault();
        if (atlas is null) return "has no TextureAtlas element";
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (XmlNode node in atlas.ChildNodes)
        {
            // Comments and white space are skipped, but every direct child element counts as a
            // sprite, whatever its tag name.
            if (node is not XmlElement e) continue;
            var name = e.GetAttribute("name");
            if (name.Length == 0) return $"sprite #{spriteCount + 1} has no name";
            var v = new float[4];
            string[] attrs = ["x", "y", "width", "height"];
            for (var i = 0; i < 4; i++)
            {
                // An absent attribute reads as an empty string and fails to parse, so it gets the
                // same message as a malformed one. The invariant culture makes "1.5" mean the same
                // on every machine.
                if (!float.TryParse(e.GetAttribute(attrs[i]), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || v[i] < 0)
                    return $"sprite '{name}' has no non-negative number in '{attrs[i]}'";
            }
            if (v[2] <= 0 || v[3] <= 0) return $"sprite '{name}' has no area";
            // Touching the edge is allowed: in an image 64 wide, x 32 with width 32 ends at 64 and
            // passes, while x 33 is refused.
            if (v[0] + v[2] > width || v[1] + v[3] > height) return $"sprite '{name}' ({v[0]},{v[1]} {v[2]}x{v[3]}) lies outside the {width}x{height} image";
            // Names are compared with '/' turned into '_', so "a/b" and "a_b" count as the same
            // sprite. Letter case still separates names.
            if (!names.Add(name.Replace('/', '_'))) return $"sprite '{name}' is described twice";
            spriteCount++;
        }
        return spriteCount == 0 ? "describes no sprites" : null;
    }
}
