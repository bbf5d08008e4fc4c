namespace Curbside.Engine.Device;

/// <summary>
/// The install's device id: a GUID made on first use and kept in a small file in the data folder, so it stays the
/// same across runs. A missing or damaged file gets a new id; a folder that cannot be written still yields an id for
/// this run.
/// </summary>
public static class DeviceIdFile
{
    public const string FileName = "device-id";

    public static string LoadOrCreate(string directory) => LoadOrCreate(directory, FileName);

    /// <summary>The same for another id kept beside it (the advertising id has its own file).</summary>
    public static string LoadOrCreate(string directory, string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string path = Path.Combine(directory, fileName);
        try
        {
            if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out Guid stored))
            {
                return stored.ToString("D");
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        string id = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(directory);
            string temporary = path + ".tmp";
            File.WriteAllText(temporary, id);
            File.Move(temporary, path, overwrite: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return id;
    }
}
