/*
 * Holds the plain data records that ULogClient fills and serialises. One InitInfo per client
 * gathers the context blocks: set-up writes app, session and saved user values into them, and the
 * start call then swaps in the DeviceInfo its caller hands over. ExtraDeviceInfo copies part of
 * that record, so later edits to the source do not reach the copy. BIDataEntity is the envelope
 * whose event_value holds another record already turned into text.
 */
namespace QV.Log;

// Records attached to log rows. Public fields serialise in declaration order, which the ingest side reads.

/// <summary>The log client's context: game, bundle, channel and the device and user blocks.</summary>
public class InitInfo
{
    public string GameCd = string.Empty;
    public string BundleID = string.Empty;
    public string Channel = string.Empty;
    /// <summary>
    /// Replaced as a whole during Init, after extend and platform have been carried over from the
    /// record held here; a reference taken earlier points at the old record.
    /// </summary>
    public DeviceInfo DeviceInfo = new();
    public UserInfo UserInfo = new();
    public SessionDeviceInfo SessionDeviceInfo = new();
    public ExtraDeviceInfo ExtraDeviceInfo = new();
    public SimpleUserInfo SimpleUserInfo = new();
}

/// <summary>Device data that the native SDK layer fills and hands to <c>Init</c>.</summary>
public class DeviceInfo
{
    public string adid = string.Empty;
    public string idfv = string.Empty;
    public string sm_id = string.Empty;
    public string imei = string.Empty;
    public string android_id = string.Empty;
    public string device_token = string.Empty;
    public string mac_address = string.Empty;
    public string device_model = string.Empty;
    public string device_name = string.Empty;
    public string os_version = string.Empty;
    public string language = string.Empty;
    public string network_type = string.Empty;
    public string appsflyer_id = string.Empty;
    public string app_version = string.Empty;
    public string ip = string.Empty;
    public string oaid = string.Empty;
    public string extend = string.Empty;
    public string platform = string.Empty;
}

/// <summary>
/// Stored in the preferences as JSON, but set-up reads back just account, user_id, vip and lv;
/// session, bundle and platform are set afresh for the run.
/// </summary>
public class UserInfo
{
    public string bundle_id = string.Empty;
    public string server_id = string.Empty;
    public string user_id = string.Empty;
    public string session_id = string.Empty;
    public string user_name = string.Empty;
    public string account = string.Empty;
    public string lv = string.Empty;
    public string vip = string.Empty;
    public string platform = string.Empty;
    public string sub_package = string.Empty;
}

/// <summary>
/// Stands in for the full UserInfo in the sdk_init record, so that row names the run and the bundle
/// without account data.
/// </summary>
public class SimpleUserInfo
{
    public string bundle_id = string.Empty;
    public string session_id = string.Empty;
}

/// <summary>The short device block attached to ordinary records.</summary>
public class SessionDeviceInfo
{
    public string hotupdate_version = string.Empty;
    public int net_type;
    public int net_strength;
    public int tx_bandwidth;
    public int rx_bandwidth;
    public int is_pc_emulator;
}

/// <summary>The longer device block attached to error and fatal records.</summary>
public class ExtraDeviceInfo
{
    public string hotupdate_version = string.Empty;
    public string sm_id = string.Empty;
    public string appsflyer_id = string.Empty;
    public string app_version = string.Empty;
    public string device_model = string.Empty;
    public string device_name = string.Empty;
    public string os_version = string.Empty;
    public int net_type;
    public int net_strength;
    public int tx_bandwidth;
    public int rx_bandwidth;
    public int is_pc_emulator;

    /// <summary>
    /// Copies six strings and leaves the other fields alone: the client sets hotupdate_version and
    /// net_type before this call, and they must survive it.
    /// </summary>
    public void Init(DeviceInfo deviceInfo)
    {
        ArgumentNullException.ThrowIfNull(deviceInfo);
        sm_id = deviceInfo.sm_id;
        app_version = deviceInfo.app_version;
        appsflyer_id = deviceInfo.appsflyer_id;
        device_model = deviceInfo.device_model;
        device_name = deviceInfo.device_name;
        os_version = deviceInfo.os_version;
    }
}

/// <summary>One native network-signal sample.</summary>
public class SignalData
{
    public int signalStrength;
    public int downBandWith;
    public int upBandWith;
}

/// <summary>The record that one upload carries.</summary>
public class BIDataEntity
{
    public string event_code = string.Empty;
    public string event_type = string.Empty;
    public string event_name = string.Empty;
    public string game_cd = string.Empty;
    public string create_ts = string.Empty;
    /// <summary>
    /// JSON text inside JSON: the value is serialised first and escaped when the envelope is, so a
    /// reader has to parse twice.
    /// </summary>
    public string event_value = string.Empty;
}

public class NativeInfo
{
}

public class WarningNativeInfo : NativeInfo
{
}

public class PixelInfo
{
}

public class TableEntityDic
{
}
