namespace QV.HttpsDns;

/// <summary>Which DNS services the resolver chain asks after the system resolver.</summary>
public enum DnsArea
{
    Global = 0,
    ChinaMainland = 1,
}
