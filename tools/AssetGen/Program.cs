/*
 * Finds the repository root, lets the arguments override the two output paths, then runs the
 * generator. The same generator instance then supplies the contact sheet, the file count and the
 * silhouette report, so Run comes first.
 */
using Quorvi.AssetGen;

// Regenerates every shipped picture and sound. Usage: AssetGen [--out DIR] [--sheet FILE]
var repoRoot = FindRepoRoot(AppContext.BaseDirectory) ?? FindRepoRoot(Directory.GetCurrentDirectory())
    ?? throw new InvalidOperationException("Quorvi.slnx not found above the program or the current folder");
var outDir = Path.Combine(repoRoot, "src", "Quorvi.App", "Assets");
var sheetFile = Path.Combine(repoRoot, "docs", "assets-sheet.png");
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A trailing --out has no value, fails this guard and ends in the usage message with exit
        // code 2; ++i consumes the value.
        case "--out" when i + 1 < args.Length:
            outDir = Path.GetFullPath(args[++i]);
            break;
        case "--sheet" when i + 1 < args.Length:
            sheetFile = Path.GetFullPath(args[++i]);
            break;
        default:
            Console.Error.WriteLine("usage: AssetGen [--out DIR] [--sheet FILE]");
            return 2;
    }
}

var generator = new Generator(outDir);
generator.Run();
ContactSheet.Write(generator, sheetFile);
Console.WriteLine($"wrote {generator.Written.Count} files to {outDir}");
Console.WriteLine($"wrote contact sheet {sheetFile}");
SilhouetteReport.Print(generator.CharacterBitmaps);
return 0;

// Climbs from start to the drive root; null lets the caller try its next starting folder.
static string? FindRepoRoot(string start)
{
    for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quorvi.slnx")))
        {
            return dir.FullName;
        }
    }

    return null;
}
