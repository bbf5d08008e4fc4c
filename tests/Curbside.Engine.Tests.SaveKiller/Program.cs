using System.Globalization;
using Curbside.Engine.Storage;

namespace Curbside.Engine.Tests.SaveKiller;

/// <summary>
/// Saves generation after generation of preferences into the folder given as the first argument, announcing each
/// save on stdout ("begin N" before, "saved N" after), until it is killed. Every key of one generation carries the
/// same generation number, so a reader can tell whether the last save it sees is whole.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Curbside.Engine.Tests.SaveKiller <data-dir>");
            return 2;
        }

        using PreferenceStore store = PreferenceStore.Open(args[0]);
        if (store.CorruptFileSetAside != null || !store.IsPersistent)
        {
            Console.Error.WriteLine("store did not open cleanly");
            return 3;
        }

        int generation = store.GetInt(Batch.GenerationKey);
        while (true)
        {
            generation++;
            Batch.Write(store, generation);
            Console.Out.WriteLine("begin " + generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
            if (!store.Save())
            {
                Console.Error.WriteLine("save failed");
                return 4;
            }

            Console.Out.WriteLine("saved " + generation.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
