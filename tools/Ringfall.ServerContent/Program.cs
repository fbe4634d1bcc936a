// Draws the sample images of the maker's server: per promoted game a PNG icon and an animated GIF, and per
// ad network a banner, an interstitial and a rewarded creative. Output is deterministic, so running it again
// without changes leaves the committed files as they are.
//
//   dotnet run --project tools/Ringfall.ServerContent [-- CONTENT_DIR]
using ImageMagick;

using Ringfall.ServerContent;

using SkiaSharp;

// A folder given as argument is resolved against the current directory; without one, the
// repository is searched for from the program's own folder.
var root = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(FindRepository(), "src", "Ringfall.Server", "content");
Console.WriteLine($"writing sample images into {root}");

foreach (var game in Art.Games)
{
    var dir = Path.Combine(root, "games", game.Package);
    Directory.CreateDirectory(dir);
    Write(Path.Combine(dir, "icon.png"), Render(192, 192, c => Art.Icon(c, game, 192)));
    WriteGif(Path.Combine(dir, "banner.gif"), game, Art.GifWidth, Art.GifHeight, Art.GifFrames);
}

var creatives = Path.Combine(root, "creatives");
Directory.CreateDirectory(creatives);
for (var i = 0; i < Art.Networks.Length; i++)
{
    var network = Art.Networks[i];
    var game = Art.Games[i % Art.Games.Length];
    // Two places on from game, so with five games the rewarded creative shows a different one from
    // the interstitial. The modulo lets the networks outnumber the games.
    var other = Art.Games[(i + 2) % Art.Games.Length];
    var slug = network.Name.ToLowerInvariant();
    Write(Path.Combine(creatives, $"{slug}-banner.png"), Render(640, 100, c => Art.Banner(c, network, game, 640, 100)));
    Write(Path.Combine(creatives, $"{slug}-interstitial.png"), Render(480, 800, c => Art.FullScreen(c, network, game, 480, 800, "TAP TO PLAY FREE")));
    Write(Path.Combine(creatives, $"{slug}-rewarded.png"), Render(480, 800, c => Art.FullScreen(c, network, other, 480, 800, "WATCH TO THE END")));
}
Console.WriteLine("done");
return 0;

static byte[] Render(int width, int height, Action<SKCanvas> draw)
{
    using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bitmap))
    {
        // Parts that draw leaves alone stay transparent, which the icon's rounded corners depend
        // on.
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
    }
    using var image = SKImage.FromBitmap(bitmap);
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    return data.ToArray();
}

static void Write(string path, byte[] bytes)
{
    // Identical bytes are not written again, which also keeps the file's timestamp and leaves it
    // out of the console output.
    if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
    {
        return;
    }
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"  {path} ({bytes.Length} bytes)");
}

static void WriteGif(string path, GameArt game, int width, int height, int frames)
{
    using var collection = new MagickImageCollection();
    for (var f = 0; f < frames; f++)
    {
        // Stops short of 1: the last of 40 frames is at 0.975, because t = 1 would show the loop's
        // start twice.
        var t = f / (float)frames;
        var png = Render(width, height, c => Art.GifFrame(c, game, width, height, t));
        // Not disposed here, since the collection takes the frame over and disposes it at the end.
        var frame = new MagickImage(png, MagickFormat.Png)
        {
            AnimationDelay = 5,
            AnimationIterations = 0,
            GifDisposeMethod = GifDisposeMethod.None,
        };
        collection.Add(frame);
    }
    // Reduces colours before Optimize, which stores only what changes between frames. Dithering is
    // off because its shifting dots would make still areas count as changed.
    collection.Quantize(new QuantizeSettings { Colors = 96, DitherMethod = DitherMethod.No });
    collection.Optimize();
    using var stream = new MemoryStream();
    collection.Write(stream, MagickFormat.Gif);
    Write(path, stream.ToArray());
}

static string FindRepository()
{
    // Climbs from the program's folder, not the current directory, until a parent holds the
    // solution file. Past the drive's root Parent is null and the search ends in the exception.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Ringfall.slnx")))
        {
            return dir.FullName;
        }
    }
    throw new DirectoryNotFoundException("run inside the repository or name the content folder");
}
