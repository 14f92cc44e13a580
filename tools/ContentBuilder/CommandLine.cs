/*
 * Parse walks the arguments once and sorts them into value lists by name and into positionals;
 * All, Single and Required then read those lists, and differ in what an absent name gives: an
 * empty list, null or an exception.
 */
namespace ContentBuilder;

/// <summary>"--name value" options (a name may repeat) and positional arguments.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, List<string>> values = new(StringComparer.Ordinal);

    public List<string> Positional { get; } = new();

    public static CommandLine Parse(IEnumerable<string> args)
    {
        var line = new CommandLine();
        using var e = args.GetEnumerator();
        while (e.MoveNext())
        {
            string arg = e.Current;
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                string name = arg[2..];
                // The next argument becomes the value whatever it looks like, so "--a --b" stores
                // "--b" under "a".
                if (!e.MoveNext())
                {
                    throw new ArgumentException($"--{name} needs a value.");
                }
                if (!line.values.TryGetValue(name, out var list))
                {
                    line.values[name] = list = new List<string>();
                }
                list.Add(e.Current);
            }
            else
            {
                line.Positional.Add(arg);
            }
        }
        return line;
    }

    public IReadOnlyList<string> All(string name) => values.TryGetValue(name, out var list) ? list : [];

    /// <summary>
    /// The last value wins: "--out x --out y" gives "y". Parse adds a value to each list it
    /// creates, so the index from the end cannot fail.
    /// </summary>
    public string? Single(string name) => values.TryGetValue(name, out var list) ? list[^1] : null;

    public string Required(string name) => Single(name) ?? throw new ArgumentException($"--{name} is missing.");
}
