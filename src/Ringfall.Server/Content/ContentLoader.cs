/*
 * Builds a fresh content snapshot from files on disk, and produces a text fingerprint for telling
 * whether those files have changed. Load reads the games first and then each app folder, because
 * promotion lists and ad creatives are checked against the games found. The reading helpers reject
 * bad input by throwing; LoadGames, LoadApp and Piece catch that around one game, one ad
 * configuration or one file and look for a replacement in the previous snapshot. The loader keeps
 * no content between calls, so fallback works only if the caller passes in the snapshot to fall
 * back on.
 */
using System.Collections.Frozen;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

using Microsoft.Extensions.Logging;

namespace Ringfall.Server.Content;

/// <summary>
/// Reads the content folder into a snapshot. A file that is missing, too large or wrong costs only itself: it is
/// logged, and the last good version of that piece (from the previous snapshot) stays in service.
/// Layout:
///   apps/{package}/adconfig/default.json, apps/{package}/adconfig/{versionCode}.json
///   apps/{package}/promotion.json, apps/{package}/ads.json
///   games/{package}/game.json with its icon (PNG) and GIF beside it
///   creatives/*.png|gif (ad creatives named by ads.json)
/// </summary>
public sealed class ContentLoader(string root, ILogger logger)
{
    /// <summary>
    /// Both limits are inclusive: a JSON file of exactly 262144 bytes still loads, one byte more is
    /// refused before a buffer is allocated.
    /// </summary>
    public const long MaxJsonBytes = 256 * 1024;
    public const long MaxImageBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Nesting deeper than 32 levels raises JsonException, which the loaders treat like any other
    /// bad file. Comments and trailing commas are refused by the parser's defaults.
    /// </summary>
    private static readonly JsonDocumentOptions Strict = new() { MaxDepth = 32 };

    /// <summary>
    /// Made absolute once, so a later change of the working directory does not move the content
    /// folder.
    /// </summary>
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>
    /// Only reads from previous and returns a new snapshot. The games must be complete before the
    /// first LoadApp call, or promotion entries and clickGame targets would look unknown.
    /// </summary>
    public ContentSnapshot Load(ContentSnapshot previous)
    {
        var images = new Dictionary<string, ImageBlob>(StringComparer.Ordinal);
        var games = LoadGames(previous, images);
        var apps = new Dictionary<string, AppContent>(StringComparer.Ordinal);
        var appsDir = Path.Combine(Root, "apps");
        if (Directory.Exists(appsDir))
        {
            foreach (var dir in Directory.EnumerateDirectories(appsDir).Order(StringComparer.Ordinal))
            {
                var package = Path.GetFileName(dir);
                if (!Leaderboard.Checks.PackageShape(package))
                {
                    logger.LogError("content: skipped app folder {Folder}: not a package name", dir);
                    continue;
                }
                // For a package that was not in the previous snapshot, old is null and its broken
                // files have nothing to fall back to.
                previous.Apps.TryGetValue(package, out var old);
                apps[package] = LoadApp(package, dir, old, games, images);
            }
        }
        else
        {
            // This gives a snapshot without apps even if the previous one had some; fallback works
            // per file inside an app folder that still exists.
            logger.LogError("content: {Folder} is missing; no game package is known", appsDir);
        }
        // The image table starts empty on each load, so images of games carried over from the
        // previous snapshot must be entered again here, or their names would not resolve.
        foreach (var game in games.Values)
        {
            images[game.Icon.Name] = game.Icon;
            images[game.Gif.Name] = game.Gif;
        }
        return new ContentSnapshot
        {
            Apps = apps.ToFrozenDictionary(StringComparer.Ordinal),
            Games = games.ToFrozenDictionary(StringComparer.Ordinal),
            Images = images.ToFrozenDictionary(StringComparer.Ordinal),
        };
    }

    /// <summary>A cheap fingerprint of every file (path, size, time), to notice changes an event missed.</summary>
    public string Fingerprint()
    {
        if (!Directory.Exists(Root))
        {
            return "";
        }
        var text = new StringBuilder();
        // Sorted because the file system promises no order; without it the same files could give a
        // different text.
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            // One line per file, as path|length|ticks. An edit that changes neither length nor
            // write time leaves the text the same.
            text.Append(file).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return text.ToString();
    }

    private Dictionary<string, GameInfo> LoadGames(ContentSnapshot previous, Dictionary<string, ImageBlob> images)
    {
        var games = new Dictionary<string, GameInfo>(StringComparer.Ordinal);
        var gamesDir = Path.Combine(Root, "games");
        if (!Directory.Exists(gamesDir))
        {
            // With no games, every promotion entry is left out, and an ads.json that uses
            // clickGame fails its check and falls back.
            return games;
        }
        foreach (var dir in Directory.EnumerateDirectories(gamesDir).Order(StringComparer.Ordinal))
        {
            var package = Path.GetFileName(dir);
            var file = Path.Combine(dir, "game.json");
            try
            {
                if (!Leaderboard.Checks.PackageShape(package))
                {
                    // Thrown inside the try so that a bad folder name is logged and handled in the
                    // same way as bad content.
                    throw new ContentException("the folder name is not a package name");
                }
                using var doc = ReadJson(file);
                var root = doc.RootElement;
                var appName = RequiredText(root, "appName", 64);
                var title = RequiredText(root, "title", 200);
                var description = OptionalText(root, "description", 2000) ?? "";
                // An absent, null or empty accent takes the default; a value that is present but
                // malformed rejects the game.
                var accent = OptionalText(root, "accent", 16) ?? "#3366cc";
                if (!IsColour(accent))
                {
                    throw new ContentException("\"accent\" must be a colour such as #3366cc");
                }
                var icon = LoadImage(dir, RequiredText(root, "icon", 128), $"{package}-icon", "png");
                var gif = LoadImage(dir, RequiredText(root, "gif", 128), $"{package}-banner", "gif");
                games[package] = new GameInfo(package, appName, title, description, icon, gif, accent);
            }
            catch (Exception e) when (e is ContentException or IOException or JsonException or UnauthorizedAccessException)
            {
                // The old game is kept whole: a bad icon also holds back a new title from the same
                // game.json. A game whose folder is gone is never enumerated, so it drops out
                // instead of being kept.
                if (previous.Games.TryGetValue(package, out var old))
                {
                    games[package] = old;
                    logger.LogError("content: {File}: {Error}; the last good version stays in service", file, e.Message);
                }
                else
                {
                    logger.LogError("content: {File}: {Error}; the game is left out", file, e.Message);
                }
            }
        }
        return games;
    }

    private AppContent LoadApp(string package, string dir, AppContent? old, Dictionary<string, GameInfo> games, Dictionary<string, ImageBlob> images)
    {
        var adDir = Path.Combine(dir, "adconfig");
        byte[]? defaultConfig = null;
        var configs = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (Directory.Exists(adDir))
        {
            foreach (var file in Directory.EnumerateFiles(adDir, "*.json").Order(StringComparer.Ordinal))
            {
                var stem = Path.GetFileNameWithoutExtension(file);
                // The comparison is case-sensitive, so "Default.json" counts as neither the
                // default nor a version code and is skipped.
                var isDefault = stem == "default";
                if (!isDefault && !IsVersionCode(stem))
                {
                    logger.LogError("content: {File}: name it default.json or {{versionCode}}.json (digits)", file);
                    continue;
                }
                byte[]? bytes;
                try
                {
                    bytes = AdConfigValidator.Validate(ReadBytes(file, MaxJsonBytes));
                }
                catch (Exception e) when (e is ContentException or IOException or JsonException or UnauthorizedAccessException)
                {
                    // Fallback goes by the same name: a broken 12.json looks up only the old "12",
                    // not the old default.
                    bytes = isDefault ? old?.DefaultAdConfig : old?.AdConfigs.GetValueOrDefault(stem);
                    logger.LogError("content: {File}: {Error}; {Outcome}", file, e.Message,
                        bytes is null ? "not served" : "the last good version stays in service");
                }
                if (bytes is null)
                {
                    // A version left out here has no entry of its own, so AdConfigFor answers it
                    // with the default configuration.
                    continue;
                }
                if (isDefault)
                {
                    defaultConfig = bytes;
                }
                else
                {
                    configs[stem] = bytes;
                }
            }
        }
        if (defaultConfig is null)
        {
            logger.LogWarning("content: {Package} has no adconfig/default.json; builds without their own configuration get 404", package);
        }

        var promotion = Piece(Path.Combine(dir, "promotion.json"), old?.Promotion, [], file => LoadPromotion(file, games));
        var networks = Piece(Path.Combine(dir, "ads.json"), old?.Networks, FrozenDictionary<string, NetworkAds>.Empty,
            file => LoadAds(file, games));
        // Registers creatives from the networks actually in use, including ones kept from the
        // previous snapshot, so every creative in service can be found by its image name.
        foreach (var network in networks.Values)
        {
            foreach (var set in network.Kinds.Values)
            {
                foreach (var creative in set.Creatives)
                {
                    images[creative.Image.Name] = creative.Image;
                }
            }
        }
        return new AppContent
        {
            Package = package,
            DefaultAdConfig = defaultConfig,
            AdConfigs = configs.ToFrozenDictionary(StringComparer.Ordinal),
            Promotion = promotion,
            Networks = networks,
        };
    }

    /// <summary>
    /// Tells a missing file from a broken one. Deleting the file withdraws the piece at once,
    /// giving empty, while a file that fails to load keeps old in service, or gives empty when
    /// there is no old value.
    /// </summary>
    private T Piece<T>(string file, T? old, T empty, Func<string, T> load) where T : class
    {
        if (!File.Exists(file))
        {
            return empty;
        }
        try
        {
            return load(file);
        }
        catch (Exception e) when (e is ContentException or IOException or JsonException or UnauthorizedAccessException)
        {
            logger.LogError("content: {File}: {Error}; {Outcome}", file, e.Message,
                old is null ? "not served" : "the last good version stays in service");
            return old ?? empty;
        }
    }

    private IReadOnlyList<PromotionEntry> LoadPromotion(string file, Dictionary<string, GameInfo> games)
    {
        using var doc = ReadJson(file);
        if (!doc.RootElement.TryGetProperty("games", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException("expected {\"games\": [ ... ]}");
        }
        var entries = new List<PromotionEntry>();
        foreach (var item in list.EnumerateArray())
        {
            var package = RequiredText(item, "packageName", 255);
            if (!games.ContainsKey(package))
            {
                // An unknown game costs only its own entry, whereas a missing or mistyped
                // packageName throws and rejects the whole list. File order and repeated entries
                // are kept.
                logger.LogError("content: {File}: game {Package} is not in games/; it is left out of the list", file, package);
                continue;
            }
            entries.Add(new PromotionEntry(package, OptionalText(item, "title", 200)));
        }
        return entries;
    }

    /// <summary>
    /// All or nothing: one bad creative throws out of the whole method, so Piece falls back to the
    /// complete old set of networks and never serves a mixture.
    /// </summary>
    private IReadOnlyDictionary<string, NetworkAds> LoadAds(string file, Dictionary<string, GameInfo> games)
    {
        using var doc = ReadJson(file);
        if (!doc.RootElement.TryGetProperty("networks", out var networks) || networks.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException("expected {\"networks\": { \"AdMob\": { ... } }}");
        }
        var creativesDir = Path.Combine(Root, "creatives");
        var result = new Dictionary<string, NetworkAds>(StringComparer.Ordinal);
        foreach (var network in networks.EnumerateObject())
        {
            if (!AdNetworks.Names.Contains(network.Name))
            {
                throw new ContentException($"\"{network.Name}\" is not an ad network name");
            }
            var body = network.Value;
            if (!body.TryGetProperty("fillRate", out var fill) || !fill.TryGetDouble(out var fillRate) || fillRate is < 0 or > 1)
            {
                throw new ContentException($"{network.Name}: \"fillRate\" must be a number from 0 to 1");
            }
            var kinds = new Dictionary<string, CreativeSet>(StringComparer.Ordinal);
            // Looks up the known kinds instead of walking the file's properties, so a misspelt
            // kind is ignored without an error, and an absent kind has no entry in the result.
            foreach (var kind in AdNetworks.Kinds)
            {
                if (!body.TryGetProperty(kind, out var set))
                {
                    continue;
                }
                // Both 0 and 600 pass; 1.5 fails TryGetInt32 and is refused.
                if (!set.TryGetProperty("seconds", out var secondsElement) || !secondsElement.TryGetInt32(out var seconds) || seconds is < 0 or > 600)
                {
                    throw new ContentException($"{network.Name}.{kind}: \"seconds\" must be a whole number from 0 to 600");
                }
                if (!set.TryGetProperty("creatives", out var list) || list.ValueKind != JsonValueKind.Array)
                {
                    throw new ContentException($"{network.Name}.{kind}: \"creatives\" must be a list");
                }
                var creatives = new List<Creative>();
                foreach (var item in list.EnumerateArray())
                {
                    var id = RequiredText(item, "id", 64);
                    // The creatives folder is shared by all apps. Null lets any supported image
                    // type through, and the id becomes part of the served name.
                    var image = LoadImage(creativesDir, RequiredText(item, "image", 128), $"creative-{id}", null);
                    var clickUrl = OptionalText(item, "clickUrl", 2000);
                    var clickGame = OptionalText(item, "clickGame", 255);
                    if (clickUrl is not null && (!Uri.TryCreate(clickUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
                    {
                        throw new ContentException($"creative {id}: \"clickUrl\" must be an absolute http(s) URL");
                    }
                    // At least one target is needed; when both are given, both are checked and
                    // passed on.
                    if (clickUrl is null && clickGame is null)
                    {
                        throw new ContentException($"creative {id}: name \"clickGame\" (a game in games/) or \"clickUrl\"");
                    }
                    // The games include those kept from the previous snapshot, so a game whose new
                    // files are broken can still be a click target.
                    if (clickGame is not null && !games.ContainsKey(clickGame))
                    {
                        throw new ContentException($"creative {id}: game {clickGame} is not in games/");
                    }
                    creatives.Add(new Creative(id, image, clickUrl, clickGame));
                }
                kinds[kind] = new CreativeSet(seconds, creatives);
            }
            // Assigned by key, so if the file names a network twice, the later block replaces the
            // earlier one.
            result[network.Name] = new NetworkAds(fillRate, kinds.ToFrozenDictionary(StringComparer.Ordinal));
        }
        return result.ToFrozenDictionary(StringComparer.Ordinal);
    }

    /// <summary>Loads an image named by content: a plain file name in its folder, of a known type, checked by its signature.</summary>
    private static ImageBlob LoadImage(string folder, string fileName, string stem, string? requiredExtension)
    {
        // Keeps the path inside the folder: "../a.png" differs from its file name "a.png", and
        // ".." starts with a dot. The backslash is tested separately because it is not a separator
        // on every platform.
        if (fileName != Path.GetFileName(fileName) || fileName.StartsWith('.') || fileName.Contains('\\'))
        {
            throw new ContentException($"\"{fileName}\" must be a plain file name in {folder}");
        }
        var extension = Path.GetExtension(fileName).TrimStart('.').ToLowerInvariant();
        if (requiredExtension is not null && extension != requiredExtension)
        {
            throw new ContentException($"\"{fileName}\" must be a .{requiredExtension} file");
        }
        var bytes = ReadBytes(Path.Combine(folder, fileName), MaxImageBytes);
        // The extension picks the type and the leading bytes must agree, so a GIF renamed to x.png
        // is refused. Nothing beyond the signature is decoded.
        var (type, ok) = extension switch
        {
            "png" => ("image/png", bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])),
            "gif" => ("image/gif", bytes.AsSpan().StartsWith("GIF87a"u8) || bytes.AsSpan().StartsWith("GIF89a"u8)),
            "jpg" or "jpeg" => ("image/jpeg", bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])),
            _ => ("", false),
        };
        if (!ok)
        {
            throw new ContentException($"\"{fileName}\" is not a PNG, GIF or JPEG image of its extension");
        }
        // The first 16 hex digits are 64 bits of the SHA-256. They serve both the name and the
        // ETag, so the two change together with the bytes.
        var hash = Convert.ToHexStringLower(SHA256.HashData(bytes))[..16];
        // With stem "creative-a1", a .jpeg file is named "creative-a1-", the 16 digits, then
        // ".jpg".
        var name = $"{stem}-{hash}.{(extension == "jpeg" ? "jpg" : extension)}";
        return new ImageBlob(name, type, bytes, $"\"{hash}\"");
    }

    private static JsonDocument ReadJson(string file)
    {
        var bytes = ReadBytes(file, MaxJsonBytes);
        // The parser does not accept a leading byte order mark in a byte buffer, so it is cut off
        // first.
        var doc = JsonDocument.Parse(StripBom(bytes), Strict);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            // The caller never receives this document and so cannot dispose it; on success,
            // disposal is the caller's duty.
            doc.Dispose();
            throw new ContentException("expected a JSON object");
        }
        return doc;
    }

    internal static byte[] ReadBytes(string file, long limit)
    {
        // The sharing flags let an editor or copy tool write, replace or delete the file while it
        // is open here.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > limit)
        {
            throw new ContentException($"larger than {limit} bytes");
        }
        var bytes = new byte[stream.Length];
        // If the file shrinks after its length was taken, this throws EndOfStreamException, an
        // IOException, which the loaders catch and log.
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Returns a view three bytes into the same array, not a copy, so the array must stay unchanged
    /// while the view is in use.
    /// </summary>
    internal static ReadOnlyMemory<byte> StripBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;

    private static string RequiredText(JsonElement element, string name, int max) =>
        OptionalText(element, name, max) ?? throw new ContentException($"\"{name}\" is missing");

    /// <summary>
    /// Null stands for absent, JSON null, an empty string, or an element that is not an object;
    /// RequiredText reports all of these as missing. A value of another type throws instead.
    /// </summary>
    private static string? OptionalText(JsonElement element, string name, int max)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new ContentException($"\"{name}\" must be text");
        }
        var text = value.GetString()!;
        if (text.Length == 0)
        {
            return null;
        }
        // Length counts UTF-16 units, so an emoji outside the basic plane takes two of the allowed
        // characters. Text is not trimmed.
        return text.Length <= max ? text : throw new ContentException($"\"{name}\" is longer than {max} characters");
    }

    /// <summary>
    /// The code stays text and is never parsed, so "007.json" is stored under "007" and does not
    /// answer for "7".
    /// </summary>
    private static bool IsVersionCode(string text) => text.Length is > 0 and <= 10 && text.All(char.IsAsciiDigit);

    /// <summary>
    /// Needs "#" and exactly six hex digits: "#3366cc" passes, the short form "#fff" does not.
    /// </summary>
    private static bool IsColour(string text) =>
        text.Length == 7 && text[0] == '#' && text.Skip(1).All(char.IsAsciiHexDigit);
}

/// <summary>A content file that cannot be served as it is.</summary>
public sealed class ContentException(string message) : Exception(message);
