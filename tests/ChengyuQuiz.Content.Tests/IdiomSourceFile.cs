using System.Text.Json;

namespace ChengyuQuiz.Content.Tests;

/// <summary>The idiom source data as committed, read once for all rule checks.</summary>
public sealed class IdiomSourceFile
{
    public static readonly IdiomSourceFile Instance = new();

    public string RepoRoot { get; }
    public IReadOnlyList<JsonElement> Records { get; }

    IdiomSourceFile()
    {
        RepoRoot = FindRepoRoot();
        var text = File.ReadAllText(Path.Combine(RepoRoot, "assets", "idioms", "idioms.json"));
        using var document = JsonDocument.Parse(text);
        Records = document.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    public static string Text(JsonElement record, string member) =>
        record.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : "";

    public static int Id(JsonElement record) =>
        record.TryGetProperty("id", out var value) && value.TryGetInt32(out var id) ? id : 0;

    public static string Label(JsonElement record) => $"id {Id(record)} ({Text(record, "name")})";

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "ChengyuQuiz.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("no ChengyuQuiz.slnx above the test output folder");
    }
}
