using MessagePack;
using Newtonsoft.Json;

namespace QV.Config;

/// <summary>One config table file: its records in file order, under the member "data".</summary>
[MessagePackObject(false)]
public class DataTable<T>
{
    public DataTable()
    {
    }

    public DataTable(List<T> data)
    {
        Data = data;
    }

    [Key(0)]
    [JsonProperty("data")]
    public List<T>? Data { get; set; }
}
