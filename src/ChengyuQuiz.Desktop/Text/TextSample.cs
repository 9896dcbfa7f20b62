namespace ChengyuQuiz.Desktop.Text;

/// <summary>A text a screen will show and its font size, for its glyphs to be prepared ahead.</summary>
public readonly record struct TextSample(string Text, int FontSize);
