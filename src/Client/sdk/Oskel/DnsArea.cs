namespace QV.HttpsDns;

/// <summary>The resolver area the start parameters hand to the host resolver.</summary>
public enum DnsArea
{
    Global = 0,
    ChinaMainland = 1,
}
