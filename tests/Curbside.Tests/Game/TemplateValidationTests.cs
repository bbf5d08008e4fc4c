/*
 * Builds the templates under the assets directory against the game assembly's types and joins all
 * problems found into one failure message, so a single run lists them together.
 */
using Curbside.Engine.Templates;
using Curbside.Game.Core;

namespace Curbside.Tests.Game;

public sealed class TemplateValidationTests
{
    [Fact]
    public void Every_template_under_assets_builds_with_every_reference_resolved()
    {
        string assets = TemplateLibrary.FindAssetsDirectory()!;
        IReadOnlyList<string> problems = TemplateValidator.ValidateAll(assets, typeof(GameController).Assembly);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
