using Brimlow.Core;
using Brimlow.Desktop.Platform;
using Brimlow.Engine;
using Microsoft.Xna.Framework.Audio;
using Microsoft.Xna.Framework.Graphics;

namespace Brimlow.Desktop;

/// <summary>Start-up of the desktop game: options, folders, logs, fonts, then the window.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadOptions = 2;

    public static int Run(string[] args)
    {
        var parsed = DesktopOptions.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine("Brimlow: " + parsed.Error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return ExitBadOptions;
        }
        var options = parsed.Options!;
        if (options.Help)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.Out.WriteLine("Brimlow " + BuildInfo.Version);
            return ExitOk;
        }
        if (options.MakeIcons != null) return IconExport.Run(options.MakeIcons, Console.Out, Console.Error);
        if (options.CheckSaves != null) return SaveCheck.Run(options.CheckSaves, Console.Out, Console.Error);
        if (options.CheckImage != null) return ImageCheck.Run(options.CheckImage, Console.Out, Console.Error);

        string dataFolder = DataFolder.Resolve(options.DataDir);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Brimlow: cannot create the data folder {dataFolder}: {e.Message}");
            return ExitFailure;
        }
        GamePaths.Use(dataFolder);
        Brimlow.Catalogue.CatalogueAssets.Cache = new Brimlow.Catalogue.PictureCache(DataFolder.ResolveCache(options.DataDir));
        StartupJit.Start(dataFolder);

        ILogSink log = DesktopLog.Create(dataFolder, out var ownedLog);
        Log.Sink = log;
        try
        {
            FontChoice fonts;
            try
            {
                fonts = FontLocator.FindFaces(options.Font, DataFolder.CurrentOs, new FontLocator.SystemProbe());
            }
            catch (FontNotFoundException e)
            {
                Console.Error.WriteLine("Brimlow: " + e.Message);
                return ExitFailure;
            }
            log.Write(LogKind.Info, $"XXX: Brimlow {BuildInfo.Version}; data folder {dataFolder}; font {fonts.Regular} (bold {fonts.Bold ?? "drawn from regular"}, from {fonts.Source}; display {fonts.Display ?? "the bold face"}; fallbacks {(fonts.Fallbacks.Count == 0 ? "none" : string.Join(", ", fonts.Fallbacks))})");

            try
            {
                using var game = CreateGame(options, dataFolder, fonts, log);
                game.Run();
                if (Brimlow.Catalogue.CatalogueAssets.Cache is { } pictures)
                    log.Write(LogKind.Info, $"XXX: pictures: {pictures.Hits} read from the cache, {pictures.Misses} drawn, {pictures.Damaged} damaged entries drawn again ({pictures.Folder})");
                return game.ExitCode;
            }
            catch (NoSuitableGraphicsDeviceException e)
            {
                Console.Error.WriteLine("Brimlow: no OpenGL device to draw with (" + e.Message + "). "
                    + "Install an OpenGL driver (on Linux the Mesa packages libgl1 and libgl1-mesa-dri) or start the game in a desktop session.");
                return ExitFailure;
            }
            catch (Exception e) when (e.GetType().FullName == "System.Exception" && e.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase))
            {
                Console.Error.WriteLine("Brimlow: the window could not be opened: " + e.Message + " (is there a display? DISPLAY=" + Environment.GetEnvironmentVariable("DISPLAY") + ")");
                return ExitFailure;
            }
        }
        finally
        {
            Log.Sink = NullLogSink.Instance;
            ownedLog?.Dispose();
        }
    }

    private static BrimlowGame CreateGame(DesktopOptions options, string dataFolder, FontChoice fonts, ILogSink log)
    {
        try
        {
            return new BrimlowGame(options, dataFolder, fonts, log, audioDevice: true);
        }
        catch (NoAudioHardwareException e)
        {
            // MonoGame may probe the sound device while building the game; without one the game runs silent.
            log.Write(LogKind.Warning, "XXX: no audio device, the game runs without sound: " + e.Message);
            return new BrimlowGame(options, dataFolder, fonts, log, audioDevice: false);
        }
    }
}
