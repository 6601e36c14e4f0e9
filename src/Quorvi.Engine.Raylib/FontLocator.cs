using System.Diagnostics;

namespace Quorvi.Engine.Raylib;

/// <summary>Raised when no usable font with the Turkish letters is installed.</summary>
public sealed class FontNotFoundException(string message) : Exception(message);

/// <summary>Finds a TrueType font that can draw every text of the app, Turkish letters included.</summary>
public static class FontLocator
{
    /// <summary>Letters the app's Turkish texts need beyond ASCII.</summary>
    public const string RequiredLetters = "çğıİöşüÇĞÖŞÜ";

    private const string PackagedFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static readonly string[] WellKnownFiles =
    [
        PackagedFile,
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    /// <summary>
    /// The configured file when given (it must be usable), otherwise DejaVu Sans where its Debian
    /// package installs it, otherwise what fontconfig offers for DejaVu Sans or a Turkish
    /// sans-serif, otherwise the usual install paths.
    /// </summary>
    public static (string Path, byte[] Data, TrueTypeInfo Info) Find(string? configuredPath = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            return TryLoad(configuredPath, out var loaded, out var why)
                ? loaded
                : throw new FontNotFoundException($"The font file '{configuredPath}' cannot be used: {why}.");
        }
        return FindAmong(Candidates());
    }

    /// <summary>
    /// <see cref="Find"/> on a thread of its own (at start-up the thread pool is not running yet):
    /// fontconfig is a program of its own, so the search can run while the caller does other
    /// start-up work.
    /// </summary>
    public static Task<(string Path, byte[] Data, TrueTypeInfo Info)> StartFind(string? configuredPath = null)
    {
        var found = new TaskCompletionSource<(string Path, byte[] Data, TrueTypeInfo Info)>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                found.SetResult(Find(configuredPath));
            }
            catch (Exception e)
            {
                found.SetException(e);
            }
        })
        { IsBackground = true, Name = "Font search" }.Start();
        return found.Task;
    }

    // Lazily: fontconfig is asked for the second pattern only when its first answer cannot be used.
    private static IEnumerable<string> Candidates()
    {
        // Where the font package puts the face: no need to start fontconfig to learn it.
        if (File.Exists(PackagedFile)) yield return PackagedFile;
        foreach (var pattern in new[] { "DejaVu Sans", "sans-serif:lang=tr" })
        {
            var file = FontConfigMatch(pattern);
            if (file != null) yield return file;
        }
        foreach (var file in WellKnownFiles) yield return file;
    }

    /// <summary>The first usable font of <paramref name="candidates"/>.</summary>
    internal static (string Path, byte[] Data, TrueTypeInfo Info) FindAmong(IEnumerable<string> candidates)
    {
        foreach (var candidate in candidates.Distinct())
        {
            if (TryLoad(candidate, out var loaded, out _)) return loaded;
        }
        throw new FontNotFoundException(
            "No TrueType font with the Turkish letters (" + RequiredLetters + ") was found. " +
            "Install the package fonts-dejavu-core (for example: sudo apt-get install fonts-dejavu-core fontconfig).");
    }

    private static bool TryLoad(string path, out (string, byte[], TrueTypeInfo) loaded, out string why)
    {
        loaded = default;
        if (!File.Exists(path))
        {
            why = "the file does not exist";
            return false;
        }
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext != ".ttf" && ext != ".otf")
        {
            why = "only .ttf and .otf files are supported";
            return false;
        }
        var data = File.ReadAllBytes(path);
        var info = TrueTypeInfo.Parse(data);
        if (info == null)
        {
            why = "it is not a TrueType or OpenType font";
            return false;
        }
        var missing = RequiredLetters.Where(c => !info.HasGlyph(c)).ToArray();
        if (missing.Length > 0)
        {
            why = "it has no glyphs for " + new string(missing);
            return false;
        }
        loaded = (path, data, info);
        why = "";
        return true;
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(5000);
            return process.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig not installed; the well-known paths are tried next
        }
    }
}
