using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Templates;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Engine.Tests.UI;

public sealed class UiTemplateTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public UiTemplateTests() => UiComponents.RegisterAll();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void WidgetsReadFromATemplateFileWorkAndSurviveARoundTrip()
    {
        const string json = """
            {
              "name": "List",
              "sizeDelta": [300, 300],
              "components": [
                { "type": "Image", "fields": { "m_Color": { "r": 1, "g": 2, "b": 3, "a": 4 }, "m_Type": "Sliced" } },
                { "type": "ScrollRect", "fields": { "m_Content": "List/Content", "m_Horizontal": false } }
              ],
              "children": [
                {
                  "name": "Content",
                  "sizeDelta": [300, 900],
                  "children": [
                    { "name": "Title", "components": [ { "type": "Text", "fields": { "m_Text": "成语", "m_FontSize": 30, "m_Alignment": "MiddleCenter" } } ] }
                  ]
                }
              ]
            }
            """;
        var template = UiTemplate.FromJson(UiTemplate.FromJson(json).ToJson());
        var list = template.Instantiate();

        Assert.Equal(new Color32(1, 2, 3, 4), list.GetComponent<Image>()!.color);
        var scroll = list.GetComponent<ScrollRect>()!;
        Assert.Same(list.Find("Content"), scroll.content);
        Assert.NotNull(list.GetComponent<RectMask>());

        var title = list.Find("Content/Title")!.GetComponent<Text>()!;
        Assert.Equal(TextAnchor.MiddleCenter, title.alignment);
        Assert.Equal(8, title.mesh.currentVertCount);
    }
}
