using System.Numerics;
using System.Text.Json;

namespace Tidewright.Engine.UI;

public enum ButtonMode
{
    Common,
    /// <summary>A click toggles <see cref="UIButton.selected"/>.</summary>
    Check,
    /// <summary>A click selects it; something else unselects it.</summary>
    Radio,
}

/// <summary>How a button shows that it is pressed, when it has no "down" page of its own.</summary>
public enum ButtonDownEffect { None, Dark, Scale }

/// <summary>
/// A component with a title (its child "title", a text) and an icon (its child "icon", a loader), that reacts to
/// presses: its controller "button" goes to the page "down" while pressed and "over" while hovered (pages
/// "selectedOver" and "down" stand for a selected button), or it darkens or shrinks when it has no such
/// controller. A click plays its sound and raises <see cref="UIObject.onClick"/>.
/// </summary>
public class UIButton : UIComponent, IClickSource
{
    private readonly Dictionary<Action, EventCallback1> _clickSubscribers = new();
    private UIController _stateController;
    private bool _selected, _down, _over;
    private string _title = "";
    private string _icon;
    private Color? _titleColor;

    public ButtonMode mode;
    public ButtonDownEffect downEffect = ButtonDownEffect.Dark;
    /// <summary>A check or radio button changes its selection by itself when clicked.</summary>
    public bool changeStateOnClick = true;
    /// <summary>Address of its click sound; null plays <see cref="UIConfig.buttonSound"/>, "" plays none.</summary>
    public string sound;
    public float soundVolumeScale = 1f;

    public UIButton()
    {
        opaque = true;
        onTouchBegin.Add(OnPress);
        onTouchEnd.Add(OnRelease);
        onRollOver.Add(_ => { _over = true; ShowState(); });
        onRollOut.Add(_ => { _over = false; ShowState(); });
        onClick.Add(OnClicked);
    }

    public UIObject titleObject => GetChild("title");
    public UIObject iconObject => GetChild("icon");

    // for panels that bind clicks without knowing the toolkit
    event Action IClickSource.onClick
    {
        add
        {
            if (value is null || _clickSubscribers.ContainsKey(value)) return;
            EventCallback1 cb = _ => value();
            _clickSubscribers[value] = cb;
            onClick.Add(cb);
        }
        remove
        {
            if (value is not null && _clickSubscribers.Remove(value, out EventCallback1 cb)) onClick.Remove(cb);
        }
    }

    public EventListener onChanged => GetListener("onChanged");

    public string title
    {
        get => titleObject is UIText t ? t.text : titleObject?.text ?? _title;
        set
        {
            _title = value ?? "";
            if (titleObject is { } o) o.text = _title;
        }
    }

    public override string text { get => title; set => title = value; }

    public override string icon
    {
        get => iconObject is { } o ? o.icon : _icon;
        set
        {
            _icon = value;
            if (iconObject is { } o) o.icon = value;
        }
    }

    public Color titleColor
    {
        get => titleObject is UIText t ? t.color : _titleColor ?? Color.white;
        set
        {
            _titleColor = value;
            if (titleObject is UIText t) t.color = value;
        }
    }

    public float titleFontSize
    {
        get => titleObject is UIText t ? t.fontSize : 0f;
        set { if (titleObject is UIText t) t.fontSize = value; }
    }

    public bool selected
    {
        get => _selected;
        set
        {
            if (mode == ButtonMode.Common || _selected == value) return;
            _selected = value;
            ShowState();
        }
    }

    /// <summary>Pressed right now.</summary>
    public bool isDown => _down;

    protected internal override void OnConstruct()
    {
        _stateController = GetController("button");
        ShowState();
    }

    internal void Setup(JsonElement d)
    {
        mode = PackageJson.EnumOf(d, "mode", mode);
        downEffect = PackageJson.EnumOf(d, "downEffect", downEffect);
        if (PackageJson.Str(d, "sound") is { } s) sound = s;
        soundVolumeScale = PackageJson.Num(d, "volume", soundVolumeScale);
        if (PackageJson.Has(d, "selected")) selected = PackageJson.Bool(d, "selected", false);
    }

    /// <summary>Acts as if it had been clicked: the sound, the selection and the click listeners.</summary>
    public void FireClick()
    {
        var ev = new InputEvent { clickCount = 1 };
        Vector2 centre = LocalToGlobal(new Vector2(width / 2f, height / 2f));
        ev.x = centre.X;
        ev.y = centre.Y;
        BubbleEvent("onClick", null, ev);
    }

    private void OnPress(EventContext ctx)
    {
        _down = true;
        ShowState();
    }

    private void OnRelease(EventContext ctx)
    {
        _down = false;
        ShowState();
    }

    private void OnClicked(EventContext ctx)
    {
        string s = sound ?? UIConfig.buttonSound;
        if (!string.IsNullOrEmpty(s) && UIPackage.GetItemByURL(s) is { type: PackageItemType.Sound } item)
            Stage.inst.PlayOneShotSound(item.audioClip, soundVolumeScale * UIConfig.buttonSoundVolumeScale);
        if (!changeStateOnClick) return;
        if (mode == ButtonMode.Check)
        {
            selected = !_selected;
            onChanged.Call();
        }
        else if (mode == ButtonMode.Radio && !_selected)
        {
            selected = true;
            onChanged.Call();
        }
    }

    private void ShowState()
    {
        if (_stateController is null) return;
        string page = _down ? "down" : _selected ? (_over ? "selectedOver" : "down") : _over ? "over" : "up";
        if (!_stateController.HasPage(page)) page = page == "selectedOver" ? "down" : page == "over" ? "up" : page;
        if (_stateController.HasPage(page)) _stateController.selectedPage = page;
    }

    internal override void Draw(UIDrawContext ctx, Matrix3x2 m, float alphaValue)
    {
        bool pressedLook = _down && _stateController is null;
        if (pressedLook && downEffect == ButtonDownEffect.Dark) ctx.PushTint(new Color(0.78f, 0.78f, 0.78f, 1f));
        Matrix3x2 dm = m;
        if (pressedLook && downEffect == ButtonDownEffect.Scale)
        {
            var c = new Vector2(width / 2f, height / 2f);
            dm = Matrix3x2.CreateTranslation(-c) * Matrix3x2.CreateScale(0.95f) * Matrix3x2.CreateTranslation(c) * m;
        }
        base.Draw(ctx, dm, alphaValue);
        if (pressedLook && downEffect == ButtonDownEffect.Dark) ctx.PopTint();
    }
}

/// <summary>A component with a title and an icon and no behaviour of its own.</summary>
public class UILabel : UIComponent
{
    public UIObject titleObject => GetChild("title");
    public UIObject iconObject => GetChild("icon");

    public string title
    {
        get => titleObject?.text;
        set { if (titleObject is { } o) o.text = value; }
    }

    public override string text { get => title; set => title = value; }

    public override string icon
    {
        get => iconObject?.icon;
        set { if (iconObject is { } o) o.icon = value; }
    }
}
