/*
 * Pins down the rules of ICommandReceiver, which maps command codes to typed handlers, and of the
 * records sent through it. A send looks up the record's Command code first; the handler found
 * there runs only if it was registered for the type the record is sent as, and otherwise the
 * answer is N and an error is logged. The first tests follow that path with lambdas as handlers,
 * and the Records table then repeats it over many record classes. The last test checks values that
 * the record constructors convert or leave at zero.
 */
using System.Numerics;
using Tidewright.Engine;

namespace Tidewright.Game.Tests.Battle;

public class CommandTests
{
    /// <summary>
    /// A second registration under a code neither replaces the first nor runs after it. The two
    /// lambdas differ in both name and reply, so either mistake would show.
    /// </summary>
    [Fact]
    public void The_first_handler_registered_for_a_code_is_the_one_called()
    {
        var r = new ICommandReceiver();
        var calls = new List<string>();
        r.AddCommand<CMCommand>(ECommand.TYPE_SILENT, c => { calls.Add("first"); return ECommandReply.Y; });
        r.AddCommand<CMCommand>(ECommand.TYPE_SILENT, c => { calls.Add("second"); return ECommandReply.N; });
        Assert.Equal(ECommandReply.Y, r.Command(new CMCommand(1f)));
        Assert.Equal(new[] { "first" }, calls);
    }

    /// <summary>
    /// The relabelled record is still a CMCommand, but its code is now TYPE_FROST, which has no
    /// entry. The handler registered for its class is not tried as a fallback.
    /// </summary>
    [Fact]
    public void Dispatch_goes_by_the_records_code_not_its_class()
    {
        var r = new ICommandReceiver();
        r.AddCommand<CMCommand>(ECommand.TYPE_SILENT, c => ECommandReply.Y);
        var relabelled = new CMCommand(1f) { Command = ECommand.TYPE_FROST };
        Assert.Equal(ECommandReply.N, r.Command(relabelled));
        Assert.Equal(ECommandReply.N, r.Command(new FSCommand(1f)));
    }

    /// <summary>
    /// In both cases the code leads to the handler and the type stops it: once the right object
    /// sent as its base type, once a record of another class carrying the buff code.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_sent_under_another_type_answers_N_and_logs_both_names(bool underBaseType)
    {
        using var s = new TestScope();
        var r = new ICommandReceiver();
        bool called = false;
        r.AddCommand<ABUFFCommand>(ECommand.TYPE_ADDBUFF, c => { called = true; return ECommandReply.Y; });
        var buff = new ABUFFCommand(5, 1000, 100, 0, 0, null, Source.captain, null);
        ECommandReply reply;
        string expected;
        if (underBaseType)
        {
            // The explicit type argument is the point of this case. Without it the compiler would
            // infer ABUFFCommand, the types would match and the handler would run.
            reply = r.Command<ICommandDefined>(buff);
            expected = "Tidewright.ICommandDefinedTidewright.ABUFFCommand";
        }
        else
        {
            // Sent type and class are the same here, so the log text, which joins the two names
            // without a separator, repeats one name.
            reply = r.Command(new CMCommand(1f) { Command = ECommand.TYPE_ADDBUFF });
            expected = "Tidewright.CMCommandTidewright.CMCommand";
        }
        Assert.Equal(ECommandReply.N, reply);
        Assert.False(called);
        Assert.Contains(s.Logs, l => l.kind == LogKind.Error && l.text == expected);
    }

    /// <summary>
    /// The same record gets Y before Clear and N after it, and the counter staying at 1 shows that
    /// the handler was not run again.
    /// </summary>
    [Fact]
    public void A_cleared_receiver_answers_N_to_everything()
    {
        var r = new ICommandReceiver();
        int buffs = 0;
        r.AddCommand<ABUFFCommand>(ECommand.TYPE_ADDBUFF, c => { buffs++; return ECommandReply.Y; });
        var cmd = new ABUFFCommand(5, 1000, 100, 0, 0, null, Source.captain, null);
        Assert.Equal(ECommandReply.Y, r.Command(cmd));
        r.Clear();
        Assert.Equal(ECommandReply.N, r.Command(cmd));
        Assert.Equal(1, buffs);
        // Null carries no type to infer from, so the type argument must be written out. The answer
        // is N, not an exception.
        Assert.Equal(ECommandReply.N, r.Command<ABUFFCommand>(null));
    }

    /// <summary>
    /// The lambda passed to RemoveCommand is not the one registered, yet the entry goes, since only
    /// the code is used to find it. The code is then free, so a later AddCommand takes effect
    /// instead of being ignored as a duplicate.
    /// </summary>
    [Fact]
    public void RemoveCommand_drops_the_codes_entry_whatever_handler_it_holds()
    {
        var r = new ICommandReceiver();
        r.AddCommand<CMCommand>(ECommand.TYPE_SILENT, c => ECommandReply.Y);
        r.RemoveCommand<CMCommand>(ECommand.TYPE_SILENT, c => ECommandReply.N);
        Assert.Equal(ECommandReply.N, r.Command(new CMCommand(1f)));
        r.AddCommand<CMCommand>(ECommand.TYPE_SILENT, c => ECommandReply.Y);
        Assert.Equal(ECommandReply.Y, r.Command(new CMCommand(1f)));
    }

    /// <summary>
    /// Rows are typed as ICommandDefined, so the theory below sends each record under that type
    /// whatever its class. The constructor arguments are arbitrary; only the code they come with is
    /// checked.
    /// </summary>
    public static TheoryData<ICommandDefined, ECommand> Records => new()
    {
        { new ADDCDCommand(), ECommand.TYPE_ADDCD },
        { new UIFINISHCommand(), ECommand.TYPE_UIFINISH },
        { new CUIFINISHCommand(), ECommand.TYPE_CUIFINISH },
        { new SKILLAUTOCommand(true), ECommand.TYPE_SKILLAUTO },
        { new CSKILLAUTOCommand(true), ECommand.TYPE_CSKILLAUTO },
        { new CUSESKILLCommand(), ECommand.TYPE_CUSESKILL },
        { new RUCommand(7, 3101), ECommand.TYPE_READYKILL },
        { new USCommand(7, 3101), ECommand.TYPE_USESKILL },
        { new CSCommand(7, 3101), ECommand.TYPE_CANCELSKILL },
        { new IDCommand(), ECommand.TYPE_IDLE },
        { new BBCommand(1f, Vector3.UnitX), ECommand.TYPE_BEATBACK },
        { new CMCommand(1f), ECommand.TYPE_SILENT },
        { new FSCommand(1f), ECommand.TYPE_FROST },
        { new BQCommand(1f), ECommand.TYPE_UNYIELDING },
        { new XYCommand(1f), ECommand.TYPE_STUN },
        { new KJCommand(1f), ECommand.TYPE_FEAR },
        { new GTCommand(1f, null), ECommand.TYPE_GRAVITATE },
        { new AHPCommand(10, Source.captain, 1, false), ECommand.TYPE_RECOVERHP },
        { new ABUFFCommand(1, 1000, 0, 0, 0, null, Source.captain, null), ECommand.TYPE_ADDBUFF },
        { new TAUNTCommand(null, 1f), ECommand.TYPE_TAUNT },
        { new CFCommand(1, 2, 3), ECommand.TYPE_ASSAULT },
        { new CALLCommand(null, 1000, 1, 1, 500, 500), ECommand.TYPE_CALL },
        { new DVCommand(1f), ECommand.TYPE_DIVIVE },
        { new BACKTOLIFECommand(null), ECommand.TYPE_BACKTOLIFE },
    };

    /// <summary>
    /// A type that none of the rows in Records has, so a handler registered for it never matches
    /// the type sent.
    /// </summary>
    private sealed class OtherRecord : ICommandDefined { }

    /// <summary>
    /// Both receivers find the code, and only the handler's type differs: ICommandDefined matches
    /// the type inferred from the parameter, OtherRecord does not. For a CMCommand the logged text
    /// is "Tidewright.ICommandDefinedTidewright.CMCommand".
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_carries_its_code_and_is_logged_by_its_class_name(ICommandDefined record, ECommand code)
    {
        using var s = new TestScope();
        Assert.Equal(code, record.Command);

        // a handler under the record's code is reached by it
        var r = new ICommandReceiver();
        r.AddCommand<ICommandDefined>(code, c => ECommandReply.Y);
        Assert.Equal(ECommandReply.Y, r.Command(record));

        // under a handler of another record type the log names the sent type, then the record's class
        var other = new ICommandReceiver();
        other.AddCommand<OtherRecord>(code, c => ECommandReply.Y);
        Assert.Equal(ECommandReply.N, other.Command(record));
        Assert.Contains(s.Logs, l => l.kind == LogKind.Error && l.text == "Tidewright.ICommandDefined" + record.GetType().FullName);
    }

    /// <summary>
    /// The constructors divide by 1000: 2500 becomes 2.5 and 15000 becomes 15. The other numbers
    /// pass through unchanged, and the LastTime of RUCommand, which is not given here, stays 0.
    /// </summary>
    [Fact]
    public void Buff_and_summon_times_are_given_in_milliseconds_and_kept_in_seconds()
    {
        var buff = new ABUFFCommand(5, 2500, 300, 40, 50, null, Source.outfitGroup, null);
        Assert.Equal(2.5f, buff.time);
        Assert.Equal((5, 300, 40, 50, Source.outfitGroup), (buff.buffid, buff.buffvalue, buff.effect4, buff.effect5, buff.CasterSource));
        var call = new CALLCommand(null, 15000, 9001, 2, 500, 300);
        Assert.Equal(15f, call.LastTime);
        Assert.Equal((9001, 2, 500, 300), (call.callid, call.num, call.attPrecent, call.otherAttrPrecent));
        var ready = new RUCommand(100001, 3101);
        Assert.Equal((100001L, 3101, 0f), (ready.ShipId, ready.SkillId, ready.LastTime));
    }
}
