using System.Text;
using Zelvaro.Engine;

namespace Zelvaro.Platform.Utils;

/// <summary>
/// Reads comma-separated (or otherwise separated) text into rows of fields. A field may be quoted;
/// inside quotes separators and line breaks belong to the field and a doubled quotation mark
/// stands for one quotation mark.
/// </summary>
public static class CSVReader
{
    const char Quote = '"';

    /// <summary>
    /// The rows of <paramref name="text"/>. Lines end at LF (CR LF counts as LF); a line that
    /// ends with the separator has an empty last field; a text ending in a line break has no
    /// empty row after it. The text is normalised to Unicode form C first.
    /// </summary>
    public static List<List<string>> ReadCSV(string text, char separator = ',')
    {
        text = text.Replace("\r\n", "\n").Normalize(NormalizationForm.FormC);
        int nul = text.IndexOf('\0');
        if (nul >= 0)
        {
            Log.Error($"The CSV file contains system symbol: {text[nul]}");
            text = "";
        }

        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool inQuotes = false;
        bool lineHasContent = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == Quote)
            {
                if (inQuotes && i + 1 < text.Length && text[i + 1] == Quote)
                {
                    field.Append(Quote);
                    i++;
                }
                else
                {
                    inQuotes = !inQuotes;
                }
                lineHasContent = true;
            }
            else if (inQuotes)
            {
                field.Append(c);
            }
            else if (c == separator)
            {
                row.Add(field.ToString());
                field.Clear();
                lineHasContent = true;
            }
            else if (c == '\n')
            {
                EndLine();
            }
            else
            {
                field.Append(c);
                lineHasContent = true;
            }
        }
        if (lineHasContent || field.Length > 0)
            EndLine();
        return rows;

        void EndLine()
        {
            // A line's last piece counts unless it is empty and nothing (not even a separator or
            // a pair of quotes) came before it.
            if (lineHasContent)
                row.Add(field.ToString());
            rows.Add(row);
            row = new List<string>();
            field.Clear();
            lineHasContent = false;
        }
    }
}
