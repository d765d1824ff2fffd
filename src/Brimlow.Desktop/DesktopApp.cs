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
        // before anything reads a number or a text the runtime would format with ICU
        if (NeedsWindow(args) && StartupChecks.IcuOnThisMachine() is { } noIcu) return StartFailed(noIcu);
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
        using var folderLock = DataFolderLock.TryTake(dataFolder);
        if (folderLock == null)
        {
            DataFolderLock.TellAlreadyRunning(dataFolder, window: true);
            return DataFolderLock.ExitAlreadyRunning;
        }
        // after the lock: a second start says that the game is running before anything else
        if (StartupChecks.DisplayOnThisMachine() is { } noDisplay) return StartFailed(noDisplay);
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) X11WindowManager.KeepErrorsFromEndingTheProcess();
        GamePaths.Use(dataFolder);
        Brimlow.Catalogue.CatalogueAssets.Cache = new Brimlow.Catalogue.PictureCache(DataFolder.ResolveCache(options.DataDir));
        StartupJit.Start(dataFolder);

        string logFolder = DataFolder.Logs(options.DataDir);
        ILogSink log = DesktopLog.Create(logFolder, out var logFile);
        Log.Sink = log;
        BrimlowGame? game = null;
        UnhandledExceptionEventHandler onWorkerCrash = (_, e) =>
        {
            // another thread: the process ends right after this; the main thread's records are not touched from here
            if (e.ExceptionObject is Exception error) Crashed(error, "a worker thread", null, logFile, logFolder, options, log);
        };
        AppDomain.CurrentDomain.UnhandledException += onWorkerCrash;
        try
        {
            FontChoice fonts;
            try
            {
                fonts = FontLocator.FindFaces(options.Font, DataFolder.CurrentOs, new FontLocator.SystemProbe());
            }
            catch (FontNotFoundException e)
            {
                return StartFailed(e.Message);
            }
            log.Write(LogKind.Info, $"XXX: Brimlow {BuildInfo.Version}; data folder {dataFolder}; logs {logFolder}; font {fonts.Regular} (bold {fonts.Bold ?? "drawn from regular"}, from {fonts.Source}; display {fonts.Display ?? "the bold face"}; fallbacks {(fonts.Fallbacks.Count == 0 ? "none" : string.Join(", ", fonts.Fallbacks))})");

            try
            {
                game = CreateGame(options, dataFolder, fonts, log, logFolder);
                game.Run();
                if (Brimlow.Catalogue.CatalogueAssets.Cache is { } pictures)
                    log.Write(LogKind.Info, $"XXX: pictures: {pictures.Hits} read from the cache, {pictures.Misses} drawn, {pictures.Damaged} damaged entries drawn again ({pictures.Folder})");
                return game.ExitCode;
            }
            catch (SceneBuildException e)
            {
                // developer builds stop here; players get the failure screen instead (BrimlowGameBase.FailBuildsLoudly)
                Console.Error.WriteLine("Brimlow: " + e.Message + "\n" + e.InnerException);
                return ExitFailure;
            }
            catch (NoSuitableGraphicsDeviceException e)
            {
                return StartFailed("no OpenGL 3 device to draw with (" + OneLine(e.Message) + "): "
                    + "install or update the graphics driver (on Linux the Mesa packages, e.g. libgl1 and libgl1-mesa-dri), or start the game in a desktop session with graphics");
            }
            catch (Exception e) when (e.GetType().FullName == "System.Exception" && e.Message.Contains("SDL", StringComparison.OrdinalIgnoreCase))
            {
                return StartFailed("the window could not be opened (" + OneLine(e.Message) + "): start the game in a desktop session, or check that DISPLAY ("
                    + Environment.GetEnvironmentVariable("DISPLAY") + ") names a running display");
            }
            catch (Exception e)
            {
                Crashed(e, "the frame loop", game, logFile, logFolder, options, log);
                return ExitCrashed;
            }
        }
        finally
        {
            try { game?.Dispose(); }
            catch (Exception e) { log.Write(LogKind.Warning, "XXX: closing the window after a failure: " + e.Message); }
            AppDomain.CurrentDomain.UnhandledException -= onWorkerCrash;
            Log.Sink = NullLogSink.Instance;
            logFile?.Dispose();
        }
    }

    public const int ExitCrashed = 3;

    /// <summary>An exception nobody caught: the last save (from the main thread only), a crash report in the logs
    /// folder, and a word to the player saying where it is.</summary>
    private static void Crashed(Exception error, string where, BrimlowGame? game, RotatingFileLogSink? logFile, string logFolder, DesktopOptions options, ILogSink log)
    {
        string? lastSave = null;
        try
        {
            try { log.Write(LogKind.Error, "XXX: unhandled exception in " + where + ": " + error); } catch (Exception) { }
            if (game != null) lastSave = game.TryLastSave();
            var now = DateTime.Now;
            string text = CrashReport.Compose(error, where, now, lastSave, logFile?.Recent() ?? []);
            string? path = CrashReport.Write(logFolder, text, now);
            string message = CrashReport.PlayerMessage(path, lastSave);
            try { log.Write(LogKind.Error, "XXX: " + message); } catch (Exception) { }
            Console.Error.WriteLine(message);
            // a scripted run (--frames, --tour) has nobody to click the box away
            if (options.Frames == null && options.Tour == null) Sdl.ShowError("Brimlow", message);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Brimlow stopped because of an error, and the crash report failed too: " + e.Message);
        }
    }

    /// <summary>A start-up need not met: its one line on stderr and the failure exit code.</summary>
    private static int StartFailed(string line)
    {
        Console.Error.WriteLine("Brimlow: " + line);
        // a Windows program has no console to read it in: the line goes into a message box too
        if (OperatingSystem.IsWindows()) Sdl.ShowError("Brimlow", line);
        return ExitFailure;
    }

    private static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();

    /// <summary>Whether these arguments open the window (the file tools and --help/--version need no display).</summary>
    private static bool NeedsWindow(string[] args)
    {
        foreach (var a in args)
        {
            if (a is "--help" or "-h" or "--version") return false;
            foreach (var tool in s_windowlessOptions)
                if (a.StartsWith(tool, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private static readonly string[] s_windowlessOptions = ["--make-icons", "--check-saves", "--check-image"];

    private static BrimlowGame CreateGame(DesktopOptions options, string dataFolder, FontChoice fonts, ILogSink log, string logFolder)
    {
        try
        {
            return new BrimlowGame(options, dataFolder, fonts, log, audioDevice: true, logFolder: logFolder);
        }
        catch (NoAudioHardwareException e)
        {
            // MonoGame may probe the sound device while building the game; without one the game runs silent.
            log.Write(LogKind.Warning, "XXX: no audio device, the game runs without sound: " + e.Message);
            return new BrimlowGame(options, dataFolder, fonts, log, audioDevice: false, logFolder: logFolder);
        }
    }
}
