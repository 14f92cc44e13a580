/*
 * Wraps one integer in an object; count is 0 until set.
 */
namespace QV.NativeCore.Config;

public class IntArgument
{
    public int count;
}
