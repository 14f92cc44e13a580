namespace QV.Log;

/// <summary>Base of spool rows: the row key.</summary>
public class BaseModel
{
    /// <summary>Nanoseconds since 1970 when the row was spooled; the table's primary key.</summary>
    public long ID;
}

/// <summary>One spool row. Its public fields are the table's columns, own fields first, <see cref="BaseModel.ID"/> last.</summary>
public class TableEntity : BaseModel
{
    public string event_code = string.Empty;
    public string event_type = string.Empty;
    public string event_name = string.Empty;
    public string game_cd = string.Empty;
    public string create_ts = string.Empty;
    public string event_value = string.Empty;
    public string client_session_id = string.Empty;

    // In memory only; not columns and not part of the stored text.
    internal int CurrentRetryCount;
    internal int Category;
}
