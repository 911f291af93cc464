namespace Tidewright;

/// <summary>A camp's commander as a battle unit: its configuration, its camp and battle id, its commands.</summary>
public class CommanderBase
{
    public int baseCommanderId;
    public int mbaseCommanderLv;
    public int GUID;
    public ICommandReceiver Receiver;

    public CommanderBase(int baseCommanderId, int baseCommanderLv, int GUID, EBattleCamp camp)
    {
        this.baseCommanderId = baseCommanderId;
        mbaseCommanderLv = baseCommanderLv;
        this.GUID = GUID;
        Camp = camp;
        Receiver = new ICommandReceiver();
    }

    public virtual EBattleCamp Camp { get; set; }

    public ECommandReply Command<T>(T cmd) where T : ICommandDefined => Receiver.Command(cmd);
}
