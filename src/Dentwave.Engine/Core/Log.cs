namespace Dentwave.Engine.Core;

/// <summary>The game's log: every line goes to the console and, once opened, to a log file.</summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    static readonly List<string> recent = new();

    /// <summary>Lines written since start, newest last (kept short; tests and the screens read it).</summary>
    public static IReadOnlyList<string> Recent { get { lock (Gate) return recent.ToArray(); } }

    public static bool ToConsole { get; set; } = true;

    /// <summary>The log file, once opened.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Faults (exceptions caught and logged) since start: a run that logged one did not go as it should.</summary>
    public static int FaultCount { get { lock (Gate) return faults; } }

    /// <summary>The first fault's line, without its stack trace.</summary>
    public static string? FirstFault { get { lock (Gate) return firstFault; } }

    static int faults;
    static string? firstFault;

    /// <summary>Opens (appends to) the log file; a folder that cannot be written only costs the file.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
                FilePath = Path.GetFullPath(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                Console.Error.WriteLine($"log: cannot write {path}: {e.Message}");
            }
        }
    }

    public static void Info(string message) => Write("info", message);
    public static void Warn(string message) => Write("warn", message);
    public static void Error(string message) => Write("error", message);

    /// <summary>An exception caught where it must not stop the game: logged with its stack trace and counted.</summary>
    public static void Error(string message, Exception e)
    {
        lock (Gate)
        {
            faults++;
            firstFault ??= $"{message}: {e.GetType().Name}: {e.Message}";
        }
        Write("error", $"{message}: {e}");
    }

    static void Write(string level, string message)
    {
        var line = $"{DateTime.Now:HH:mm:ss.fff} {level} {message}";
        lock (Gate)
        {
            recent.Add(message);
            if (recent.Count > 500) recent.RemoveRange(0, 100);
            if (ToConsole) (level == "error" ? Console.Error : Console.Out).WriteLine(line);
            file?.WriteLine(line);
        }
    }
}
