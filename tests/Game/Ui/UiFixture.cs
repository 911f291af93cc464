using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;
using Tidewright.Lua;

namespace Tidewright.Game.Tests.Ui;

/// <summary>A fresh stage and interface statics on top of a test scope; a Lua state with the script-facing classes when asked.</summary>
public sealed class UiScope : IDisposable
{
    private LuaState _lua;

    public TestScope Scope { get; }

    public UiScope(TestScope scope = null)
    {
        Scope = scope ?? new TestScope();
        Reset();
    }

    public HeadlessHost Host => Scope.Host;

    public LuaState Lua
    {
        get
        {
            if (_lua is not null) return _lua;
            _lua = new LuaState();
            System.Collections.IEnumerator reg = _lua.RegisterTypes(ScriptBindings.Types);
            while (reg.MoveNext()) { }
            _lua.DoString("calls = {}; function keep(...) local n = select('#', ...); calls[#calls + 1] = n == 0 and 'none' or table.concat({ ... }, ',') end");
            return _lua;
        }
    }

    /// <summary>What the script function "keep" was called with, one entry per call.</summary>
    public string[] Calls
    {
        get
        {
            int n = (int)Lua.DoString<double>("return #calls");
            return Enumerable.Range(1, n).Select(i => Lua.DoString<string>($"return tostring(calls[{i}])")).ToArray();
        }
    }

    public LuaFunction Function(string code) => Lua.DoString<LuaFunction>("return " + code);

    /// <summary>One frame with the mouse at a stage pixel (top left, y down), its button pressed or let go when given.</summary>
    public void Mouse(float x, float y, bool? down)
    {
        Input.SetMousePosition(new Vector2(x, Screen.height - y));
        if (down is bool d) Input.SetKey(KeyCode.Mouse0, d);
        Host.Frame();
    }

    /// <summary>The language the scripts start in, stored as the player's choice: tests that read texts set it.</summary>
    public void Language(string code) => PlayerPrefs.SetString("lan", code);

    private static void Reset()
    {
        UIPackage.RemoveAllPackages();
        BracketMarkupParser.inst = null;
        ExUIPackage.ResetForTests();
        EmojiParser.ResetForTests();
        TimerCountDown.ResetForTests();
        AndroidSafeArea.ResetForTests();
        WindowInsetsListener.ResetForTests();
        AndroidDecorView.ResetForTests();
        AndroidBuildVersion.SDK_INT = AndroidBuildVersion.DefaultSdk;
        NativeActivity.NotchScreenHeight = 0;
        Display.Reset();
        Screen.width = 1136;
        Screen.height = 640;
        Screen.SafeAreaOverride = null;
        // package texts take their translations as the game's interface has them take
        UIConfig.translator = InterfaceStrings.Get;
    }

    public void Dispose()
    {
        _lua?.Dispose();
        Reset();
        Scope.Dispose();
    }

    /// <summary>A package of emoji pictures for the given code points (64 x 64 atlas, one 8 x 8 sprite each).</summary>
    public static UIPackage AddEmojiPackage(params uint[] codes)
    {
        var items = string.Join(",", codes.Select(c => $"{{ \"name\": \"{c:x}\", \"type\": \"image\", \"atlas\": \"atlas0\" }}"));
        return UIPackage.AddPackage($"{{ \"name\": \"emoji\", \"items\": [ {items} ] }}", "emoji", (n, t) =>
        {
            var tex = new Texture2D(64, 64, false) { name = "atlas0" };
            var all = new List<EngineObject> { tex };
            int i = 0;
            foreach (uint c in codes)
            {
                all.Add(new Sprite(tex, new Rect(i % 8 * 8, i / 8 * 8, 8, 8), new Vector2(0.5f, 0.5f)) { name = c.ToString("x") });
                i++;
            }
            return all.Where(o => t.IsInstanceOfType(o)).ToArray();
        });
    }

    /// <summary>
    /// Countdowns whose system timers tick by hand: <see cref="Tick"/> is one tick of every running countdown, from
    /// a thread of the pool as the system timer's would come.
    /// </summary>
    public sealed class HandTimers
    {
        private readonly List<Timer> _all = new();

        public HandTimers() => TimerCountDown.TimerFactory = (ms, tick) =>
        {
            var t = new Timer(tick);
            lock (_all) _all.Add(t);
            return t;
        };

        public int Running
        {
            get { lock (_all) return _all.Count(t => t.running); }
        }

        public void Tick()
        {
            Timer[] running;
            lock (_all) running = _all.Where(t => t.running).ToArray();
            foreach (Timer t in running) Task.Run(t.tick).Wait();
        }

        private sealed class Timer : TimerCountDown.ISystemTimer
        {
            public readonly Action tick;
            public bool running;
            public Timer(Action tick) => this.tick = tick;
            public void Start() => running = true;
            public void Stop() => running = false;
            public void Dispose() => running = false;
        }
    }

    // ---- the mouse, in screen pixels from the bottom left ----

    public void Mouse(Vector2 p, bool? button = null)
    {
        Input.SetMousePosition(p);
        if (button is bool b) Input.SetKey(KeyCode.Mouse0, b);
        Host.Frame();
    }
}
