using System.Text;
using Lumen;

namespace HostKit.Resources;

/// <summary>Decodes comma-separated text into rows of fields. Rows end at carriage returns (a following line feed is skipped).</summary>
public static class CSV
{
    /// <summary>
    /// The rows of <paramref name="text"/>: null for no text, none for empty text. A field starting with a double quote
    /// is quoted up to the next lone double quote ("" inside gives one); outside quotes a comma ends a field and a
    /// carriage return ends a row; a lone line feed is an ordinary character.
    /// </summary>
    public static List<List<string>>? Decode(string? text)
    {
        if (text is null) return null;
        var rows = new List<List<string>>();
        if (text.Length == 0) return rows;
        var row = new List<string>();
        var field = new StringBuilder();
        var quoted = false;
        var fieldStart = true;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"')
                    {
                        field.Append('"');
                        i++;
                    }
                    else
                    {
                        quoted = false;
                    }
                }
                else
                {
                    field.Append(c);
                }
                continue;
            }
            switch (c)
            {
                case '\r':
                    if (field.Length > 0 || fieldStart) row.Add(field.ToString());
                    field.Clear();
                    rows.Add(row);
                    row = [];
                    if (i + 1 < text.Length && text[i + 1] == '\n') i++;
                    fieldStart = true;
                    break;
                case '"' when fieldStart:
                    quoted = true;
                    break;
                case ',':
                    row.Add(field.ToString());
                    field.Clear();
                    fieldStart = true;
                    break;
                default:
                    field.Append(c);
                    fieldStart = false;
                    break;
            }
        }
        // An unterminated quote keeps the rest of the text in its field; say so, the text is probably cut short.
        if (quoted) Log.Warning($"[CSV] a quoted field is not closed before the end of the text ({text.Length} characters)");
        if (field.Length > 0 || (fieldStart && row.Count > 0)) row.Add(field.ToString());
        if (row.Count > 0) rows.Add(row);
        return rows;
    }
}
