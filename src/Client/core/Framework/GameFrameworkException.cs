namespace QVFramework;

/// <summary>The framework's error type: misuse of an API (missing argument or helper, wrong call order).</summary>
public class GameFrameworkException : Exception
{
    public GameFrameworkException()
    {
    }

    public GameFrameworkException(string message)
        : base(message)
    {
    }

    public GameFrameworkException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
