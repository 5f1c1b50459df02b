using Dentwave;
using Dentwave.Engine.Core;
using Dentwave.Engine.Hosting;
using Dentwave.Engine.Storage;
using Dentwave.Engine.UI;
using Dentwave.Scenes;

var options = CommandLine.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"Dentwave: {error}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
return GameProgram.Run(options);

static class GameProgram
{
    public static int Run(CommandLine options)
    {
        // A dump only reads: it leaves no log file (nor its folder) behind.
        if (!options.DumpProfile) Log.OpenFile(Path.Combine(DataFolder.Path, "dentwave.log"));
        // A playtest never plays on the player's own profile: without --profile it gets a fresh one of its own.
        if (options.PlayScript == null || options.ProfilePath != null) return Run(options, options.ProfilePath ?? ProfileStore.DefaultPath);
        var scratch = Directory.CreateTempSubdirectory("dentwave-play-");
        try
        {
            Log.Info($"playtest on a fresh profile in {scratch.FullName}");
            return Run(options, Path.Combine(scratch.FullName, "profile.db"));
        }
        finally
        {
            try { scratch.Delete(recursive: true); }
            catch (IOException e) { Log.Warn($"could not remove {scratch.FullName}: {e.Message}"); }
        }
    }

    static int Run(CommandLine options, string profilePath)
    {
        if (UnusableProfilePath(profilePath) is { } unusable)
        {
            Console.Error.WriteLine($"Dentwave: --profile {profilePath}: {unusable}");
            return 2;
        }
        if (options.DumpProfile) return Dump(profilePath);
        // A broken data file stops the game here, with one message naming it, rather than somewhere in a race.
        if (Dentwave.Game.Data.GameData.Check() is { } broken)
        {
            Console.Error.WriteLine($"Dentwave: {broken}");
            return 1;
        }
        ProfileStore profileStore;
        try
        {
            profileStore = ProfileStore.Open(profilePath);
        }
        catch (ProfileInUseException e)
        {
            Console.Error.WriteLine($"Dentwave: {e.Message}");
            return 1;
        }
        using var profile = profileStore;
        var runtime = new Runtime(options.Seed) { Profile = profile };
        UiSystem.Install(runtime);
        runtime.Services.Set(new Dentwave.Game.Garage.GarageSettings { TestMoney = options.TestMoney ?? 0 });
        runtime.Services.Set(new Dentwave.Game.Race.RaceSettings { TestHitPoints = options.TestHitPoints ?? 0f });
        RegisterScenes(runtime);
        using var online = Dentwave.Game.Platform.OnlineService.Install(runtime, options.Server);
        bool TalksToServer() => online.State != Dentwave.Network.Client.ClientState.Disconnected || online.HostsServer;

        var startScene = options.Scene ?? DefaultScene(runtime);
        if (!runtime.Scenes.Exists(startScene))
        {
            Console.Error.WriteLine($"Dentwave: there is no scene '{startScene}' (scenes: {string.Join(", ", runtime.Scenes.Table.Select(e => e.Name))})");
            return 2;
        }

        PlayScript? play = null;
        if (options.PlayScript != null)
        {
            if (PlayScript.ReadFile(options.PlayScript, out var readError) is not { } text)
            {
                Console.Error.WriteLine($"Dentwave: {readError}");
                return 2;
            }
            play = PlayScript.Parse(runtime, text, out var scriptError);
            play.ProfileValue = key => profile.HasKey(key) ? profile.GetString(key) : null;
            if (scriptError != null)
            {
                Console.Error.WriteLine(scriptError);
                return 1;
            }
        }

        if (options.Headless)
        {
            if (options.ScreenshotPath != null) Log.Warn("--screenshot needs the window; ignored with --headless");
            runtime.Scenes.LoadNow(startScene);
            play?.Attach();
            // Talking to a server, frames follow the wall clock: a wait in one game means the same seconds in another.
            new HeadlessHost(runtime) { PaceToRealTime = TalksToServer }.Run(options.Frames);
            return Finish(play);
        }

        using var host = new WindowHost(runtime)
        {
            FpsCap = options.FpsCap,
            Width = options.WindowSize?.Width ?? 1280,
            Height = options.WindowSize?.Height ?? 720,
            FitScreen = options.WindowSize == null,
            // A playtest steps in fixed frames as it does headless, so its seed plays nearly the same race in a window;
            // not while it talks to a server, whose other games keep to the wall clock.
            FixedFrames = play == null ? null : () => !TalksToServer(),
        };
        var why = host.Open();
        if (why != null)
        {
            var noDisplay = Display.WhyNoDisplay() != null;
            Console.Error.WriteLine($"Dentwave: {why}; {CommandLine.NoWindowAdvice(Environment.GetCommandLineArgs().Skip(1), noDisplay)}");
            return 2;
        }
        Dentwave.Game.Assets.Pictures.Install(runtime, Dentwave.Game.Data.GameConstants.Instance);
        runtime.Scenes.LoadNow(startScene);
        play?.Attach();
        host.Run(options.Frames, options.ScreenshotPath);
        return Finish(play);
    }

    /// <summary>Why the path cannot name a profile file, or null. A folder that cannot be written is no reason: the game
    /// then plays in memory and says so.</summary>
    static string? UnusableProfilePath(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return e.Message; }
        if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path)) return "is a folder; give the path of a file in it";
        return null;
    }

    /// <summary>Lists the profile without changing anything, even a damaged or missing one (which it names).</summary>
    static int Dump(string profilePath)
    {
        using var profile = ProfileStore.OpenReadOnly(profilePath, out var problem);
        if (profile == null)
        {
            Console.Error.WriteLine($"Dentwave: {problem}");
            return 1;
        }
        foreach (var (key, kind, value) in profile.Dump()) Console.WriteLine($"{DumpText(key)}\t{kind.ToString().ToLowerInvariant()}\t{DumpText(value)}");
        return 0;
    }

    /// <summary>Keeps one key per line: tabs, line breaks and backslashes in names are written as escapes.</summary>
    static string DumpText(string s) => s.Replace("\\", "\\\\").Replace("\t", "\\t").Replace("\n", "\\n").Replace("\r", "\\r");

    static int Finish(PlayScript? play)
    {
        int code = 0;
        if (play != null && play.Failure != null) { Console.Error.WriteLine(play.Failure); code = 1; }
        else if (play != null && !play.Finished) { Console.Error.WriteLine("play: the game ended before the script did"); code = 1; }
        // The game played on past each fault, but a run that met one did not go as it should: tests and scripts see it.
        if (Log.FaultCount > 0)
        {
            Console.Error.WriteLine($"Dentwave: {Log.FaultCount} fault(s) were logged{(Log.FilePath is { } log ? $" in {log}" : "")}; the first: {Log.FirstFault}");
            code = 1;
        }
        return code;
    }

    static void RegisterScenes(Runtime runtime)
    {
        Dentwave.Game.Shell.SceneTable.Register(runtime);
        runtime.Scenes.Register(StageScene.Name, -1, StageScene.Build);
        runtime.Scenes.Register(WidgetGallery.Name, -1, WidgetGallery.Build);
        runtime.Scenes.Register(Dentwave.Game.Dev.TestDrive.Name, -1, Dentwave.Game.Dev.TestDrive.Build);
        runtime.Scenes.Register(Dentwave.Game.Dev.CrashTest.Name, -1, Dentwave.Game.Dev.CrashTest.Build);
    }

    /// <summary>
    /// Needs RegisterScenes to have run: the fallback takes the first table entry and would throw
    /// on an empty table.
    /// </summary>
    static string DefaultScene(Runtime runtime) =>
        runtime.Scenes.Lookup(0)?.Name ?? runtime.Scenes.Table[0].Name;
}
