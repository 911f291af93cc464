using System.Collections;
using Tidewright.Engine;

namespace Tidewright.Lua;

/// <summary>
/// Script routine waits as engine routines of a host behaviour: each wait becomes an engine routine that
/// waits the same way (scaled seconds, frames, a physics step, the end of the frame) and then resumes the
/// script routine. The waits end with the host: a destroyed host resumes nothing more.
/// </summary>
public sealed class EngineRoutineScheduler : ILuaRoutineScheduler
{
    private readonly Behaviour _host;

    public EngineRoutineScheduler(Behaviour host) { _host = host ?? throw new ArgumentNullException(nameof(host)); }

    public void Schedule(LuaRoutine routine, LuaRoutineWait wait) => _host.StartRoutine(WaitThenResume(routine, routine.WaitToken, wait));

    // the token check in ResumeFromWait drops resumes of stopped routines
    public void Cancel(LuaRoutine routine) { }

    private static IEnumerator WaitThenResume(LuaRoutine routine, int token, LuaRoutineWait wait)
    {
        switch (wait.Kind)
        {
            case LuaWaitKind.Seconds:
                yield return new WaitForSeconds((float)wait.Amount);
                break;
            case LuaWaitKind.Frames:
                for (int i = 0; i < Math.Max(1, (int)wait.Amount); i++) yield return null;
                break;
            case LuaWaitKind.FixedStep:
                yield return new WaitForFixedUpdate();
                break;
            default:
                yield return new WaitForEndOfFrame();
                break;
        }
        routine.ResumeFromWait(token);
    }
}
