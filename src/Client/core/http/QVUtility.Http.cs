/*
 * Passes HTTP requests to the helper installed for the current engine host, so callers need not
 * know the transport. SetHttpHelper has to run first: until then a send logs NoHelperError,
 * returns null and does not call the callback. The helper and the resolver live in a HelperSlot
 * fetched from the host. Most overloads go through Forward, while the one taking header text
 * parses it and calls the helper itself.
 */
using Stage;
using System.Net;

namespace QVFramework;

public static partial class QVUtility
{
    /// <summary>The framework's HTTP facade over a replaceable helper.</summary>
    public static class Http
    {
        /// <summary>The host resolver set by the network client (the current host's); stored for helpers that want it.</summary>
        public static Func<string, int, Func<List<IPAddress>, int, string>, bool>? m_DnsResolver
        {
            // The volatile read and write let one thread use a resolver that another thread has
            // just set; the helper is handled the same way.
            get => Volatile.Read(ref Slot.DnsResolver);
            set => Volatile.Write(ref Slot.DnsResolver, value);
        }

        internal const string NoHelperError = "QVUtility.Http did not have valid HttpHelper, please call SetHttpHelper first";

        /// <summary>The current engine host's helper.</summary>
        public static IHttpHelper? HttpHelper => Volatile.Read(ref Slot.Helper);

        public static void SetHttpHelper(IHttpHelper? httpHelper) => Volatile.Write(ref Slot.Helper, httpHelper);

        public static void SetDnsResolver(Func<string, int, Func<List<IPAddress>, int, string>, bool>? resolver) =>
            m_DnsResolver = resolver;

        /// <summary>
        /// Looked up on every access and not kept in a static field, so the helper follows
        /// whichever host is current.
        /// </summary>
        private static HelperSlot Slot => Engine.Host.Get<HelperSlot>();

        public static object? SendRequest(HTTPMethods method, string url, Action<int, string, string>? callback) =>
            Forward(method, url, null, null, callback, false);

        public static object? SendRequest(HTTPMethods method, string url, Dictionary<string, string>? header,
            Action<int, string, string>? callback) =>
            Forward(method, url, header, null, callback, false);

        public static object? SendUrlEncodedRequest(HTTPMethods method, string url, Dictionary<string, string>? header,
            string? data, Action<int, string, string>? callback) =>
            Forward(method, url, header, data, callback, true);

        /// <summary>Sends with the header map read from a JSON object text (none when empty).</summary>
        public static object? SendRequest(HTTPMethods method, string url, string? headerJson, string? data,
            Action<int, string, string>? callback)
        {
            var helper = HttpHelper;
            if (helper == null)
            {
                StageLog.Error(NoHelperError);
                return null;
            }

            // Empty text gives null and not an empty map. The difference matters:
            // EngineHttpRequestManager picks a Post's body format by whether a map is present.
            var header = string.IsNullOrEmpty(headerJson) ? null : Json.ToObject<Dictionary<string, string>>(headerJson);
            return helper.SendRequest(method, url, header, data, callback, false);
        }

        private static object? Forward(HTTPMethods method, string url, Dictionary<string, string>? header, string? data,
            Action<int, string, string>? callback, bool urlEncoded)
        {
            // Read once into a local, so the null check and the call use the same helper even if
            // another thread replaces it in between.
            var helper = HttpHelper;
            if (helper == null)
            {
                StageLog.Error(NoHelperError);
                return null;
            }

            return helper.SendRequest(method, url, header, data, callback, urlEncoded);
        }

        internal sealed class HelperSlot
        {
            /// <summary>
            /// Fields and not properties, because Volatile needs a reference to the storage.
            /// </summary>
            public IHttpHelper? Helper;
            public Func<string, int, Func<List<IPAddress>, int, string>, bool>? DnsResolver;
        }
    }
}
