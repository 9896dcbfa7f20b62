namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// A component on a text's node that rewrites the text's vertices each time the text is rebuilt. Every such
/// component is called, enabled or not; an effect that should pause checks its own <c>IsActiveAndEnabled</c>.
/// </summary>
public interface IMeshEffect
{
    void ModifyMesh(TextMesh mesh);
}
