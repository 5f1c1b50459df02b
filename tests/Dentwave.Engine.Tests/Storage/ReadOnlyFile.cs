/*
 * Takes write permission off a file, then proves by opening it that writing fails, adding chattr
 * +i when the mode alone does not stop this process. Make returns an instance only once that probe
 * fails; otherwise it undoes its changes and skips the test. Dispose relies on the stored flag to
 * know whether an immutable mark has to be lifted.
 */
using System.Diagnostics;

namespace Dentwave.Engine.Tests.Storage;

/// <summary>
/// Makes a file that this process cannot write, until disposed. Permissions do not stop root, so as root the file is
/// also marked immutable; where neither works the test is skipped.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
sealed class ReadOnlyFile : IDisposable
{
    readonly string path;
    readonly bool immutable;

    ReadOnlyFile(string path, bool immutable)
    {
        this.path = path;
        this.immutable = immutable;
    }

    public static ReadOnlyFile Make(string path)
    {
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        if (!CanWrite(path)) return new ReadOnlyFile(path, immutable: false);
        bool marked = Chattr("+i", path);
        var made = new ReadOnlyFile(path, marked);
        if (!marked || CanWrite(path))
        {
            // Skip.If throws here, so the caller gets no object to dispose; the file must be
            // restored first.
            made.Dispose();
            Skip.If(true, "this process writes read-only files (root without chattr +i)");
        }
        return made;
    }

    static bool CanWrite(string path)
    {
        try
        {
            using var _ = new FileStream(path, FileMode.Open, FileAccess.Write);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            // Drained before the wait, since a child blocked on a full error pipe would not exit.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // The mark goes first: an immutable file refuses a mode change, even from root.
        if (immutable) Chattr("-i", path);
        if (File.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }
}
