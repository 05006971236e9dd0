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

    public static void Open(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Write($"refused to open '{url}': only http and https addresses are opened");
            return;
        }
        var psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        try
        {
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Write($"could not open '{url}': {e.Message}");
        }
    }
}
