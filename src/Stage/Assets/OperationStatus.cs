/*
 * Gives an operation's state; any value other than None counts as done.
 */
namespace Stage;

public enum OperationStatus
{
    None = 0,
    Succeeded = 1,
    Failed = 2,
}
