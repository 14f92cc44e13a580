namespace Stage;

/// <summary>The desktop's language, as "language_REGION" ("zh_CN"), from the locale variables of the process.</summary>
public static class SystemLanguage
{
    /// <summary>LC_ALL, else LC_MESSAGES, else LANG, without its encoding and modifier; empty when none is set.</summary>
    public static string Current()
    {
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value))
            {
                return Parse(value);
            }
        }

        return string.Empty;
    }

    /// <summary>"zh_CN.UTF-8" and "sr_RS@latin" lose what follows "." or "@"; "C" and "POSIX" name no language.</summary>
    public static string Parse(string? locale)
    {
        if (string.IsNullOrEmpty(locale))
        {
            return string.Empty;
        }

        int end = locale.IndexOfAny(['.', '@']);
        string code = end < 0 ? locale : locale[..end];
        return code is "C" or "POSIX" ? string.Empty : code;
    }
}
