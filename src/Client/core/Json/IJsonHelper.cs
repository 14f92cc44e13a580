/*
 * Declares the JSON conversions that callers reach through a replaceable helper.
 */
namespace QVFramework;

public static partial class QVUtility
{
    public static partial class Json
    {
        /// <summary>The replaceable converter behind <see cref="Json"/>.</summary>
        public interface IJsonHelper
        {
            string ToJson(object obj);

            T ToObject<T>(string json);

            /// <summary>
            /// JsonHelper reads JSON objects in object-typed members as string-keyed maps here.
            /// </summary>
            T ToObjectBeta<T>(string json);

            T ToObject<T>(Stream json);

            object? ToObject(Type objectType, string json);
        }
    }
}
