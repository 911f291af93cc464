using System.Globalization;
using System.Numerics;

namespace Tidewright.Engine.UI;

/// <summary>The editing side of a text input: its text and the emoji map its pictures come from.</summary>
public sealed class InputTextField
{
    private readonly UIInput _owner;

    internal InputTextField(UIInput owner) { _owner = owner; }

    public string text
    {
        get => _owner.text;
        set => _owner.text = value;
    }

    /// <summary>Code points shown as emoji pictures; null when the field has none.</summary>
    public Dictionary<uint, UIEmoji> emojies
    {
        get => _owner.emojies;
        set => _owner.emojies = value;
    }
}

/// <summary>
/// A text the player types into. A click gives it the keyboard; typed characters go to its end, Backspace takes
/// the last character (a whole surrogate pair), Return submits. The text is shown as typed, never as markup.
/// </summary>
public sealed class UIInput : UIText
{
    private string _prompt = "";
    private bool _password, _focused;
    private int _maxLength;

    public UIInput()
    {
        inputTextField = new InputTextField(this);
        autoSize = AutoSizeType.None;
        singleLine = true;
    }

    public InputTextField inputTextField { get; }

    public bool editable = true;

    /// <summary>Shown, dimmed, while the text is empty and the input has no focus.</summary>
    public string promptText { get => _prompt; set { _prompt = value ?? ""; MarkDirty(); } }

    /// <summary>Longest text in characters; 0 for no limit.</summary>
    public int maxLength { get => _maxLength; set => _maxLength = Math.Max(0, value); }

    public bool displayAsPassword { get => _password; set { _password = value; MarkDirty(); } }

    public bool focused => _focused;

    public EventListener onChanged => GetListener("onChanged");
    public EventListener onSubmit => GetListener("onSubmit");
    public EventListener onFocusIn => GetListener("onFocusIn");
    public EventListener onFocusOut => GetListener("onFocusOut");

    protected override bool shownAsMarkup => false;

    protected override string shownText
    {
        get
        {
            if (_text.Length == 0 && !_focused) return _prompt;
            return _password ? new string('*', new StringInfo(_text).LengthInTextElements) : _text;
        }
    }

    protected override Color shownColor => _text.Length == 0 && !_focused ? color.WithAlpha(color.a * 0.5f) : color;

    public void RequestFocus() => Stage.inst.focus = this;

    internal void SetFocused(bool value)
    {
        if (_focused == value) return;
        _focused = value;
        MarkDirty();
        DispatchEvent(value ? "onFocusIn" : "onFocusOut");
    }

    /// <summary>Adds typed text at the end, within <see cref="maxLength"/>.</summary>
    public void InsertText(string s)
    {
        if (!editable || string.IsNullOrEmpty(s)) return;
        if (singleLine) s = s.Replace("\r", "").Replace("\n", "");
        if (_maxLength > 0)
        {
            int room = _maxLength - new StringInfo(_text).LengthInTextElements;
            if (room <= 0) return;
            var si = new StringInfo(s);
            if (si.LengthInTextElements > room) s = si.SubstringByTextElements(0, room);
        }
        if (s.Length == 0) return;
        text = _text + s;
        DispatchEvent("onChanged");
    }

    /// <summary>Removes the last character (both halves of a surrogate pair).</summary>
    public void DeleteBackward()
    {
        if (!editable || _text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) && char.IsHighSurrogate(_text[^2]) ? 2 : 1;
        text = _text[..^cut];
        DispatchEvent("onChanged");
    }

    public void Submit() => DispatchEvent("onSubmit");

    internal override void DrawExtras(UIDrawContext ctx, Matrix3x2 m, float alphaValue)
    {
        if (!_focused || (int)(Time.unscaledTime * 2f) % 2 == 1) return;
        float x = _text.Length == 0 ? 0f : MathF.Min(textWidth + 1f, width - 2f);
        float h = MathF.Min(fontSize + 2f, height);
        float y = verticalAlign switch { VertAlignType.Middle => (height - h) / 2f, VertAlignType.Bottom => height - h, _ => 0f };
        ctx.Fill(m, new Rect(x, y, 2f, h), color.WithAlpha(color.a * alphaValue));
    }

    public override void Dispose()
    {
        if (ReferenceEquals(Stage.current?.focus, this)) Stage.current.focus = null;
        base.Dispose();
    }
}
