namespace ChengyuQuiz.Scenarios.Parsing;

/// <summary>Reads one target word: alternatives split by '|', each a start and its "/.." or "/Name" moves.</summary>
public static class TargetParser
{
    public const string PathPrefix = "path:";
    public const string TextPrefix = "text:";

    public static TargetSpec Parse(string word, TextFilter? filter = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(word);
        var alternatives = new List<TargetPath>();
        var i = 0;
        while (true)
        {
            alternatives.Add(ParsePath(word, ref i));
            if (i >= word.Length)
                break;
            // ParsePath stops only at the end or at a '|'.
            i++;
            if (i >= word.Length)
                throw new ScenarioSyntaxException($"target '{word}' ends with '|': an alternative is missing");
        }

        return new TargetSpec(alternatives, filter, word);
    }

    private static TargetPath ParsePath(string word, ref int i)
    {
        var start = ParseStart(word, ref i);
        var moves = new List<string>();
        while (i < word.Length && word[i] != '|')
        {
            if (word[i] != '/')
                throw new ScenarioSyntaxException($"target '{word}': unexpected '{word[i..]}' (a move is /.. or /Name)");
            var from = ++i;
            while (i < word.Length && word[i] is not ('/' or '|'))
            {
                if (word[i] == '"')
                    throw new ScenarioSyntaxException($"target '{word}': a child's name is written without quotes");
                i++;
            }

            if (i == from)
                throw new ScenarioSyntaxException($"target '{word}': a '/' is not followed by .. or a child's name");
            moves.Add(word[from..i]);
        }

        return new TargetPath(start, moves);
    }

    private static TargetStart ParseStart(string word, ref int i)
    {
        if (Follows(word, i, PathPrefix))
            return new PathStart(QuotedAfter(word, ref i, PathPrefix));
        if (Follows(word, i, TextPrefix))
            return new TextStart(QuotedAfter(word, ref i, TextPrefix));

        var typeName = Identifier(word, ref i, "a component type, path:\"…\" or text:\"…\"");
        string? field = null;
        if (i < word.Length && word[i] == '.')
        {
            i++;
            field = Identifier(word, ref i, "a field name after the '.'");
        }

        return new TypeStart(typeName, field);
    }

    private static TextValue QuotedAfter(string word, ref int i, string prefix)
    {
        i += prefix.Length;
        if (i >= word.Length || word[i] != '"')
            throw new ScenarioSyntaxException($"target '{word}': {prefix} is followed by a text in double quotes");
        var text = Words.ReadQuoted(word, ref i);
        i++;
        return new TextValue(text);
    }

    private static string Identifier(string word, ref int i, string expected)
    {
        var from = i;
        if (i < word.Length && (char.IsLetter(word[i]) || word[i] == '_'))
        {
            i++;
            while (i < word.Length && (char.IsLetterOrDigit(word[i]) || word[i] == '_'))
                i++;
        }

        if (i == from)
            throw new ScenarioSyntaxException($"target '{word}': expected {expected}, found '{(from < word.Length ? word[from..] : "")}'");
        return word[from..i];
    }

    private static bool Follows(string word, int i, string prefix) => string.CompareOrdinal(word, i, prefix, 0, prefix.Length) == 0;
}
