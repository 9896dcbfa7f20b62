using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Templates;
using ChengyuQuiz.Game;

namespace ChengyuQuiz.Game.Tests.Ui;

public class ComponentFieldTypesTests
{
    /// <summary>
    /// The start-up warm-up makes the serializer's metadata for every stored field of every component. Some fields
    /// hold types the serializer cannot handle (a texture held in code); they must be passed over, not end the
    /// warm-up early and leave the first screen's templates to pay for the rest.
    /// </summary>
    [Fact]
    public void Every_component_of_the_engine_and_game_can_be_prepared_past_fields_no_template_can_write()
    {
        var types = ComponentRegistry.ConcreteComponentTypes(typeof(Component).Assembly)
            .Concat(ComponentRegistry.ConcreteComponentTypes(typeof(UResources).Assembly))
            .ToList();

        Assert.Contains(typeof(IdiomView), types);
        TemplateJson.PrepareFieldTypes(types);
    }
}
