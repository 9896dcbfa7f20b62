namespace ChengyuQuiz.Engine.Platform.Json;

/// <summary>JSON text that cannot be read as the caller asked: bad syntax, a missing member, a value of the wrong type.</summary>
public sealed class JsonReadException : FormatException
{
    public JsonReadException()
    {
    }

    public JsonReadException(string message)
        : base(message)
    {
    }

    public JsonReadException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
