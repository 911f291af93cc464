/*
 * Turns a package item into a tree of interface objects. CreateObject handles pictures itself and
 * hands components to BuildComponent, which makes the object, then its controllers, then its
 * children one by one. BuildChild makes a child from its description, and Attach ties it to the
 * parent once it has been added. A child of type component goes back into BuildComponent one level
 * deeper. The two static dictionaries, keyed by item address, are read during each component
 * build, so a registration affects only components built after it.
 */
using System.Text.Json;

namespace Tidewright.Engine.UI;

/// <summary>
/// Builds interface objects from package items: pictures as images, components from their descriptions with
/// their controllers and children. A part of a description that cannot be built is logged and left out; the rest
/// of the component still builds. Games may make a component item build as their own class.
/// </summary>
public static class UIObjectFactory
{
    /// <summary>
    /// The outermost component has depth 0, so depths 0 to 16 build and a component child at depth
    /// 17 is left out. This is what ends the recursion when a component names itself as a child.
    /// </summary>
    private const int MaxDepth = 16;
    /// <summary>
    /// Keys are compared ordinally with item.url, so an address must match it exactly, including
    /// case.
    /// </summary>
    private static readonly Dictionary<string, Func<UIComponent>> Extensions = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, IUIScriptPeer> Peers = new(StringComparer.Ordinal);

    /// <summary>Makes the component item at the address build as the creator's class (which derives a component kind).</summary>
    public static void SetPackageItemExtension(string url, Func<UIComponent> creator)
    {
        if (string.IsNullOrEmpty(url)) return;
        // A null creator undoes the registration, and the item builds as its described kind again.
        // A second creator for the same address replaces the first.
        if (creator is null) Extensions.Remove(url);
        else Extensions[url] = creator;
    }

    /// <summary>
    /// Every component built from the item at the address gets <paramref name="peer"/> as its script peer, so a
    /// component that something else builds (a world panel from its package names) already answers its calls.
    /// </summary>
    public static void SetPackageItemPeer(string url, IUIScriptPeer peer)
    {
        if (string.IsNullOrEmpty(url)) return;
        if (peer is null) Peers.Remove(url);
        else Peers[url] = peer;
    }

    /// <summary>
    /// Returns null for a null item and, after logging, for an item type that cannot be shown, so
    /// callers must check the result.
    /// </summary>
    public static UIObject CreateObject(UIPackageItem item)
    {
        if (item is null) return null;
        switch (item.type)
        {
            case PackageItemType.Image:
            {
                var img = new UIImage { name = item.name };
                img.SetItem(item);
                return img;
            }
            case PackageItemType.Component:
                return BuildComponent(item, 0);
            default:
                Log.Error($"Interface item {item.url} is a {item.type.ToString().ToLowerInvariant()}, not something to show");
                return null;
        }
    }

    /// <summary>
    /// Returns null only when the depth limit is passed. Other problems inside the description are
    /// mostly logged, and the component comes back with what could be built.
    /// </summary>
    private static UIComponent BuildComponent(UIPackageItem item, int depth)
    {
        if (depth > MaxDepth)
        {
            Log.Error($"Interface component {item.url} nests more than {MaxDepth} deep (does it contain itself?); left out");
            return null;
        }
        JsonElement d = item.description;
        UIComponent c = null;
        if (Extensions.TryGetValue(item.url, out Func<UIComponent> make))
        {
            // A creator that throws or returns null leaves c null, so the switch below still
            // supplies a built-in kind and the component is not lost.
            try { c = make(); }
            catch (Exception e) { Log.Exception(e, $"Making the extension of {item.url}"); }
        }
        c ??= item.extension switch
        {
            "button" => new UIButton(),
            "label" => new UILabel(),
            "list" => new UIList(),
            _ => new UIComponent(),
        };
        c.packageItem = item;
        c.name = item.name;
        // The peer is set before any children are built and before OnConstruct runs, so code
        // running in those steps can already find it.
        if (Peers.TryGetValue(item.url, out IUIScriptPeer peer)) c.scriptPeer = peer;
        // The description's size wins, and the item's own size fills in whichever of the two is
        // missing or unreadable.
        c.SetSize(PackageJson.Num(d, "width", item.width), PackageJson.Num(d, "height", item.height));
        c.opaque = PackageJson.Bool(d, "opaque", true);
        c.overflow = PackageJson.EnumOf(d, "overflow", OverflowType.Visible);
        // The pane is looked at only after overflow has been set, and a component without one
        // skips the scroll direction.
        if (c.scrollPane is not null) c.scrollPane.scrollType = PackageJson.EnumOf(d, "scroll", ScrollType.Vertical);

        // Controllers come before children because Attach looks them up by name for a child's
        // visibleOn; in the other order that lookup would find nothing and the rule would be
        // dropped with an error.
        if (d.TryGetProperty("controllers", out JsonElement ctrls) && ctrls.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement cd in ctrls.EnumerateArray())
            {
                string cname = PackageJson.Str(cd, "name");
                string[] pages = PackageJson.Strings(cd, "pages");
                if (string.IsNullOrEmpty(cname) || pages is null || pages.Length == 0)
                {
                    Log.Error($"Interface component {item.url}: a controller needs a name and pages; left out");
                    continue;
                }
                UIController ctl = c.AddController(cname, pages);
                string sel = PackageJson.Str(cd, "selected");
                // An unknown page name is ignored without a log, and the controller keeps the page
                // it had after AddController.
                if (sel is not null && ctl.HasPage(sel)) ctl.selectedPage = sel;
            }
        }

        if (d.TryGetProperty("children", out JsonElement kids) && kids.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement cd in kids.EnumerateArray())
            {
                UIObject child;
                // The child is fully built before it is added, so one that fails here leaves
                // nothing behind in c, and the loop goes on to its siblings. Only the exception
                // types in the filter are handled this way; others pass up to the caller.
                try { child = BuildChild(cd, c, item, depth); }
                catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
                {
                    Log.Error($"Interface component {item.url}: a child could not be built ({e.Message}); left out");
                    continue;
                }
                if (child is null) continue;
                c.AddChild(child);
                // Attach must follow AddChild, as relations are made against the parent. It reads
                // cd as an object without checking, which holds because BuildChild returns null
                // for other kinds.
                Attach(child, cd, c, item);
            }
        }

        // The type test also matches an extension class derived from UIButton. Setup runs once the
        // controllers and children are in place.
        if (c is UIButton b && d.TryGetProperty("button", out JsonElement bd)) b.Setup(bd);
        // OnConstruct runs last, when the whole subtree exists. If it throws, the error is logged
        // and the component is still returned.
        try { c.OnConstruct(); }
        catch (Exception e) { Log.Exception(e, $"Setting up {item.url}"); }
        return c;
    }

    /// <summary>
    /// Builds one child without adding it to the parent. The switch does the work special to each
    /// type, and the lines after it apply the properties shared by all of them. Null means the
    /// child is left out, and the reason has already been logged.
    /// </summary>
    private static UIObject BuildChild(JsonElement cd, UIComponent parent, UIPackageItem owner, int depth)
    {
        if (cd.ValueKind != JsonValueKind.Object) { Log.Error($"Interface component {owner.url}: a child is not an object; left out"); return null; }
        string type = PackageJson.Str(cd, "type");
        string where = $"{owner.url} child '{PackageJson.Str(cd, "name") ?? "?"}'";
        UIObject o;
        switch (type)
        {
            case "image":
            {
                var img = new UIImage();
                UIPackageItem src = Resolve(PackageJson.Str(cd, "src"), owner.owner);
                // A missing picture is logged, but the image is kept, so the child still has its
                // name, place and relations. A missing component, by contrast, drops the child.
                if (src is null || src.type != PackageItemType.Image) Log.Error($"Interface component {where}: no picture \"{PackageJson.Str(cd, "src")}\"");
                else img.SetItem(src);
                img.color = PackageJson.ColorOf(cd, "color", Color.white);
                img.flip = PackageJson.EnumOf(cd, "flip", FlipType.None);
                o = img;
                break;
            }
            case "graph":
            {
                var g = new UIGraph();
                float w = PackageJson.Num(cd, "width", 0f), h = PackageJson.Num(cd, "height", 0f);
                // An "empty" graph draws nothing but is still placed and sized below, so it can
                // serve as an invisible area. The line size is cut to a whole number: 1.9 becomes
                // 1.
                if (PackageJson.Str(cd, "shape") != "empty")
                    g.DrawRect(w, h, (int)PackageJson.Num(cd, "lineSize", 0f), PackageJson.ColorOf(cd, "lineColor", Color.black), PackageJson.ColorOf(cd, "fillColor", Color.white));
                o = g;
                break;
            }
            case "text":
            case "richtext":
            case "input":
            {
                UIText t = type switch { "richtext" => new UIRichText(), "input" => new UIInput(), _ => new UIText() };
                // Shared text settings go first, then those only an input has.
                SetUpText(t, cd, owner);
                if (t is UIInput input)
                {
                    input.promptText = PackageJson.Str(cd, "prompt") ?? "";
                    input.maxLength = (int)PackageJson.Num(cd, "maxLength", 0f);
                    input.displayAsPassword = PackageJson.Bool(cd, "password", false);
                    input.editable = PackageJson.Bool(cd, "editable", true);
                }
                o = t;
                break;
            }
            case "loader":
            {
                var l = new UILoader
                {
                    fill = PackageJson.EnumOf(cd, "fill", FillType.None),
                    align = PackageJson.EnumOf(cd, "align", AlignType.Left),
                    verticalAlign = PackageJson.EnumOf(cd, "valign", VertAlignType.Top),
                    color = PackageJson.ColorOf(cd, "color", Color.white),
                    autoSize = PackageJson.Bool(cd, "autoSize", false),
                };
                SetSizeFrom(l, cd);
                string url = PackageJson.Str(cd, "url");
                // A url without the package prefix is tried as an item of the owner's package and
                // swapped for that item's full address. If no item matches, the string goes to the
                // loader unchanged.
                if (url is not null && !url.StartsWith(UIPackage.URLPrefix, StringComparison.Ordinal) && owner.owner.GetItem(url) is { } local) url = local.url;
                l.url = url;
                o = l;
                break;
            }
            case "list":
            {
                var list = new UIList();
                SetSizeFrom(list, cd);
                list.layout = PackageJson.EnumOf(cd, "layout", ListLayoutType.SingleColumn);
                list.lineGap = PackageJson.Num(cd, "lineGap", 0f);
                list.columnGap = PackageJson.Num(cd, "columnGap", 0f);
                list.columnCount = (int)PackageJson.Num(cd, "columnCount", 0f);
                list.selectionMode = PackageJson.EnumOf(cd, "selectionMode", ListSelectionMode.Single);
                // A list scrolls unless told otherwise, whereas BuildComponent defaults to
                // Visible. The overflow is set before the pane is read on the next line.
                list.overflow = PackageJson.EnumOf(cd, "overflow", OverflowType.Scroll);
                if (list.scrollPane is not null)
                    list.scrollPane.scrollType = list.layout is ListLayoutType.SingleRow or ListLayoutType.FlowVertical ? ScrollType.Horizontal : ScrollType.Vertical;
                string di = PackageJson.Str(cd, "defaultItem");
                // An address that resolves is stored in full form; one that does not is stored as
                // written, not dropped. The default is set before the items below are added.
                list.defaultItem = di is null ? null : Resolve(di, owner.owner)?.url ?? di;
                if (cd.TryGetProperty("items", out JsonElement items) && items.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement id in items.EnumerateArray())
                    {
                        string iurl = PackageJson.Str(id, "url");
                        // An entry without a url passes null to the list, and one that does not
                        // resolve passes its raw string. An entry for which the list returns null
                        // is skipped.
                        UIObject it = list.AddItemFromPool(iurl is null ? null : Resolve(iurl, owner.owner)?.url ?? iurl);
                        if (it is null) continue;
                        if (PackageJson.Str(id, "name") is { } n) it.name = n;
                        // The translation key is read only when a title is present, so a key alone
                        // leaves the text as it is.
                        if (PackageJson.Str(id, "title") is { } title) it.text = UIConfig.Translate(PackageJson.Str(id, "key"), title);
                        if (PackageJson.Str(id, "icon") is { } icon) it.icon = icon;
                    }
                }
                o = list;
                break;
            }
            case "component":
            {
                UIPackageItem src = Resolve(PackageJson.Str(cd, "src"), owner.owner);
                if (src is null || src.type != PackageItemType.Component)
                {
                    Log.Error($"Interface component {where}: no component \"{PackageJson.Str(cd, "src")}\"; left out");
                    return null;
                }
                // Adding one to the depth is what makes the limit in BuildComponent count nesting.
                // A null result drops just this child, and the components around it still build.
                UIComponent sub = BuildComponent(src, depth + 1);
                if (sub is null) return null;
                // From here on the values belong to this use of the component and override what
                // its own description set up.
                if (PackageJson.Str(cd, "title") is { } title) sub.text = UIConfig.Translate(PackageJson.Str(cd, "key"), title);
                if (PackageJson.Str(cd, "icon") is { } icon) sub.icon = icon;
                if (sub is UIButton b)
                {
                    // The flag is touched only when the key is present, so a button otherwise
                    // keeps the state its own build gave it.
                    if (PackageJson.Has(cd, "selected")) b.selected = PackageJson.Bool(cd, "selected", false);
                    if (PackageJson.Str(cd, "titleColor") is not null) b.titleColor = PackageJson.ColorOf(cd, "titleColor", Color.white);
                }
                // Maps controller names to pages: {"tab": "second"} puts the sub-component's
                // controller "tab" on page "second". It runs after the sub-component is built, so
                // it overrides the controller's own "selected". Unknown controllers or pages are
                // passed over without a log.
                if (cd.TryGetProperty("pages", out JsonElement pages) && pages.ValueKind == JsonValueKind.Object)
                    foreach (JsonProperty pp in pages.EnumerateObject())
                    {
                        UIController ctl = sub.GetController(pp.Name);
                        if (ctl is not null && pp.Value.ValueKind == JsonValueKind.String && ctl.HasPage(pp.Value.GetString())) ctl.selectedPage = pp.Value.GetString();
                    }
                o = sub;
                // Sizing comes after the build, so a width or height that is not given keeps the
                // size from the component's own description.
                SetSizeFrom(o, cd);
                break;
            }
            default:
                Log.Error($"Interface component {where}: unknown child type \"{type}\"; left out");
                return null;
        }
        // This replaces the item name that BuildComponent gave a sub-component; a child without a
        // name ends up with an empty one.
        o.name = PackageJson.Str(cd, "name") ?? "";
        o.SetXY(PackageJson.Num(cd, "x", 0f), PackageJson.Num(cd, "y", 0f));
        // Only images and graphs are sized here, since the other cases did it above. For an image
        // this follows SetItem, so a missing width or height keeps what the image has by then.
        if (o is UIImage or UIGraph) SetSizeFrom(o, cd);
        // Scale and pivot need exactly two numbers; anything else leaves the object's current
        // value alone. pivotAsAnchor is read only along with a valid pivot.
        if (PackageJson.Numbers(cd, "scale") is { Length: 2 } s) o.SetScale(s[0], s[1]);
        o.rotation = PackageJson.Num(cd, "rotation", 0f);
        if (PackageJson.Numbers(cd, "pivot") is { Length: 2 } pv) o.SetPivot(pv[0], pv[1], PackageJson.Bool(cd, "pivotAsAnchor", false));
        o.alpha = PackageJson.Num(cd, "alpha", 1f);
        o.visible = PackageJson.Bool(cd, "visible", true);
        o.touchable = PackageJson.Bool(cd, "touchable", true);
        o.grayed = PackageJson.Bool(cd, "grayed", false);
        return o;
    }

    // relations and controller pages, once the child is in its parent
    private static void Attach(UIObject child, JsonElement cd, UIComponent parent, UIPackageItem owner)
    {
        // Relations may be an array or a comma string such as "width,height".
        string[] rels = PackageJson.Strings(cd, "relations");
        if (rels is not null)
            foreach (string r in rels)
            {
                // Names are matched with exact case, so "Width" is logged as unknown. A bad name
                // skips only itself, and the other relations still apply.
                RelationType? t = r switch
                {
                    "width" => RelationType.Width, "height" => RelationType.Height, "size" => RelationType.Size,
                    "right" => RelationType.Right_Right, "center" => RelationType.Center_Center,
                    "bottom" => RelationType.Bottom_Bottom, "middle" => RelationType.Middle_Middle,
                    "left" => RelationType.Left_Left, "top" => RelationType.Top_Top,
                    _ => null,
                };
                if (t is null) Log.Error($"Interface component {owner.url} child '{child.name}': unknown relation \"{r}\"");
                else child.AddRelation(parent, t.Value);
            }
        if (cd.TryGetProperty("visibleOn", out JsonElement vo) && vo.ValueKind == JsonValueKind.Object)
        {
            // The controller is looked up on the parent, not on the child, so a child that is
            // itself a component cannot use its own controllers here.
            UIController ctl = parent.GetController(PackageJson.Str(vo, "controller"));
            string[] pages = PackageJson.Strings(vo, "pages");
            if (ctl is null || pages is null) Log.Error($"Interface component {owner.url} child '{child.name}': visibleOn names no controller of the component");
            else child.SetVisibleOn(ctl, pages);
        }
    }

    private static void SetUpText(UIText t, JsonElement cd, UIPackageItem owner)
    {
        t.fontSize = PackageJson.Num(cd, "fontSize", 24f);
        t.color = PackageJson.ColorOf(cd, "color", Color.white);
        t.font = PackageJson.Str(cd, "font");
        t.bold = PackageJson.Bool(cd, "bold", false);
        t.italic = PackageJson.Bool(cd, "italic", false);
        t.underline = PackageJson.Bool(cd, "underline", false);
        t.align = PackageJson.EnumOf(cd, "align", AlignType.Left);
        t.verticalAlign = PackageJson.EnumOf(cd, "valign", VertAlignType.Top);
        t.singleLine = PackageJson.Bool(cd, "singleLine", false);
        t.leading = PackageJson.Num(cd, "leading", 3f);
        t.letterSpacing = PackageJson.Num(cd, "letterSpacing", 0f);
        t.stroke = (int)PackageJson.Num(cd, "stroke", 0f);
        t.strokeColor = PackageJson.ColorOf(cd, "strokeColor", Color.black);
        // Both markup flags are set only when present, because UIRichText turns html on in its
        // constructor and a plain default of false would switch it off.
        if (PackageJson.Has(cd, "bracket")) t.bracketMarkupEnabled = PackageJson.Bool(cd, "bracket", false);
        if (PackageJson.Has(cd, "html")) t.htmlEnabled = PackageJson.Bool(cd, "html", t.htmlEnabled);
        bool sized = PackageJson.Has(cd, "width");
        // Without an explicit autoSize, a text with a width keeps its box and wraps, and one
        // without takes the text's size. So {"height": 40, "text": "Hi"} gets Both, and the
        // laid-out text replaces the 40.
        t.autoSize = PackageJson.EnumOf(cd, "autoSize", sized ? AutoSizeType.None : AutoSizeType.Both);
        SetSizeFrom(t, cd);
        // The text is set last, so that a text sized by height is laid out at its final width,
        // font and spacing.
        t.text = UIConfig.Translate(PackageJson.Str(cd, "key"), PackageJson.Str(cd, "text") ?? "");
    }

    private static void SetSizeFrom(UIObject o, JsonElement cd)
    {
        // The current size is the fallback, so a description with only a width leaves the height
        // unchanged.
        float w = PackageJson.Num(cd, "width", o.width), h = PackageJson.Num(cd, "height", o.height);
        o.SetSize(w, h);
    }

    /// <summary>
    /// A prefixed address is looked up through UIPackage and may name another package's item;
    /// anything else is looked up in pkg alone. Callers must handle null, which an empty src also
    /// gives.
    /// </summary>
    private static UIPackageItem Resolve(string src, UIPackage pkg)
    {
        if (string.IsNullOrEmpty(src)) return null;
        return src.StartsWith(UIPackage.URLPrefix, StringComparison.Ordinal) ? UIPackage.GetItemByURL(src) : pkg.GetItem(src);
    }
}
