/*
 * Pairs kinds of client event with the code, type and name they are reported under, and with the
 * payload fields some of them carry. The statics correspond to the first three arguments of
 * ReportEvent, and the JSON of an instance fits its last one. ReportEvent takes type, name, code,
 * while the fields here stand as code, type, name; all are strings, so the compiler does not catch
 * a mix-up.
 */
namespace QV.Log;

public partial class ULogClient
{
    // Event records offered to game code; only their instance fields serialise.

    public sealed class GateSuccess
    {
        /// <summary>
        /// Being static readonly, the value is read from the class at run time; a const would be
        /// copied into other assemblies, which would keep the old value until rebuilt.
        /// </summary>
        public static readonly string eventCode = "2100210002";
        public static readonly string eventType = "event";
        public static readonly string eventName = "gate_success";
    }

    /// <summary>
    /// Differs from GateSuccess in the fifth digit of the code, 2100410002 against 2100210002; the
    /// CDN, update and scene pairs follow the same pattern.
    /// </summary>
    public sealed class GateFail
    {
        public static readonly string eventCode = "2100410002";
        public static readonly string eventType = "error";
        public static readonly string eventName = "gate_fail";
    }

    /// <summary>
    /// With no instance fields the payload is an empty JSON object, which ReportEvent accepts; a
    /// JSON null would make it throw.
    /// </summary>
    public sealed class CDNSuccess
    {
        public static readonly string eventCode = "2100210003";
        public static readonly string eventType = "event";
        public static readonly string eventName = "cdn_success";
    }

    public sealed class CDNFail
    {
        public static readonly string eventCode = "2100410003";
        public static readonly string eventType = "error";
        public static readonly string eventName = "cdn_fail";
    }

    public sealed class ClientUpdateSuccess
    {
        public static readonly string eventCode = "2100210004";
        public static readonly string eventType = "event";
        public static readonly string eventName = "update_success";
    }

    public sealed class ClientUpdateFail
    {
        public static readonly string eventCode = "2100410004";
        public static readonly string eventType = "error";
        public static readonly string eventName = "update_fail";
    }

    public sealed class SceneSuccess
    {
        public static readonly string eventCode = "2100210005";
        public static readonly string eventType = "event";
        /// <summary>
        /// The name cannot be derived from the class: success is plain "scene", while the failure
        /// is "scene_fail".
        /// </summary>
        public static readonly string eventName = "scene";

        /// <summary>
        /// These value types have no unset state: a field the caller skips goes out as 0 or false
        /// and looks like a real reading.
        /// </summary>
        public long enter_usetime;
        public bool has_update;
        public int login_type;
    }

    public sealed class SceneFail
    {
        public static readonly string eventCode = "2100410005";
        public static readonly string eventType = "error";
        public static readonly string eventName = "scene_fail";

        public string? name;
        public string? error;
    }

    public sealed class CmdTimeout
    {
        public static readonly string eventCode = "2100410006";
        public static readonly string eventType = "error";
        public static readonly string eventName = "cmd_timeout";

        public string? cmd;
        public long usetime;
        public string? error_type;
        public string? extra;
    }

    public sealed class NetFail
    {
        public static readonly string eventCode = "2100410007";
        public static readonly string eventType = "error";
        public static readonly string eventName = "net_fail";
    }

    public sealed class NoTriggeredGuide
    {
        public static readonly string eventCode = "2100410008";
        public static readonly string eventType = "error";
        public static readonly string eventName = "no_triggered_guide";

        public int guide_id;
        public int sub_guide_id;
        /// <summary>
        /// A number here, but text in CmdTimeout under the same key, so a reader must look at the
        /// event code before reading error_type.
        /// </summary>
        public int error_type;
    }

    public sealed class AcctLoginEnd
    {
        public static readonly string eventCode = "2100210009";
        public static readonly string eventType = "event";
        public static readonly string eventName = "acct_login_end";
    }

    public sealed class OpenAnimation
    {
        public static readonly string eventCode = "2100210014";
        public static readonly string eventType = "event";
        public static readonly string eventName = "open_animation";

        public int cost_time;
        public bool is_skipped;
    }

    public sealed class MockBattle
    {
        public static readonly string eventCode = "2100210015";
        public static readonly string eventType = "event";
        public static readonly string eventName = "mock_battle";

        public int guide_id;
    }

    /// <summary>
    /// The type is "game" although the fifth digit is 4, as in the "error" codes, so the type
    /// cannot be worked out from the code.
    /// </summary>
    public sealed class Guide
    {
        public static readonly string eventCode = "1100410015";
        public static readonly string eventType = "game";
        public static readonly string eventName = "guide";

        /// <summary>
        /// Text here, whereas NoTriggeredGuide and MockBattle send guide_id as a number; changing
        /// either side changes the JSON type of the key.
        /// </summary>
        public string? guide_id;
        public string? sub_guide_id;
    }

    public sealed class PackageStruct
    {
        public static readonly string? eventCode;
        public static readonly string? eventType;
        public static readonly string? eventName;

        public string? store_id;
        public string? sense_id;
    }

    public sealed class DNSFail
    {
        public static readonly string? eventCode;
        public static readonly string? eventType;
        public static readonly string? eventName;
    }
}
