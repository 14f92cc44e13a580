using System.Globalization;
using System.Text;
using System.Text.Json;
using QVFramework;
using QVFramework.Json;

namespace QV.UNet.Utility;

/// <summary>
/// The version query: asks the gateway for this client's version configuration (group 3, command 2)
/// and turns the reply into <see cref="RspVsn"/>, the record the login layer and the hot-update
/// driver hand on as JSON.
/// </summary>
public static partial class UNetUtility
{
    /// <summary>The version request: the client's version, the application id and the server id.</summary>
    public sealed class ReqVsn
    {
        public string vsn = string.Empty;
        public string appName = string.Empty;
        public int sid;

        /// <summary>The request text: a compact object with "vsn", "appName", "sid" in this order.</summary>
        public string ToJson()
        {
            var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                json.WriteStartObject();
                json.WriteString("vsn", vsn);
                json.WriteString("appName", appName);
                json.WriteNumber("sid", sid);
                json.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
    }

    /// <summary>The version reply; a new one has every property unset.</summary>
    public sealed class RspVsn
    {
        public bool isSuccess { get; set; }

        public string? errorMsg { get; set; }

        public string? vsn { get; set; }

        public List<string>? cdnUrl { get; set; }

        public string? md5 { get; set; }

        public string? storeUrl { get; set; }

        public bool disableApkDownload { get; set; }

        public string? speedCheckFile { get; set; }

        /// <summary>Fills the data properties from the reply text; an absent member leaves its property unset.</summary>
        public void FromJson(string json)
        {
            var map = QVUtility.Json.ToObject<Dictionary<string, object>>(json)
                ?? throw new InvalidCastException("The version reply is not a JSON object.");
            vsn = map.ReadValue<string>("vsn");
            md5 = map.ReadValue<string>("md5");
            storeUrl = map.ReadValue<string>("storeUrl");
            disableApkDownload = map.ReadValue<bool>("disableApkDownload");
            speedCheckFile = map.ReadValue<string>("speedCheckFile");
            if (map.TryGetValue("cdnUrl", out object? list))
            {
                var items = list as IEnumerable<object?> ?? throw new InvalidCastException("Value of key 'cdnUrl' is not a list.");
                cdnUrl = items.Select(TextOf).ToList();
            }
        }

        /// <summary>The data properties as one compact JSON object, for logs.</summary>
        public override string ToString()
        {
            var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                json.WriteStartObject();
                WriteText(json, "vsn", vsn);
                if (cdnUrl == null)
                {
                    json.WriteNull("cdnUrl");
                }
                else
                {
                    json.WriteStartArray("cdnUrl");
                    foreach (string url in cdnUrl)
                    {
                        json.WriteStringValue(url);
                    }
                    json.WriteEndArray();
                }
                WriteText(json, "md5", md5);
                WriteText(json, "storeUrl", storeUrl);
                json.WriteBoolean("disableApkDownload", disableApkDownload);
                WriteText(json, "speedCheckFile", speedCheckFile);
                json.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }

        private static void WriteText(Utf8JsonWriter json, string name, string? value)
        {
            if (value == null)
            {
                json.WriteNull(name);
            }
            else
            {
                json.WriteString(name, value);
            }
        }

        private static string TextOf(object? item) => item switch
        {
            null => string.Empty,
            string text => text,
            bool flag => flag ? "True" : "False",
            IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
            _ => QVUtility.Json.ToJson(item),
        };
    }
}
