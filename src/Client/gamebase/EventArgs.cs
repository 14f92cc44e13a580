/*
 * Carries an array of event values and renders it as text, and declares three exception types that
 * add only a message to Exception.
 */
using System.Globalization;

namespace ZN.Base;

/// <summary>An argument bag for events whose listeners take a variable set of values.</summary>
public class EventArgs
{
    public EventArgs(params object?[]? args) => Args = args;

    public object?[]? Args { get; set; }

    public override string ToString()
    {
        // Passing a bare null leaves Args null and passing nothing leaves it empty; both give this
        // text.
        if (Args is not { Length: > 0 } args)
        {
            return "no params";
        }

        if (args.Length == 1)
        {
            return Text(args[0]);
        }

        // A null entry becomes empty text but keeps its comma: 1, null, 2.5 gives "1,,2.5".
        return string.Join(",", args.Select(Text));
    }

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}

public class AddListenerExpection : Exception
{
    public AddListenerExpection(string message) : base(message)
    {
    }
}

public class RemoveListenerExpection : Exception
{
    public RemoveListenerExpection(string message) : base(message)
    {
    }
}

public class InvalidTypeExpection : Exception
{
    public InvalidTypeExpection(string message) : base(message)
    {
    }
}
