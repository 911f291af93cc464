/*
 * Gives engine tests a fresh headless world and an in-memory log, with behaviours that make engine
 * callbacks visible. Before a test body runs, the constructor creates the world, empties the probe
 * journal and redirects the log; Dispose puts the log and the random source back. An override of
 * Dispose must call the base, or the static log keeps its subscriber.
 */
using System.Collections;

namespace Tidewright.Engine.Tests;

/// <summary>A fresh headless world per test, with the log captured instead of printed.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly List<(LogKind kind, string text)> Logged = new();
    private readonly bool _console;

    protected EngineTest()
    {
        Host = HeadlessHost.CreateFresh();
        Probe.Journal.Clear();
        // Saved before it is switched off, so that Dispose restores the earlier setting instead of
        // assuming one.
        _console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        Log.MessageReceived += Capture;
    }

    private void Capture(string text, string stack, LogKind kind) => Logged.Add((kind, text));

    /// <summary>
    /// Filters anew on enumeration, so errors logged after an earlier read are included.
    /// </summary>
    protected IEnumerable<string> Errors => Logged.Where(l => l.kind == LogKind.Error).Select(l => l.text);

    public virtual void Dispose()
    {
        Log.MessageReceived -= Capture;
        Log.ConsoleEnabled = _console;
        EngineRandom.Source = null;
    }
}

/// <summary>Writes every moment it sees to a shared journal as "label.Moment".</summary>
public class Probe : Behaviour
{
    public static readonly List<string> Journal = new();
    public string label = "p";
    public Action<Probe> onAwake, onStart, onUpdate, onLateUpdate, onFixedUpdate, onDisable, onDestroy;

    private void Note(string moment) => Journal.Add($"{label}.{moment}");

    /// <summary>
    /// The note comes before the callback, so a callback that throws still leaves its moment in the
    /// journal.
    /// </summary>
    protected override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected override void LateUpdate() { Note("LateUpdate"); onLateUpdate?.Invoke(this); }
    protected override void FixedUpdate() { Note("FixedUpdate"); onFixedUpdate?.Invoke(this); }
    protected override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected override void OnDestroy() { Note("OnDestroy"); onDestroy?.Invoke(this); }

    public static int Count(string entry) => Journal.Count(e => e == entry);
}

/// <summary>A behaviour with no moments, for owning routines.</summary>
public sealed class RoutineOwner : Behaviour
{
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
