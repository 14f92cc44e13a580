namespace QV.UNet;

/// <summary>Marker for an outgoing record held by game code between <c>CreateMessage</c> and <c>Send</c>.</summary>
public interface IUNetOutgoingMessage
{
}
