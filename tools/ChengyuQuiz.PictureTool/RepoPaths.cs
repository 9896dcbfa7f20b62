namespace ChengyuQuiz.PictureTool;

/// <summary>Where the tool reads and writes, relative to the repository root.</summary>
public sealed class RepoPaths(string root)
{
    public string Root { get; } = root;
    public string IdiomFile => System.IO.Path.Combine(Root, "assets", "idioms", "idioms.json");
    public string ArtFolder => System.IO.Path.Combine(Root, "assets", "art", "idioms");
    public string ContactSheet => System.IO.Path.Combine(Root, "docs", "idiom-pictures.png");

    public string PictureFile(IdiomSource idiom) => System.IO.Path.Combine(ArtFolder, idiom.SpriteName + ".png");

    /// <summary>Walks up from the working folder to the folder holding ChengyuQuiz.slnx.</summary>
    public static RepoPaths Find()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "ChengyuQuiz.slnx")))
                return new RepoPaths(dir.FullName);
        }
        throw new DirectoryNotFoundException("run the tool inside the repository (no ChengyuQuiz.slnx above the working folder)");
    }
}
