namespace ChengyuQuiz.AssetPipeline;

/// <summary>A source asset the pipeline cannot ship: the file and what is wrong with it.</summary>
public sealed class AssetSourceException : Exception
{
    public AssetSourceException()
    {
        File = string.Empty;
    }

    public AssetSourceException(string message)
        : base(message)
    {
        File = string.Empty;
    }

    public AssetSourceException(string message, Exception innerException)
        : base(message, innerException)
    {
        File = string.Empty;
    }

    public AssetSourceException(string file, string message)
        : base(message)
    {
        File = file;
    }

    public AssetSourceException(string file, string message, Exception innerException)
        : base(message, innerException)
    {
        File = file;
    }

    public string File { get; }
}

/// <summary>One error of a build, in the form build tools show: "file: error AP1: message".</summary>
public sealed record AssetSourceError(string File, string Message)
{
    public override string ToString() => $"{File}: error AP1: {Message}";
}
