/*
 * Gives the network code an exception type that adds no data of its own.
 */
namespace QV.UNet;

public class UNetException : Exception
{
    public UNetException()
    {
    }

    public UNetException(string message) : base(message)
    {
    }

    public UNetException(string message, Exception inner) : base(message, inner)
    {
    }
}
