/*
 * Constant key texts for a role's server, identity, level, VIP, balance and creation time, copied
 * into calling assemblies when those are compiled.
 */
namespace QV;

/// <summary>Role key names offered to game code.</summary>
public static class RoleInfoDefine
{
    public const string SERVER_ID = "server_id";
    public const string SERVER_NAME = "server_name";
    public const string ROLE_ID = "role_id";
    public const string ROLE_NAME = "role_name";
    public const string ROLE_LEVEL = "role_level";
    public const string ROLE_VIP = "role_vip";
    public const string ROLE_BALANCE = "role_balance";
    public const string ROLE_CREATE_TIME = "role_create_time";
}
