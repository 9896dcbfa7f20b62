using ChengyuQuiz.Engine.Scenes;
using ChengyuQuiz.Engine.Templates;

namespace ChengyuQuiz.Engine.Bundles;

/// <summary>
/// Built-in scenes stored as template files ("&lt;Name&gt;.scene.json"): the top node stands for the scene, carries
/// its name and no components, and each of its children is one root node of the scene (references inside a root are
/// paths from that root).
/// </summary>
public static class SceneFiles
{
    public const string Suffix = ".scene.json";

    /// <summary>The roots of a scene file, as templates.</summary>
    /// <exception cref="TemplateFormatException">The file is not a valid scene.</exception>
    public static IReadOnlyList<UiTemplate> Read(string json, string sceneName)
    {
        var desc = TemplateJson.ReadDesc(json);
        if (desc.Name != sceneName)
        {
            throw new TemplateFormatException($"The scene file of '{sceneName}' has a top node named '{desc.Name}'.");
        }

        if (desc.Components is { Count: > 0 })
        {
            throw new TemplateFormatException($"{desc.Name}: the top node of a scene stands for the scene and has no components.");
        }

        return [.. (desc.Children ?? []).Select(UiTemplate.FromDesc)];
    }

    /// <summary>
    /// Registers every scene file of <paramref name="folder"/> under its file name; returns the names. A file is read
    /// on the first load of its scene, so start-up reads only the scene it starts with; a file that cannot be read
    /// fails that load (logged by the scene manager) and leaves the scene empty.
    /// </summary>
    public static IReadOnlyList<string> RegisterFolder(SceneManager scenes, string folder)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(folder, "*" + Suffix).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file)[..^Suffix.Length];
            IReadOnlyList<UiTemplate>? roots = null;
            scenes.Register(name, scene =>
            {
                roots ??= Read(File.ReadAllText(file), name);
                foreach (var template in roots)
                {
                    template.InstantiateInScene(scene).Name = template.Name;
                }
            });
            names.Add(name);
        }

        return names;
    }
}
