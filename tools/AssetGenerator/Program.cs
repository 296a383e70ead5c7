using Quillmark.AssetGenerator;

// Regenerates every generated file under assets/ (sprites and sounds). The output depends only on the code:
// fixed seeds, position-hashed noise, no time stamps, so a rerun rewrites the same bytes.
//
//   dotnet run --project tools/AssetGenerator                 write into the repository's assets/
//   dotnet run --project tools/AssetGenerator -- --out DIR    write into DIR instead
//   dotnet run --project tools/AssetGenerator -- --check      write nothing; exit 1 if any file differs

string? outDir = null;
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--out" when i + 1 < args.Length: outDir = args[++i]; break;
        case "--check": check = true; break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}'; use [--out DIR] [--check]");
            return 2;
    }
}
outDir ??= FindAssetsDirectory();
if (outDir is null)
{
    Console.Error.WriteLine("could not find the repository's assets/ folder; pass --out DIR");
    return 2;
}

var jobs = new (string Path, Func<byte[]> Make)[]
{
    ("Sprites/cross_2.png", () => Png.Encode(Sprites.CrossStroke(), opaque: false)),
    ("Sprites/nought_2.png", () => Png.Encode(Sprites.Nought(), opaque: false)),
    ("Sprites/line.png", () => Png.Encode(Sprites.Line(), opaque: false)),
    ("Sprites/grid.png", () => Png.Encode(Sprites.Grid(), opaque: false)),
    ("Sprites/board.png", () => Png.Encode(Sprites.Board(), opaque: true)),
    ("Sprites/panel.png", () => Png.Encode(Sprites.Panel(), opaque: false)),
    ("Sprites/circle.png", () => Png.Encode(Sprites.Circle(), opaque: false)),
    ("Sprites/spinner.png", () => Png.Encode(Sprites.Spinner(), opaque: false)),
    ("Sprites/shine.png", () => Png.Encode(Sprites.Shine(), opaque: false)),
    ("Sprites/title_underline.png", () => Png.Encode(Sprites.TitleUnderline(), opaque: false)),
    ("Sprites/icon.png", () => Png.Encode(Sprites.Icon(), opaque: false)),
    ("Sprites/HighContrast/cross_2.png", () => Png.Encode(Sprites.BoldCrossStroke(), opaque: false)),
    ("Sprites/HighContrast/nought_2.png", () => Png.Encode(Sprites.BoldNought(), opaque: false)),
    ("Sprites/HighContrast/line.png", () => Png.Encode(Sprites.BoldLine(), opaque: false)),
    ("Sprites/HighContrast/grid.png", () => Png.Encode(Sprites.BoldGrid(), opaque: false)),
    ("Sounds/click.wav", () => Wav.Encode(Sounds.Click())),
    ("Sounds/chalk.wav", () => Wav.Encode(Sounds.ChalkStroke())),
    ("Sounds/win.wav", () => Wav.Encode(Sounds.Win())),
    ("Sounds/lose.wav", () => Wav.Encode(Sounds.Lose())),
    ("Sounds/music.wav", () => Wav.Encode(Music.Generate())),
};

int stale = 0;
foreach (var (path, make) in jobs)
{
    byte[] bytes = make();
    string full = Path.Combine(outDir, path);
    bool same = File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes);
    if (check)
    {
        if (!same) stale++;
        Console.WriteLine($"{(same ? "ok     " : "STALE  ")} {path}");
        continue;
    }
    Directory.CreateDirectory(Path.GetDirectoryName(full)!);
    if (!same) File.WriteAllBytes(full, bytes);
    Console.WriteLine($"{(same ? "same   " : "wrote  ")} {path} ({bytes.Length:N0} bytes)");
}
if (check && stale > 0)
{
    Console.Error.WriteLine($"{stale} generated asset(s) differ from the generator's output");
    return 1;
}
return 0;

// The repository root is the nearest folder above the working directory (or above this program) that
// holds Directory.Build.props and assets/.
static string? FindAssetsDirectory()
{
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(dir.FullName, "assets")))
                return Path.Combine(dir.FullName, "assets");
    return null;
}
