/*
 * Checks how a component name in a template is turned into a type. TryResolve hands back the type
 * on success and a readable reason on failure. Register refuses unsuitable types by returning
 * false and logging, so that test captures the log.
 */
namespace Zumvo.Engine.Tests.Templating;

public class TemplateTypesTests
{
    [Theory]
    [InlineData("FixtureWidget", typeof(FixtureWidget))]
    [InlineData("Zumvo.Engine.Tests.Templating.FixtureWidget", typeof(FixtureWidget))]
    [InlineData("Zumvo.Engine.Tests.Templating.North.FixtureTwin", typeof(North.FixtureTwin))]
    [InlineData("CanvasGroup", typeof(CanvasGroup))]
    [InlineData("Zumvo.Engine.Canvas", typeof(Canvas))]
    public void ComponentTypesAreFoundByShortOrFullName(string name, Type expected)
    {
        Assert.True(TemplateTypes.TryResolve(name, out var type, out _));
        Assert.Equal(expected, type);
    }

    /// <summary>
    /// FixtureTwin exists in both the North and South namespaces, so its short name cannot choose
    /// between them. The lowercase fixturewidget fails because matching is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("FixtureTwin", "ambiguous (Zumvo.Engine.Tests.Templating.North.FixtureTwin, Zumvo.Engine.Tests.Templating.South.FixtureTwin); use the full name")]
    [InlineData("Graphic", "unknown component type")] // abstract
    [InlineData("Component", "unknown component type")]
    [InlineData("String", "unknown component type")]
    [InlineData("fixturewidget", "unknown component type")]
    public void NamesThatDoNotNameOneCreatableComponentAreRefused(string name, string problem)
    {
        Assert.False(TemplateTypes.TryResolve(name, out _, out var why));
        Assert.Contains(problem, why);
    }

    /// <summary>
    /// List&lt;&gt; is an open generic, which cannot be instantiated; its FullName is still
    /// non-null, so the log check can use it.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Graphic))]
    [InlineData(typeof(List<>))]
    public void RegisteringATypeThatCannotBeATemplateComponentIsRefused(Type type)
    {
        using var log = Log.Capture();

        Assert.False(TemplateTypes.Register(type));
        Assert.True(log.Contains(type.FullName!));
    }
}
