/*
 * Reports mismatched listener types and failing listeners in the event router.
 */
namespace QV.Foundations.Event;

public class EventException : Exception
{
    public EventException(string message)
        : base(message)
    {
    }
}
