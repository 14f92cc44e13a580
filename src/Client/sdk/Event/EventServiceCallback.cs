using QVFramework;
using Stage;

namespace QV.Foundations.Event;

/// <summary>The component of the scene object "EventServiceCallback": every native answer arrives here as an engine message.</summary>
public class EventServiceCallback : SceneComponent
{
    /// <summary>
    /// Raises the message's "method" on the router with its envelope written again as JSON. A message that is
    /// not one is logged (tokens hidden) and raises nothing; a failing listener is logged.
    /// </summary>
    public void NativeNotifyCallback(string jsonArgs)
    {
        string envelope;
        string? method;
        try
        {
            EventEntity? entity = QVUtility.Json.ToObject<EventEntity>(jsonArgs);
            if (entity == null || entity.argsJson == null)
            {
                return;
            }

            envelope = QVUtility.Json.ToJson(entity.argsJson);
            method = entity.method;
        }
        catch (Exception exception)
        {
            QVLog.Error("Try deserialize callback json " + SecretMask.Mask(jsonArgs) + " failed,please check the json format");
            QVLog.Error(SecretMask.Mask(exception.ToString()));
            return;
        }

        try
        {
            EventDispatcher.TriggerEvent(method!, envelope);
        }
        catch (Exception exception)
        {
            QVLog.Error(SecretMask.Mask(exception.ToString()));
        }
    }
}
