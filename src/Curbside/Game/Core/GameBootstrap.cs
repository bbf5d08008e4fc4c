using Curbside.Engine.Device;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;
using Curbside.Engine.Storage;
using Curbside.Engine.Templates;
using Curbside.Engine.UI;
using Curbside.Foundation.Demos;
using Curbside.Persistence;
using Curbside.Sdk.Ads;
using Curbside.Sdk.Backend;

namespace Curbside.Game.Core;

/// <summary>
/// Starts the game in a host that is ready to run frames: opens the preference store and the build settings in the
/// data folder, names the application, makes the system's component types known to the templates and builds the
/// first scene, whose root then starts everything else. A demonstration name builds that demonstration scene instead
/// ("staffed" plays the first scene with zone 1 as a finished business).
/// </summary>
public static class GameBootstrap
{
    public const string FirstScene = "Scenes/Main";

    /// <summary>Settings the build ships with (SDK keys), under the assets; the data folder's settings file wins.</summary>
    public const string ShippedSettings = "Data/build-defaults.json";

    /// <summary>
    /// Builds the first scene (or the named demonstration) into <paramref name="host"/>; returns its root, or null when
    /// it cannot be built (the screen then says why).
    /// </summary>
    public static SceneObject? Start(EngineHost host, string dataDir, string? demo)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);

        // The preference database opens on a worker thread while the first scene is built: nothing reads the
        // preferences before the scene's creation hooks, which run once the store is in place.
        var opening = PreferenceStoreOpening.Begin(dataDir);
        bool prefsInPlace = false;
        void PutPrefsInPlace()
        {
            if (!prefsInPlace)
            {
                prefsInPlace = true;
                Prefs.Use(opening.Finish());
            }
        }

        // The component types' reflection is done on a worker thread too.
        TemplateLibrary.WarmUp(typeof(GameController).Assembly);

        // And the first scene's files are read and parsed ahead on another.
        TemplateLibrary library = host.GetService<TemplateLibrary>();
        bool staffed = Staff.StaffedDemo.IsNamed(demo);
        string? demoScene = string.IsNullOrWhiteSpace(demo) || staffed ? null : DemoScenes.TemplateFor(demo);
        library.Prefetch(demoScene ?? FirstScene);
        BuildSettings settings = BuildSettings.Load(dataDir, Path.Combine(library.AssetsRoot, ShippedSettings));
        BackendSettings.Use(settings);

        // The tester switch: the "Debug" setting (or CURBSIDE_DEBUG); a host may have turned it on already (--debug).
        if (DebugSwitch.IsOnText(settings.Get(DebugSwitch.SettingName)))
        {
            DebugSwitch.IsOn = true;
        }

        DeviceInfo.UseDataDirectory(dataDir);
        DeviceInfo.SetApplication(DeviceInfo.DefaultBundleIdentifier, DeviceInfo.DefaultBundleVersion);
        string scene = demoScene ?? FirstScene;
        if (!string.IsNullOrWhiteSpace(demo) && !staffed && demoScene is null)
        {
            EngineLog.Warning("Unknown demo '" + demo + "' (known: " + string.Join(", ", DemoScenes.Names) + "); starting the game.");
        }

        // The ad and common overlays listen to the SDK's events before the first scene exists; the social bridge
        // and the rate-us prompt start once it does. The ads demonstration runs both itself.
        bool adsDemo = scene == DemoScenes.TemplateFor(DemoScenes.Ads);
        if (!adsDemo)
        {
            AdsStartup.BeforeFirstScene();
        }

        SceneObject root;
        try
        {
            root = library.Instantiate(library.Get(scene), null, null, null, PutPrefsInPlace);
        }
        catch (TemplateException e)
        {
            PutPrefsInPlace();

            // A broken scene or prefab: which file and what is wrong, on screen and in one log line.
            EngineLog.Exception(e, "The first scene could not be built");
            ProblemScreen.Show("The game could not start", e.Message);
            return null;
        }
        finally
        {
            // Whatever the build met, the store is in place when start-up goes on.
            PutPrefsInPlace();
        }

        if (!adsDemo)
        {
            AdsStartup.AfterFirstScene();
        }

        Curbside.Game.UI.DebugOptions.Install(host);
        if (staffed)
        {
            Staff.StaffedDemo.Install(host);
        }

        return root;
    }
}
