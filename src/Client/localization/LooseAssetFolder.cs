/*
 * Loads fonts, materials and the settings asset from files under one root folder and shares each
 * loaded object among its callers. LoadAssetSync looks in byAddress first; on a miss, Locate turns
 * the address into a file path and Read builds the object, which is then entered with a count of
 * one. LoadAssetAsync takes the same path after yielding. Each successful load needs one matching
 * Release, which finds the entry by the object itself.
 */
using System.Globalization;
using Newtonsoft.Json;
using Stage;

namespace QVFramework.Localization;

/// <summary>
/// Localisation assets as loose files below one folder: an address names a file without its extension
/// (".ttf" or ".otf" for a font, ".json" for a material or the settings asset). Each address is loaded once
/// and counted; the last release unloads it. Addresses that would leave the folder name no asset.
/// </summary>
internal sealed class LooseAssetFolder : ILocalizationAssets
{
    private static readonly string[] FontExtensions = [".ttf", ".otf"];
    private static readonly string[] JsonExtensions = [".json"];

    private readonly string root;
    /// <summary>
    /// Holds successful loads only, so a failed address is looked up on disk again at the next
    /// request. Keys compare case-sensitively and exactly as given.
    /// </summary>
    private readonly Dictionary<string, Entry> byAddress = new(StringComparer.Ordinal);

    public LooseAssetFolder(string root)
    {
        // Made absolute because Locate compares full paths against this prefix.
        this.root = Path.GetFullPath(root);
    }

    /// <summary>Times the asset at the address was handed out and not yet released.</summary>
    public int ReferenceCount(string address) => byAddress.TryGetValue(address, out Entry? entry) ? entry.Count : 0;

    /// <summary>Completes in a later frame, as a real asset load does.</summary>
    public async Task<T?> LoadAssetAsync<T>(string address)
        where T : class
    {
        await Task.Yield();
        return LoadAssetSync<T>(address);
    }

    public T? LoadAssetSync<T>(string address)
        where T : class
    {
        if (byAddress.TryGetValue(address, out Entry? entry))
        {
            // The type of the first load decides: asking for a loaded Material as a FontAsset
            // gives null and leaves the count as it was.
            if (entry.Asset is not T known)
            {
                StageLog.Error($"asset {address} is not a {typeof(T).Name}");
                return null;
            }

            entry.Count++;
            return known;
        }

        string? file = Locate(address, typeof(T) == typeof(FontAsset) ? FontExtensions : JsonExtensions);
        if (file == null)
        {
            StageLog.Error($"asset {address} not found");
            return null;
        }

        T? asset;
        try
        {
            // A listed exception becomes a logged error and a null result; other exceptions reach
            // the caller.
            asset = (T?)Read(typeof(T), file, address);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or FormatException or NotSupportedException)
        {
            StageLog.Error($"asset {address} cannot be read: {e.Message}");
            return null;
        }

        // A JSON file holding just null yields no object. Nothing is entered then, so there is
        // nothing to release.
        if (asset != null)
        {
            byAddress[address] = new Entry(asset);
        }

        return asset;
    }

    /// <summary>
    /// Looks for a file of either kind without opening it, so true does not promise that the
    /// content can be read.
    /// </summary>
    public bool CheckAssetsValid(string address) =>
        Locate(address, FontExtensions) != null || Locate(address, JsonExtensions) != null;

    public void Release(object? asset)
    {
        if (asset == null)
        {
            return;
        }

        // The caller hands back the object, not its address, so the entries are searched by
        // reference. An object that is not in the table is ignored.
        foreach ((string address, Entry entry) in byAddress)
        {
            if (!ReferenceEquals(entry.Asset, asset))
            {
                continue;
            }

            if (--entry.Count == 0)
            {
                // Removing inside the loop is fine because the method returns before the
                // enumeration moves on.
                byAddress.Remove(address);
                switch (asset)
                {
                    case FontAsset font:
                        font.Unload();
                        break;
                    case Material material:
                        material.Unload();
                        break;
                }
            }

            return;
        }
    }

    private static object? Read(Type type, string file, string address)
    {
        // "Fonts/en/Title" gives "Title"; without a slash LastIndexOf is -1, so the whole address
        // is the name.
        string name = address[(address.LastIndexOf('/') + 1)..];
        if (type == typeof(FontAsset))
        {
            return new FontAsset(name, File.ReadAllBytes(file));
        }

        string json = File.ReadAllText(file);
        if (type == typeof(Material))
        {
            MaterialFile? m = JsonConvert.DeserializeObject<MaterialFile>(json);
            return m == null ? null : new Material(name)
            {
                FaceColor = ParseColor(m.FaceColor, Color.White),
                OutlineColor = ParseColor(m.OutlineColor, Color.Black),
                OutlineWidth = m.OutlineWidth,
                SizeScale = m.SizeScale,
            };
        }

        return JsonConvert.DeserializeObject(json, type);
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    private static Color ParseColor(string? text, Color fallback)
    {
        if (string.IsNullOrEmpty(text))
        {
            return fallback;
        }

        string hex = text.TrimStart('#');
        if (hex.Length is not (6 or 8))
        {
            throw new FormatException("colour " + text + " is not #RRGGBB or #RRGGBBAA");
        }

        uint value = uint.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // With eight digits the last two are alpha: "#FF000080" splits into 0xFF0000 and 0x80.
        return hex.Length == 6 ? Color.FromHex(value) : Color.FromHex(value >> 8, (byte)value);
    }

    private string? Locate(string address, string[] extensions)
    {
        // A rooted address is refused because Path.Combine would then drop the root.
        if (string.IsNullOrEmpty(address) || address.Any(char.IsControl) || Path.IsPathRooted(address)
            || address.Split('/', '\\').Any(part => part == ".."))
        {
            return null;
        }

        string bare = Path.GetFullPath(Path.Combine(root, address));
        // The separator belongs to the prefix: with root "/data/loc", a path under "/data/loc2"
        // must not match.
        if (!bare.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        // The order of the array decides, so a .ttf wins over an .otf of the same name.
        foreach (string extension in extensions)
        {
            if (File.Exists(bare + extension))
            {
                return bare + extension;
            }
        }

        return null;
    }

    private sealed class Entry(object asset)
    {
        public object Asset { get; } = asset;

        /// <summary>
        /// Starts at one because the load that creates the entry also hands the asset out.
        /// </summary>
        public int Count { get; set; } = 1;
    }

    private sealed class MaterialFile
    {
        public string? FaceColor { get; set; }

        public string? OutlineColor { get; set; }

        public float OutlineWidth { get; set; }

        public float SizeScale { get; set; } = 1f;
    }
}
