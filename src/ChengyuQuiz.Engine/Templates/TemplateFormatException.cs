namespace ChengyuQuiz.Engine.Templates;

/// <summary>A template that cannot be read or written; the message names the node path at fault.</summary>
public sealed class TemplateFormatException : Exception
{
    public TemplateFormatException()
    {
    }

    public TemplateFormatException(string message)
        : base(message)
    {
    }

    public TemplateFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
