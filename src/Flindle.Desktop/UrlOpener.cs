using System.ComponentModel;
using System.Diagnostics;
using Flindle.Engine;

namespace Flindle.Desktop;

/// <summary>Opens web pages in the user's browser. Only http and https addresses are passed on,
/// as one argument and never through a shell, so a crafted address cannot run anything.</summary>
static class UrlOpener
{
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    static string DefaultLauncher => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Hands the address to the desktop's launcher without waiting for it; a launcher
    /// that is missing, or that ends in failure (no browser), is logged, never thrown.</summary>
    public static void Open(string url) => Open(url, DefaultLauncher);

    internal static void Open(string url, string launcher)
    {
        if (!IsWebAddress(url))
        {
            Log.Write($"refused to open '{url}': only http and https addresses are opened");
            return;
        }
        var psi = new ProcessStartInfo(launcher) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
            process.Exited += (_, _) =>
            {
                if (process.ExitCode != 0) Log.Write($"could not open '{url}': {launcher} ended with code {process.ExitCode}");
                process.Dispose();
            };
            process.Start();
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Write($"could not open '{url}': {e.Message}");
        }
    }
}
