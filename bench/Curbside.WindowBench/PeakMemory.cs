/*
 * Scans the kernel's status text for the process's peak resident size, giving 0 when the file
 * cannot be read or has no such line.
 */
namespace Curbside.WindowBench;

/// <summary>The process's peak resident memory, read from the kernel (Linux only; 0 elsewhere).</summary>
internal static class PeakMemory
{
    public static double Megabytes()
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    // The kernel reports kilobytes: "VmHWM: 204800 kB" gives "204800", then 200.0.
                    string kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                    return long.Parse(kb, System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
                }
            }
        }
        catch (IOException)
        {
        }

        return 0;
    }
}
