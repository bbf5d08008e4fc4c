using System.Reflection;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Engine.Templates;

/// <summary>
/// Lints game data: reads every template under an assets folder and builds each one in a throwaway world without
/// running any hook, checking component types, fields, values and references. Returns one line per problem.
/// </summary>
public static class TemplateValidator
{
    /// <summary>Checks every template; component types come from the engine, Curbside* assemblies and <paramref name="assemblies"/>.</summary>
    public static IReadOnlyList<string> ValidateAll(string assetsDir, params Assembly[] assemblies) =>
        ValidateAll(assetsDir, skipUnresolvedTypes: false, assemblies);

    /// <summary>
    /// As <see cref="ValidateAll(string, Assembly[])"/>; with <paramref name="skipUnresolvedTypes"/> a template that
    /// names a component type no searched assembly holds is skipped rather than reported (for callers that cannot
    /// load the game's assembly). Malformed files are always reported.
    /// </summary>
    public static IReadOnlyList<string> ValidateAll(string assetsDir, bool skipUnresolvedTypes, params Assembly[] assemblies)
    {
        foreach (var assembly in assemblies)
        {
            TemplateLibrary.RegisterAssembly(assembly);
        }

        var library = new TemplateLibrary(Path.GetFullPath(assetsDir));
        var problems = new List<string>();
        if (!Directory.Exists(library.AssetsRoot))
        {
            problems.Add("assets folder not found: " + library.AssetsRoot);
            return problems;
        }

        // The dry run needs a host for its throwaway world; borrow the running one or make one for the duration.
        HeadlessHost? ownHost = EngineHost.HasCurrent ? null : new HeadlessHost();
        try
        {
            foreach (var path in library.AllPaths())
            {
                foreach (var problem in Validate(library, path, skipUnresolvedTypes))
                {
                    problems.Add(problem);
                }
            }
        }
        finally
        {
            ownHost?.Dispose();
        }

        return problems;
    }

    /// <summary>Checks one template of <paramref name="library"/>; needs a running engine host.</summary>
    public static IReadOnlyList<string> Validate(TemplateLibrary library, string path, bool skipUnresolvedTypes = false)
    {
        var found = new List<TemplateException>();
        try
        {
            var template = library.Get(path);
            library.DryRun(template, new World(EngineHost.Current), found);
        }
        catch (TemplateException e)
        {
            found.Add(e);
        }
        catch (Exception e)
        {
            found.Add(new TemplateException(path, null, null, null, "building the template failed: " + e.Message, e));
        }

        var problems = new List<string>(found.Count);
        foreach (var problem in found)
        {
            if (skipUnresolvedTypes && problem.IsUnknownType)
            {
                return [];
            }

            if (!problems.Contains(problem.Message))
            {
                problems.Add(problem.Message);
            }
        }

        return problems;
    }
}
