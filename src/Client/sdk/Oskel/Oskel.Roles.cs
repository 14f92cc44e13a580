/*
 * Reports role creation, entering the game and level-ups to the native SDK and the analytics
 * client. Each report comes in two forms, one taking a RoleInfo and one taking JSON text, and the
 * text form forwards its input as received. Entering the game also stores the role in the current
 * OskelRun and passes it to payments. In sandbox, creation and level-up first check required
 * fields and throw before anything is sent.
 */
using QV.Foundations.Event;
using QV.Log;
using QV.NativeCore;
using QVFramework;
using Stage;

namespace QV;

public static partial class Oskel
{
    public static void RoleCreated(RoleInfo roleInfo)
    {
        ArgumentNullException.ThrowIfNull(roleInfo);
        // IsSandbox is also false while no configuration is stored, so the check is skipped then.
        if (IsSandbox)
        {
            CheckRoleIdentity(roleInfo);
        }

        EventServiceCall.NativeCreateRole(QVUtility.Json.ToJson(roleInfo));
        ULogClient.ReportInfo(LogTag, nameof(RoleCreated), string.Empty);
    }

    public static void RoleCreatedForLua(string roleInfoJson)
    {
        // The text is parsed only for this check; outside sandbox it goes to the native SDK
        // unread.
        if (IsSandbox)
        {
            CheckRoleIdentity(ReadRole(roleInfoJson));
        }

        EventServiceCall.NativeCreateRole(roleInfoJson);
        ULogClient.ReportInfo(LogTag, nameof(RoleCreated), string.Empty);
    }

    public static void RoleEnterGame(RoleInfo roleInfo)
    {
        ArgumentNullException.ThrowIfNull(roleInfo);
        EnterGame(roleInfo, QVUtility.Json.ToJson(roleInfo));
    }

    public static void RoleEnterGameForLua(string roleInfoJson)
    {
        OskelRun.Current.RoleJson = roleInfoJson;
        EnterGame(ReadRole(roleInfoJson), roleInfoJson);
    }

    public static void RoleLevelUp(RoleInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        LevelUp(info, QVUtility.Json.ToJson(info));
    }

    public static void RoleLevelUpForLua(string infoJson)
    {
        LevelUp(ReadRole(infoJson), infoJson);
    }

    private static void EnterGame(RoleInfo role, string json)
    {
        // The role is stored before the calls below, so it stays stored even if one of them
        // throws.
        OskelRun run = OskelRun.Current;
        run.Role = role;
        run.RoleJson = json;
        QV.NativeCore.UPay.UPayPlayerInit(role);
        ULogClient.Instance.SetUserInfo(new UserInfo
        {
            account = role.accountId,
            bundle_id = GetOskelId(),
            platform = Engine.App.PlatformName,
            server_id = role.sid,
            user_id = role.userId,
            user_name = role.userName,
            session_id = role.sessionId,
            lv = role.level,
            vip = role.vip,
        });
        EventServiceCall.NativeEnterGame(json);
        ULogClient.ReportInfo(LogTag, nameof(RoleEnterGame), string.Empty);
    }

    private static void LevelUp(RoleInfo role, string json)
    {
        if (IsSandbox)
        {
            // Only null or empty text fails, so a level of "0" passes. The first missing field in
            // this order supplies the message.
            ThrowIfAnyEmpty(
                (role.level, "Oskel角色信息未设置level,将影响ULog日志上报"),
                (role.vip, "Oskel角色信息未设置vip,将影响ULog日志上报"),
                (role.sessionId, "Oskel角色信息未设置sessionId,将影响ULog日志上报"));
        }

        // Only the analytics record changes; the role and JSON stored by EnterGame keep their
        // earlier values.
        ULogClient.Instance.UpdateUserInfo(role.level, role.vip, role.sessionId);
        EventServiceCall.NativeLevelUp(json);
    }

    private static void CheckRoleIdentity(RoleInfo role)
    {
        string doc = OskelSettings.ReferenceDoc.Read(Engine.Settings);
        ThrowIfAnyEmpty(
            (role.accountId, "Oskel角色信息未设置AccountId,将影响Oskel中其他模块运行；参考文档:" + doc),
            (role.userId, "Oskel角色信息未设置RoleId,将影响Oskel中其他模块运行；参考文档:" + doc),
            (role.sid, "Oskel角色信息未设置ServerId,将影响Oskel中其他模块运行；参考文档:" + doc));
    }

    /// <summary>
    /// A null parse result, as from the JSON text "null", becomes an exception, so callers can use
    /// the role without a null check.
    /// </summary>
    private static RoleInfo ReadRole(string json) =>
        QVUtility.Json.ToObject<RoleInfo>(json) ?? throw new GameFrameworkException("Role JSON is empty.");
}
