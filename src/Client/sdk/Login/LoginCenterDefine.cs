/*
 * Gives one spelling to the keys under which service addresses and build facts are looked up. They
 * are compile-time constants, so a changed value reaches another assembly only when that assembly
 * is rebuilt.
 */
namespace QV;

/// <summary>Keys of the service-address map, as <see cref="Oskel.Config"/> offers them too.</summary>
public static class LoginCenterDefine
{
    public const string ClusterType = "cluster_type";
    public const string UgateAddr = "ugate_addr";
    public const string VsnAddr = "vsn_addr";
    public const string UpayAddr = "upay_addr";
    public const string UchatAddr = "uchat_addr";
    public const string CommunityWebAddr = "community_web_addr";
    public const string CommunitySrvAddr = "community_srv_addr";
    public const string AicsWsAddr = "aics_ws_addr";
    public const string AicsHttpAddr = "aics_http_addr";
    public const string Channel = "channel";
    public const string Language = "language";
    public const string ChannelTag = "channel_tag";
    public const string GameCode = "game_cd";
}
