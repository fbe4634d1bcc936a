/*
 * Writes the generated GIF to the path in the first argument, using the default frame count unless
 * a second argument gives one; bad arguments end with exit code 2 before a file is touched.
 */
using Ringfall.LongGif;

// usage: Ringfall.LongGif OUT.gif [FRAMES]
if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], out _)))
{
    Console.Error.WriteLine("usage: Ringfall.LongGif OUT.gif [FRAMES]");
    return 2;
}
int frames = args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : LongPromoGif.DefaultFrames;
if (frames < 1)
{
    Console.Error.WriteLine("FRAMES is at least 1");
    return 2;
}
byte[] gif = LongPromoGif.Write(frames);
File.WriteAllBytes(args[0], gif);
Console.WriteLine($"{args[0]}: {frames} frames, {LongPromoGif.Width}x{LongPromoGif.Height}, {gif.Length} bytes");
return 0;
