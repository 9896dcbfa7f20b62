namespace ChengyuQuiz.Game;

/// <summary>A table's asset file name and the type of its record collection.</summary>
public sealed class ConfigInfo(string fileName, Type configType)
{
    public readonly string fileName = fileName;

    public readonly Type configType = configType;
}
