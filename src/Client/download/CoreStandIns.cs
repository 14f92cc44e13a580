// Temporary stand-ins for framework and platform types that are still being written on other branches.
// This file is deleted when those land on main.
namespace QVFramework
{
    public interface IReference
    {
        void Clear();
    }

    public static class ReferencePool
    {
        public static T Acquire<T>() where T : class, IReference, new() => new T();

        public static void Release(IReference reference) => reference.Clear();
    }

    public abstract class GameFrameworkEventArgs : EventArgs, IReference
    {
        public abstract void Clear();
    }

    public class GameFrameworkException : Exception
    {
        public GameFrameworkException() { }
        public GameFrameworkException(string message) : base(message) { }
        public GameFrameworkException(string message, Exception inner) : base(message, inner) { }
    }
}

namespace Platform
{
    public static class Log
    {
        public static void Info(string message) => Console.Error.WriteLine(message);
        public static void Warning(string message) => Console.Error.WriteLine(message);
        public static void Error(string message) => Console.Error.WriteLine(message);
        public static void Exception(Exception exception) => Console.Error.WriteLine(exception);
    }
}
