/*
 * Creates a uniquely named folder under the system temp path, fills it with JSON files and deletes
 * it on disposal; Root's initializer runs before the constructor body that uses it.
 */
namespace Curbside.Tests.Foundation;

/// <summary>A throwaway assets folder for template fixtures.</summary>
internal sealed class TempAssets : IDisposable
{
    public TempAssets() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "curbside-system-" + Guid.NewGuid().ToString("N"));

    public void Write(string path, string json)
    {
        // Callers pass the path without its extension.
        string file = Path.Combine(Root, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
