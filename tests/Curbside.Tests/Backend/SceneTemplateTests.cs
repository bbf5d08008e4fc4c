/*
 * Checks that a scene template read from a temporary asset folder builds a working backend
 * controller carrying the settings in its JSON. The test writes the template through `TempAssets`,
 * points the run's `TemplateLibrary` at that folder, instantiates the scene, then steps the run
 * until the controller reports that it is initialised. A second template shows that a secret key
 * among the component values is refused.
 */
using Curbside.Engine.Templates;
using Curbside.Sdk.Backend;
using Curbside.Tests.Foundation;

namespace Curbside.Tests.Backend;

public sealed class SceneTemplateTests : IDisposable
{
    private readonly TempData _data = new();
    private readonly TempAssets _assets = new();

    public void Dispose()
    {
        _assets.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void The_first_scene_places_the_controller_with_its_seed_settings_and_nothing_secret()
    {
        _assets.Write("Scenes/Main", """
            {
              "name": "Main",
              "persistent": true,
              "children": [
                { "name": "ZelGmController", "components": [ { "type": "ZelGmController", "values": {
                  "_gameSettings": { "AppStoreId": "1234567890", "PersistentProgressEnabled": true,
                                     "SubscriptionEnabled": false, "LegacyMarketingEnabled": true } } } ] }
              ]
            }
            """);
        using var run = new BackendRun(_data.Path, null);
        var library = run.Host.GetService<TemplateLibrary>();
        library.AssetsRoot = _assets.Root;
        library.Instantiate("Scenes/Main");

        ZelGmControllerBase controller = ZelGmControllerBase.Instance!;
        Assert.Equal("1234567890", controller.GameSettings.AppStoreId);
        Assert.True(controller.GameSettings.PersistentProgressEnabled);
        Assert.True(ZelGm.GameSettings.LegacyMarketingEnabled);
        Assert.True(ZelGm.GameSettings.PersistentProgressEnabled);
        // The template sets "persistent" on the root "Main" alone, so the flag belongs to the
        // parent object and is not copied to the controller's own.
        Assert.False(controller.SceneObject.IsPersistent);
        Assert.True(controller.SceneObject.Parent!.IsPersistent);
        Assert.True(run.StepUntil(() => ZelGmControllerBase.IsInitialized, 1f));

        _assets.Write("Scenes/Bad", """
            { "name": "Bad", "components": [ { "type": "ZelGmController", "values": { "_secretKey": "x" } } ] }
            """);
        // The exception comes out of `Instantiate` itself, so a template naming `_secretKey` fails
        // at load instead of having the value skipped.
        Assert.Throws<TemplateException>(() => library.Instantiate("Scenes/Bad"));
    }
}
