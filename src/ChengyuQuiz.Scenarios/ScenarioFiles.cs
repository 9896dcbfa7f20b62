/*
 * Turns command-line names into parsed scenarios: Expand makes a flat list of files, then Load
 * reads and parses each in that order. Names that lead nowhere and files that cannot be read go
 * into the caller's error list and the rest still load, so one call can report several problems.
 */
using ChengyuQuiz.Scenarios.Parsing;

namespace ChengyuQuiz.Scenarios;

/// <summary>The scenarios named on the command line: files as given, folders as every *.scn inside in name order.</summary>
public static class ScenarioFiles
{
    public const string Extension = ".scn";

    /// <summary>Reads and parses every scenario; errors holds each line (or file) that could not be read.</summary>
    public static List<Scenario> Load(IEnumerable<string> scripts, List<ScenarioParseError> errors)
    {
        ArgumentNullException.ThrowIfNull(scripts);
        ArgumentNullException.ThrowIfNull(errors);
        var scenarios = new List<Scenario>();
        foreach (var file in Expand(scripts, errors))
        {
            string text;
            try
            {
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add(new ScenarioParseError(file, 0, $"cannot be read: {e.Message}"));
                continue;
            }

            // Added even when the parser reports errors, so the caller has to look at the error
            // list too.
            scenarios.Add(ScenarioParser.Parse(file, text, errors));
        }

        return scenarios;
    }

    private static List<string> Expand(IEnumerable<string> scripts, List<ScenarioParseError> errors)
    {
        var files = new List<string>();
        foreach (var script in scripts)
        {
            if (Directory.Exists(script))
            {
                // Subfolders are not searched. The pattern may ignore case on some platforms, so
                // the ordinal test drops names such as A.SCN everywhere, and the ordinal sort
                // keeps the order independent of culture.
                var found = Directory.GetFiles(script, "*" + Extension)
                    .Where(f => f.EndsWith(Extension, StringComparison.Ordinal))
                    .Order(StringComparer.Ordinal)
                    .ToList();
                if (found.Count == 0)
                    errors.Add(new ScenarioParseError(script, 0, $"the folder holds no {Extension} file"));
                files.AddRange(found);
            }
            else if (File.Exists(script))
            {
                // Taken whatever its extension; a file named both directly and through its folder
                // is listed twice.
                files.Add(script);
            }
            else
            {
                errors.Add(new ScenarioParseError(script, 0, "no such file or folder"));
            }
        }

        return files;
    }
}
