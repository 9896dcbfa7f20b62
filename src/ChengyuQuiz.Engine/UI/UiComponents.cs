/*
 * Fills ComponentRegistry with the toolkit's component types, so that a name in a template can be
 * matched to a type.
 */
using ChengyuQuiz.Engine.Templates;

namespace ChengyuQuiz.Engine.UI;

/// <summary>Registers the UI toolkit's components for template files, each under its type name ("Text", "Image", ...).</summary>
public static class UiComponents
{
    /// <summary>
    /// Each key comes from nameof, so renaming a class also changes the name templates must use. A
    /// new component needs its own line here to be registered with the others.
    /// </summary>
    public static void RegisterAll()
    {
        ComponentRegistry.Register<Text>(nameof(Text));
        ComponentRegistry.Register<Image>(nameof(Image));
        ComponentRegistry.Register<RawImage>(nameof(RawImage));
        ComponentRegistry.Register<Slider>(nameof(Slider));
        ComponentRegistry.Register<InputField>(nameof(InputField));
        ComponentRegistry.Register<CanvasGroup>(nameof(CanvasGroup));
        ComponentRegistry.Register<Canvas>(nameof(Canvas));
        ComponentRegistry.Register<RectMask>(nameof(RectMask));
        ComponentRegistry.Register<ScrollRect>(nameof(ScrollRect));
        ComponentRegistry.Register<VerticalLayoutGroup>(nameof(VerticalLayoutGroup));
        ComponentRegistry.Register<HorizontalLayoutGroup>(nameof(HorizontalLayoutGroup));
        ComponentRegistry.Register<ContentSizeFitter>(nameof(ContentSizeFitter));
    }
}
