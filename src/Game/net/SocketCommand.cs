using Tidewright.Engine;

namespace Tidewright;

/// <summary>Hands a packet of the older socket path to the scripts; a message without a body does nothing.</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        object data = message.Body;
        if (data is null) return;
        if (data is not KeyValuePair<int, ByteBuffer> pair)
        {
            Log.Error($"DispatchMessage: expected a (code, ByteBuffer) pair, got {data.GetType().Name}");
            return;
        }
        Util.CallMethod("Network", "OnSocket", pair.Key, pair.Value);
    }
}
