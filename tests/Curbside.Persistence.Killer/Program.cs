using System.Globalization;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scenes;

namespace Curbside.Persistence.Killer;

/// <summary>
/// Starts the stat store on the data folder given as the first argument and saves generation after generation,
/// announcing each pass on stdout ("begin N" before, "saved N" after), until it is killed. The passes take turns:
/// a direct save, a pause, and the 15-second saver.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Curbside.Persistence.Killer <data-dir>");
            return 2;
        }

        EngineLog.Echo = false;
        using var host = new HeadlessHost();
        Prefs.Open(args[0]);
        new SceneObject("GameRoot").AddComponent<SaveOnPause>();
        PlayerStats.Initialize(PlayerData.Stats);
        host.Step();

        string? problem = Generation.Check();
        if (problem != null)
        {
            Console.Error.WriteLine("started from a torn save: " + problem);
            return 3;
        }

        int generation = Generation.Current;
        while (true)
        {
            generation++;
            Generation.Write(generation);
            Console.Out.WriteLine("begin " + generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
            switch (generation % 3)
            {
                case 0:
                    PlayerStats.SaveDirtyStats();
                    break;
                case 1:
                    host.SetPaused(true);
                    host.SetPaused(false);
                    break;
                default:
                    host.StepSeconds(PlayerStats.SaveInterval + 0.5f, 0.25f);
                    break;
            }

            Console.Out.WriteLine("saved " + generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
