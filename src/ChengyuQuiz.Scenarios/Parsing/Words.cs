using System.Text;

namespace ChengyuQuiz.Scenarios.Parsing;

/// <summary>
/// Splits a line into words at spaces; a quoted text (which may hold spaces) stays inside its word as written,
/// so path:"A B"/.. is one word. Reads quoted texts with their two escapes.
/// </summary>
public static class Words
{
    public static List<string> Split(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var words = new List<string>();
        var word = new StringBuilder();
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                var start = i;
                SkipQuoted(line, ref i);
                word.Append(line, start, i - start + 1);
            }
            else if (c is ' ' or '\t')
            {
                Flush();
            }
            else
            {
                word.Append(c);
            }
        }

        Flush();
        return words;

        void Flush()
        {
            if (word.Length > 0)
                words.Add(word.ToString());
            word.Clear();
        }
    }

    /// <summary>Reads the quoted text starting at <paramref name="index"/> (a '"'); leaves the index on its closing quote.</summary>
    public static string ReadQuoted(string text, ref int index)
    {
        ArgumentNullException.ThrowIfNull(text);
        var value = new StringBuilder();
        for (var i = index + 1; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '"')
            {
                index = i;
                return value.ToString();
            }

            if (c == '\\')
            {
                if (i + 1 >= text.Length)
                    break;
                var next = text[++i];
                if (next is not ('"' or '\\'))
                    throw new ScenarioSyntaxException($"unknown escape \\{next} in a text (only \\\" and \\\\ are escapes)");
                value.Append(next);
                continue;
            }

            value.Append(c);
        }

        throw new ScenarioSyntaxException("a text is not closed: its closing \" is missing");
    }

    /// <summary>A word that is exactly one quoted text.</summary>
    public static bool IsQuoted(string word) => word.Length >= 2 && word[0] == '"';

    /// <summary>The text of a word that is one quoted text and nothing else.</summary>
    public static string Unquote(string word)
    {
        ArgumentNullException.ThrowIfNull(word);
        var end = 0;
        var value = ReadQuoted(word, ref end);
        if (end != word.Length - 1)
            throw new ScenarioSyntaxException($"unexpected '{word[(end + 1)..]}' after the text {word[..(end + 1)]}");
        return value;
    }

    private static void SkipQuoted(string line, ref int index) => ReadQuoted(line, ref index);
}
