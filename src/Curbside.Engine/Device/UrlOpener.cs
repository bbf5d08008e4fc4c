using System.Diagnostics;
using Curbside.Engine.Hosting;

namespace Curbside.Engine.Device;

/// <summary>
/// Opens web pages (store pages) with the platform's opener. Only absolute https addresses are opened; anything
/// else is refused and logged. Tests replace the opener to record what would have been opened (dropped when a new
/// host starts).
/// </summary>
public static class UrlOpener
{
    private static Action<Uri>? _opener;

    static UrlOpener() => EngineStatics.RegisterReset(static () =>
    {
        _opener = null;
        LastOpened = null;
    });

    /// <summary>The last address handed to the opener in this run.</summary>
    public static Uri? LastOpened { get; private set; }

    public static void SetOpener(Action<Uri>? opener) => _opener = opener;

    /// <summary>Opens <paramref name="url"/>; false (with a warning) when it is not an absolute https address.</summary>
    public static bool Open(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri? address) || address.Scheme != Uri.UriSchemeHttps)
        {
            EngineLog.Warning("Refused to open a page that is not an https address.");
            return false;
        }

        LastOpened = address;
        try
        {
            (_opener ?? OpenWithSystem)(address);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, "Opening a page failed");
            return false;
        }
    }

    private static void OpenWithSystem(Uri address)
    {
        var start = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? new ProcessStartInfo("xdg-open") { UseShellExecute = false }
            : new ProcessStartInfo(address.AbsoluteUri) { UseShellExecute = true };
        if (!start.UseShellExecute)
        {
            start.ArgumentList.Add(address.AbsoluteUri);
        }

        using Process? process = Process.Start(start);
    }
}
