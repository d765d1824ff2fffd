/*
 * Checks the address with StoreSettings.IsWebAddress before handing it to the shell, and turns a
 * refusal or an exception into a logged false.
 */
using System.Diagnostics;
using Brimlow.Core;

namespace Brimlow.Ads;

/// <summary>Opens an http(s) address in the system browser.</summary>
public sealed class ShellStorePageLauncher : IStorePageLauncher
{
    public bool Open(string url)
    {
        if (!StoreSettings.IsWebAddress(url))
        {
            Log.Warning("Refusing to open store page address " + url);
            return false;
        }
        try
        {
            // Without UseShellExecute, Process.Start would take the address for an executable's
            // file name.
            using var _ = Process.Start(new ProcessStartInfo(url) { UseShellExecute = true });
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Cannot open store page: " + e.Message);
            return false;
        }
    }
}
