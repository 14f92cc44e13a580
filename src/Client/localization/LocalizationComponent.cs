/*
 * Loads and checks a settings asset, picks a start language and swaps fonts and materials whenever
 * the language changes. Init must succeed first: until then changes are ignored and the language
 * getter logs an error. Changes queue up behind one another; each loads the new language into
 * fresh caches while the old ones are kept, then either releases the old assets or rolls back to
 * them. Texts get their fonts through TextLocalization, which also calls back into GetMaterialFunc
 * for materials. Registered listeners run at the end of a change.
 */
using QV.Localize;
using QVEngineUtil;
using Stage;

namespace QVFramework.Localization;

/// <summary>
/// Chooses the player's language, keeps it in the preferences and gives every localised tag the fonts and
/// materials of that language. Reached through <see cref="Localization"/>. Main thread only.
/// </summary>
internal sealed class LocalizationComponent : IGameFrameworkComponent
{
    private const string languageSaveKey = "Locale";

    /// <summary>
    /// A code's place in its row decides its number, so inserting or reordering codes renumbers
    /// those after it. The first code, "en", has number 0, which is also the answer for no
    /// language.
    /// </summary>
    private static readonly string[][] LanguageRows =
    [
        ["en", "cn", "fr", "it", "de", "es", "nl", "ru", "ko", "ja", "hu", "pt", "ar", "zh", "tr", "th", "ms", "vi", "id", "be", "bg", "ca"],
        ["cs", "da", "et", "fo", "fi", "el", "he", "is", "eu", "lv", "lt", "nb", "pl", "ro", "sh", "sk", "sl", "sv"],
        ["uk", "af", "sa", "se", "sq", "sw", "syr", "ta", "te", "tl", "tn", "ts", "tt", "ur", "uz", "qu", "gu", "ps", "pa", "hi"],
        ["xh", "hy", "fa", "ka", "kk", "kn", "kok", "az", "ky", "dv", "mi", "mk", "mn", "mr", "mt", "cy", "ns", "eo", "hr", "gl"],
    ];

    /// <summary>
    /// The number of each row's first code. The rows cover 0 to 21, 23 to 40, 41 to 60 and 61 to
    /// 80, so 22 belongs to no code. The second and third rows fill their ranges: one more code
    /// there would share its number with the next row's first.
    /// </summary>
    private static readonly int[] RowStarts = [0, 23, 41, 61];

    /// <summary>
    /// Also serves as the list of supported codes: a language missing here is refused even when it
    /// has fonts configured.
    /// </summary>
    private readonly Dictionary<string, int> languageTypeDic = BuildLanguageTable();
    /// <summary>
    /// Language code, then tag, to a font entity whose FontPath is already the full address.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, FontSettingsEntity>> localeFontConfigData = new(StringComparer.Ordinal);
    /// <summary>
    /// Tag to the short name of its loaded font, which is a part of the material addresses.
    /// </summary>
    private readonly Dictionary<string, string> cacheFontNameDic = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Func<Task?>> languageChangedEventDic = new();
    /// <summary>
    /// The current language's font for each tag. A change replaces the dictionary instead of
    /// clearing it, so the old one survives for a rollback.
    /// </summary>
    private Dictionary<string, FontAsset> cacheFontDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Tag, then material name, to material. A null value records a load that failed, so it is not
    /// tried again while this cache lasts.
    /// </summary>
    private Dictionary<string, Dictionary<string, Material?>> cacheMaterialDic = new(StringComparer.Ordinal);
    private string defaultLanguage = "en";
    private LocalizationConfig? configData;
    /// <summary>
    /// Null until a first change begins. It already names the new language while that one is
    /// loading, and goes back if the change fails.
    /// </summary>
    private string? currentLanguageCode;
    /// <summary>
    /// Set once the settings are checked and read; Release leaves it set.
    /// </summary>
    private bool init;
    private Func<string?>? getSystemLanguage;
    private ILocalizationAssets? assets;

    // Changes run one after another: a change started while another awaits waits for it to finish.
    private Task changeTail = Task.CompletedTask;

    /// <summary>Where settings, fonts and materials come from; by default the asset manager.</summary>
    internal ILocalizationAssets Assets
    {
        get => assets ??= new ManagedLocalizationAssets();
        // Replace the source only while no assets are held, since they are released through
        // whichever source is set at that time.
        set => assets = value;
    }

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
    }

    public void Shutdown() => Release();

    public async Task Init(string configPath, Func<string?>? systemLanguageGetter)
    {
        if (init || !Engine.IsPlaying)
        {
            return;
        }

        getSystemLanguage = systemLanguageGetter;
        configData = await Assets.LoadAssetAsync<LocalizationConfig>(configPath);
        if (configData == null)
        {
            QVLog.Error("请先配置 LocalizationConfig");
            return;
        }

        string? missing = FindMissingValue(configData);
        if (missing != null)
        {
            QVLog.Error("配置 LocalizationConfig 的值为空: " + missing);
            return;
        }

        foreach (string tag in configData.Tags)
        {
            TextLocalization.InitTag(tag);
        }

        defaultLanguage = configData.DefaultLanguage;
        foreach (FontLanguageSettings language in configData.FontLanguageList)
        {
            if (localeFontConfigData.ContainsKey(language.LanguageCode))
            {
                QVLog.Error("配置 LocalizationConfig 的语言重复");
                return;
            }

            Dictionary<string, FontSettingsEntity> byTag = new(StringComparer.Ordinal);
            localeFontConfigData.Add(language.LanguageCode, byTag);
            foreach (FontSettingsEntity entity in language.FontList)
            {
                // The full address is written to a copy, so the loaded settings asset keeps its
                // relative path. Root "A", language "en", folder "Fonts" and path "x" join to
                // "A/en/Fonts/x".
                FontSettingsEntity clone = entity.Clone();
                if (byTag.ContainsKey(clone.Tag))
                {
                    QVLog.Error("配置 LocalizationConfig 的tag重复");
                    return;
                }

                byTag.Add(clone.Tag, clone);
                clone.FontPath = JoinAddress(configData.RootPath, language.LanguageCode, configData.FontsFolderName, entity.FontPath);
            }
        }

        // Must be set before the first change, which would otherwise return without doing
        // anything.
        init = true;
        TextLocalization.SetGetMaterialFunc(GetMaterialFunc);
        await ChangeLanguageAsync(ChooseStartLanguage());
    }

    // A settings asset may carry nulls where lists, codes and tags belong: named here before anything is read.
    private static string? FindMissingValue(LocalizationConfig config)
    {
        if (config.Tags == null || config.Tags.Contains(null!))
        {
            return "Tags";
        }

        if (config.FontLanguageList == null)
        {
            return "FontLanguageList";
        }

        foreach (FontLanguageSettings? language in config.FontLanguageList)
        {
            if (language == null || language.LanguageCode == null)
            {
                return "LanguageCode";
            }

            if (language.FontList == null || language.FontList.Contains(null!))
            {
                return "FontList";
            }

            // Null entities were ruled out just above, so reading Tag here cannot fail. A null
            // material list is not reported, because PreloadMaterials accepts one.
            if (language.FontList.Any(entity => entity.Tag == null))
            {
                return "Tag";
            }
        }

        return null;
    }

    /// <summary>The saved language when supported; else the system's; else the default where the chosen one has no fonts.</summary>
    internal string ChooseStartLanguage()
    {
        string code = Preferences.GetString(languageSaveKey, string.Empty);
        // A saved code that is no longer in the table counts as none saved, so the system is asked
        // instead.
        if (!languageTypeDic.ContainsKey(code))
        {
            code = string.Empty;
        }

        if (code.Length == 0)
        {
            code = FromSystemLanguage(getSystemLanguage?.Invoke());
        }

        // The default is returned without a check of its own; if it has no fonts, the change that
        // follows logs an error and is refused.
        return localeFontConfigData.ContainsKey(code) ? code : defaultLanguage;
    }

    public void ChangeLanguage(string code, Action? changeComplete) => _ = ChangeAndComplete(code, changeComplete);

    /// <summary>Runs after any change still under way; the two never interleave.</summary>
    public async Task ChangeLanguageAsync(string code)
    {
        // Reading the tail and replacing it happen with no await between, so calls line up in the
        // order they were made: with A running, B waits for A and C waits for B. Listeners run
        // inside a change, so a listener must not await a new one: each would wait for the other.
        Task previous = changeTail;
        // Continuations run asynchronously, so the next change does not start inside this one's
        // finally block.
        TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        changeTail = done.Task;
        try
        {
            await previous;
            await ChangeNowAsync(code);
        }
        finally
        {
            // Completed also after an error, so a failed change neither blocks the next one nor
            // passes its exception on to it.
            done.SetResult();
        }
    }

    public string GetCurrentLanguage()
    {
        if (!init)
        {
            QVLog.Error("请先调用Localization.Init初始化本地化组件");
            return "en";
        }

        return currentLanguageCode ?? string.Empty;
    }

    /// <summary>The table number of the current language; 0 while none is applied or the code is unknown.</summary>
    public int GetCurrentLanguageNumber() => languageTypeDic.TryGetValue(GetCurrentLanguage(), out int number) ? number : 0;

    public void RegisterLocalize(int instanceId, Func<Task?> action)
    {
        // The action is not run now; it first runs with the next change.
        languageChangedEventDic.TryAdd(instanceId, action);
    }

    public void UnRegisterLocalize(int instanceId)
    {
        languageChangedEventDic.Remove(instanceId);
    }

    public bool SetTextMaterial(UiText textComp, string? matName)
    {
        string tag = textComp.Owner.Tag;
        // An unconfigured tag is the only case that returns false. A material that cannot be found
        // still returns true, with the font's default material when the tag has a live font.
        if (configData == null || !configData.Tags.Contains(tag))
        {
            QVLog.Error("[localization]SetTextMaterial invalid tag ：" + tag);
            return false;
        }

        if (!string.IsNullOrEmpty(matName) && GetMaterialFunc(tag, matName) is { } material && Live.IsAlive(material))
        {
            textComp.SharedMaterial = material;
            return true;
        }

        if (cacheFontDic.TryGetValue(tag, out FontAsset? font) && Live.IsAlive(font))
        {
            textComp.SharedMaterial = font.DefaultMaterial;
        }

        return true;
    }

    /// <summary>The hook's material getter: the cached material, else one loaded at once when the address exists.</summary>
    internal Material? GetMaterialFunc(string tag, string materialName)
    {
        if (cacheMaterialDic.TryGetValue(tag, out Dictionary<string, Material?>? byName) && byName.TryGetValue(materialName, out Material? cached))
        {
            return cached;
        }

        // Without a loaded font for the tag there is no font name to build the address from.
        if (!cacheFontNameDic.TryGetValue(tag, out string? fontName))
        {
            return null;
        }

        string address = MaterialAddress(fontName, materialName);
        // A missing address is not remembered, so each call for it checks again.
        if (!Assets.CheckAssetsValid(address))
        {
            return null;
        }

        Material? material = Assets.LoadAssetSync<Material>(address);
        // A failed load is stored as null, and the lookup above then returns that null.
        MaterialsOf(cacheMaterialDic, tag).Add(materialName, material);
        return material;
    }

    public void Release()
    {
        if (!init)
        {
            return;
        }

        // Font names, language and listeners stay, so GetMaterialFunc can still build addresses
        // and load materials again afterwards.
        ReleaseCaches(cacheFontDic, cacheMaterialDic);
        cacheFontDic.Clear();
        cacheMaterialDic.Clear();
    }

    /// <summary>Joins address parts with "/", skipping empty ones; a part that starts with "/" starts afresh.</summary>
    internal static string JoinAddress(params string?[] parts)
    {
        string joined = string.Empty;
        foreach (string? part in parts)
        {
            if (string.IsNullOrEmpty(part))
            {
                continue;
            }

            // "a", "b/" and "c" give "a/b/c", with no doubled slash; "a", "/b" and "c" give
            // "/b/c", because the second part drops what came before it.
            if (part[0] == '/' || joined.Length == 0)
            {
                joined = part;
            }
            else
            {
                joined = joined[^1] == '/' ? joined + part : joined + "/" + part;
            }
        }

        return QVUtility.Path.GetRegularPath(joined)!;
    }

    private string FromSystemLanguage(string? system)
    {
        // A desktop with no locale set gives nothing; that is the default language, not a failure.
        if (string.IsNullOrEmpty(system))
        {
            return defaultLanguage;
        }

        // Only the form with exactly one underscore is understood: "fr_FR" gives "fr", "zh_TW"
        // gives "zh" and "zh_CN" gives "cn", while "fr" or "zh_Hans_CN" gives the default
        // language.
        string[] parts = system.Split('_');
        if (parts.Length != 2)
        {
            return defaultLanguage;
        }

        return parts[1] == "CN" ? "cn" : parts[0];
    }

    private async Task ChangeAndComplete(string code, Action? changeComplete)
    {
        try
        {
            await ChangeLanguageAsync(code);
            // Inside the try, so an error raised by the callback is reported as well instead of
            // being lost with the discarded task.
            changeComplete?.Invoke();
        }
        catch (Exception e)
        {
            UnobservedErrors.Report(e);
        }
    }

    private async Task ChangeNowAsync(string code)
    {
        if (!init)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(code);
        if (!languageTypeDic.ContainsKey(code))
        {
            QVLog.Error("[localization]不支持的多语言Code:" + code);
            return;
        }

        if (!localeFontConfigData.TryGetValue(code, out Dictionary<string, FontSettingsEntity>? byTag))
        {
            QVLog.Error("[localization]所选的语言没有配置 语言Code:" + code);
            return;
        }

        // Choosing the current language again loads and saves nothing, but the listeners still
        // run.
        if (code == currentLanguageCode)
        {
            await InvokeListeners();
            return;
        }

        TextLocalization.ReleaseCache();
        string? previousCode = currentLanguageCode;
        Dictionary<string, FontAsset> previousFonts = cacheFontDic;
        Dictionary<string, Dictionary<string, Material?>> previousMaterials = cacheMaterialDic;
        // The names are copied because their dictionary is cleared in place, while the two asset
        // caches are swapped for new ones.
        Dictionary<string, string> previousNames = new(cacheFontNameDic, StringComparer.Ordinal);
        // Set before any loading, because MaterialAddress reads it to find the new language's
        // materials.
        currentLanguageCode = code;
        cacheFontDic = new(StringComparer.Ordinal);
        cacheMaterialDic = new(StringComparer.Ordinal);
        cacheFontNameDic.Clear();

        // Stays false through every early return and every exception in the loop, and the finally
        // block then rolls back. One tag without an entity or a font therefore undoes the whole
        // change.
        bool applied = false;
        try
        {
            foreach (string tag in configData!.Tags)
            {
                if (!byTag.TryGetValue(tag, out FontSettingsEntity? entity))
                {
                    QVLog.Error("[localization]没有找到对应的字体设置,语言Code:" + code + ",Tag:" + tag);
                    return;
                }

                FontAsset? font = await Assets.LoadAssetAsync<FontAsset>(entity.FontPath);
                if (font == null)
                {
                    QVLog.Error("[localization]没有加载到对应的字体,fontPath:" + entity.FontPath);
                    return;
                }

                string fontName = ManagedLocalizationAssets.ShortName(font.Name);
                // Cached before the materials load, so a rollback also releases this font if that
                // step raises.
                cacheFontDic.Add(tag, font);
                cacheFontNameDic[tag] = fontName;
                await PreloadMaterials(tag, entity, fontName);
                // Comes after the materials, so they are already cached when the texts receive the
                // font.
                TextLocalization.OnLocalize(tag, font);
            }

            // Set before saving and before the listeners: an error there still reaches the caller,
            // but the new language stays.
            applied = true;
            Preferences.SetString(languageSaveKey, code);
            Preferences.Save();
            await InvokeListeners();
        }
        finally
        {
            if (applied)
            {
                // The previous language's assets go also when a listener raised: nothing refers to them any more.
                ReleaseCaches(previousFonts, previousMaterials);
            }
            else
            {
                RollBack(previousCode, previousFonts, previousMaterials, previousNames);
            }
        }
    }

    /// <summary>A change that stopped part-way: the partly loaded language goes and the texts get the previous fonts back.</summary>
    private void RollBack(
        string? previousCode,
        Dictionary<string, FontAsset> previousFonts,
        Dictionary<string, Dictionary<string, Material?>> previousMaterials,
        Dictionary<string, string> previousNames)
    {
        // The fields still point at the partly filled caches here, so this must come before they
        // are swapped back.
        ReleaseCaches(cacheFontDic, cacheMaterialDic);
        cacheFontDic = previousFonts;
        cacheMaterialDic = previousMaterials;
        cacheFontNameDic.Clear();
        foreach ((string tag, string name) in previousNames)
        {
            cacheFontNameDic[tag] = name;
        }

        currentLanguageCode = previousCode;
        TextLocalization.ReleaseCache();
        // The previous fonts were never released, so they are handed out again without loading.
        // After a failed first change there are none, and the language is null again.
        foreach ((string tag, FontAsset font) in previousFonts)
        {
            TextLocalization.OnLocalize(tag, font);
        }
    }

    private async Task PreloadMaterials(string tag, FontSettingsEntity entity, string fontName)
    {
        if (entity.FontMaterialPath == null)
        {
            return;
        }

        foreach (string materialName in entity.FontMaterialPath)
        {
            string address = MaterialAddress(fontName, materialName);
            // A name without an asset is skipped without a log entry, and the change goes on.
            if (!Assets.CheckAssetsValid(address))
            {
                continue;
            }

            Material? material = await Assets.LoadAssetAsync<Material>(address);
            // Names must not repeat within one entity: adding the same one twice raises, which
            // rolls the change back.
            MaterialsOf(cacheMaterialDic, tag).Add(materialName, material);
        }
    }

    /// <summary>Listeners in registration order, each awaited before the next; one that registers another meanwhile is not disturbed.</summary>
    private async Task InvokeListeners()
    {
        // A listener removed during the round still runs in it, and one added waits for the next.
        // If one raises, those after it are skipped.
        Func<Task?>[] snapshot = [.. languageChangedEventDic.Values];
        foreach (Func<Task?> listener in snapshot)
        {
            if (listener?.Invoke() is { } task)
            {
                await task;
            }
        }
    }

    /// <summary>
    /// Needs the settings and the current language. Root "A", language "en", folder "Mats", font
    /// "F" and material "M" join to "A/en/Mats/F/M".
    /// </summary>
    private string MaterialAddress(string fontName, string materialName) =>
        JoinAddress(configData!.RootPath, currentLanguageCode, configData.MaterialFolderName, fontName, materialName);

    /// <summary>
    /// Releases once per cache entry, matching one load per entry: a font used by two tags was
    /// loaded twice and is released twice. The dictionaries are not emptied, so the caller must
    /// clear or drop them, or the same assets could be released again.
    /// </summary>
    private void ReleaseCaches(Dictionary<string, FontAsset> fonts, Dictionary<string, Dictionary<string, Material?>> materials)
    {
        foreach (Dictionary<string, Material?> byName in materials.Values)
        {
            foreach (Material? material in byName.Values)
            {
                Assets.Release(material);
            }
        }

        foreach (FontAsset font in fonts.Values)
        {
            Assets.Release(font);
        }
    }

    private static Dictionary<string, Material?> MaterialsOf(Dictionary<string, Dictionary<string, Material?>> cache, string tag)
    {
        if (!cache.TryGetValue(tag, out Dictionary<string, Material?>? byName))
        {
            byName = new Dictionary<string, Material?>(StringComparer.Ordinal);
            cache.Add(tag, byName);
        }

        return byName;
    }

    private static Dictionary<string, int> BuildLanguageTable()
    {
        Dictionary<string, int> table = new(StringComparer.Ordinal);
        for (int row = 0; row < LanguageRows.Length; row++)
        {
            for (int i = 0; i < LanguageRows[row].Length; i++)
            {
                // "cs" opens the second row and gets 23 + 0 = 23. A code listed twice raises here,
                // which makes creating the component fail.
                table.Add(LanguageRows[row][i], RowStarts[row] + i);
            }
        }

        return table;
    }
}
