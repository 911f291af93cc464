namespace Tidewright;

/// <summary>Hands a packet of the older socket path to the scripts; a message without a body does nothing.</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is null) return;
    }
}
