using System.Text;
using QVFramework.Json;

namespace QVFramework;

/// <summary>The default JSON helper: the framework's object mapper for typed records and a small parser for string-keyed maps.</summary>
public sealed class JsonHelper : QVUtility.Json.IJsonHelper
{
    public string ToJson(object obj)
    {
        return JsonMapper.ToJson(obj);
    }

    public T ToObject<T>(string json)
    {
        if (typeof(T) == typeof(Dictionary<string, object>))
        {
            // A top level other than an object fails here as an invalid cast.
            return (T)JsonMiniParser.Parse(json)!;
        }

        return JsonMapper.ToObject<T>(json);
    }

    public T ToObjectBeta<T>(string json)
    {
        return JsonMapper.ToObjectAsMaps<T>(json);
    }

    public T ToObject<T>(Stream json)
    {
        string text;
        using (StreamReader reader = new(json, Encoding.UTF8, detectEncodingFromByteOrderMarks: true))
        {
            text = reader.ReadToEnd();
        }

        return ToObject<T>(text);
    }

    public object? ToObject(Type objectType, string json)
    {
        return JsonMapper.ToObject(objectType, json);
    }
}
