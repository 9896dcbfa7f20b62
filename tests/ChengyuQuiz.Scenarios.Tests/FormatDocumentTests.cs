/*
 * Checks docs/scenarios.md in two ways: against a shared copy kept above the checkout, and by
 * running the step table's examples through the parser. Both tests find the repository by climbing
 * from the test binaries to the folder that holds the solution file. The comparison carries its
 * own fact attribute, which looks up the same shared path when it is constructed and skips the
 * test if no file is there.
 */
namespace ChengyuQuiz.Scenarios.Tests;

/// <summary>docs/scenarios.md is the shared format document, unchanged.</summary>
public class FormatDocumentTests
{
    private static string RepositoryRoot
    {
        get
        {
            var root = new DirectoryInfo(AppContext.BaseDirectory);
            while (root is not null && !File.Exists(Path.Combine(root.FullName, "ChengyuQuiz.slnx")))
                root = root.Parent;
            return root?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>shared/SCENARIOS.md in the nearest folder above the checkout that has one.</summary>
    internal static string SharedCopy
    {
        get
        {
            // Starts at the repository's parent, so a shared folder inside the checkout is passed
            // over, and the nearest one above wins.
            for (var folder = Directory.GetParent(RepositoryRoot); folder is not null; folder = folder.Parent)
            {
                var candidate = Path.Combine(folder.FullName, "shared", "SCENARIOS.md");
                if (File.Exists(candidate))
                    return candidate;
            }

            // With no copy found a path is still returned, which gives the skip message something
            // to name.
            return Path.GetFullPath(Path.Combine(RepositoryRoot, "..", "shared", "SCENARIOS.md"));
        }
    }

    [SharedFormatFact]
    public void TheDocsCopyIsTheSharedFormatWordForWord()
    {
        Assert.Equal(File.ReadAllText(SharedCopy), File.ReadAllText(Path.Combine(RepositoryRoot, "docs", "scenarios.md")));
    }

    [Fact]
    public void EveryStepOfTheFormatParses()
    {
        // The step table's examples, as written in the document.
        var lines = File.ReadAllLines(Path.Combine(RepositoryRoot, "docs", "scenarios.md"))
            .SkipWhile(l => l != "## Steps")
            .TakeWhile(l => !l.StartsWith("## Run", StringComparison.Ordinal))
            .Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .SelectMany(l => l.Split('|')[1].Split('/'))
            .Select(cell => cell.Trim().Trim('`'))
            .ToList();
        // Placeholders are looked up as whole words, so TARGET leaves TARGET2 alone, and an
        // example written key NAME would become key Enter.
        var written = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["TARGET"] = "Button",
            ["TARGET2"] = "Slot",
            ["KEY"] = "Coins",
            ["VALUE"] = "3",
            ["FILE"] = "a.png",
            ["NAME"] = "Enter",
            ["STEP"] = "expect quit",
            ["X,Y"] = "10,-20",
            ["…"] = "x",
        };

        // The exact count keeps the loop from passing on an empty or half-matched table; it has to
        // move with the number of examples.
        Assert.Equal(22, lines.Count);
        foreach (var line in lines)
        {
            var concrete = string.Join(' ', line.Split(' ').Select(w => written.TryGetValue(w, out var v) ? v : w.Replace("…", "x", StringComparison.Ordinal)));
            Parsing.ScenarioParser.ParseLine(concrete.Replace("scene Enter", "scene Main", StringComparison.Ordinal), 1);
        }
    }
}

/// <summary>Runs where the shared format document sits above the checkout (../shared/SCENARIOS.md).</summary>
public sealed class SharedFormatFactAttribute : FactAttribute
{
    public SharedFormatFactAttribute()
    {
        if (!File.Exists(FormatDocumentTests.SharedCopy))
            Skip = $"{FormatDocumentTests.SharedCopy} is not beside this checkout";
    }
}
