/*
 * Carries a template object through a list row. setContent stores the object and raises
 * needUpdate, the next Update writes its name to the label found in Awake, and a tap puts a fresh
 * instance under the preview object in place of what was shown there.
 */
using System.Numerics;
using Tidewright.Engine;
using Tidewright.Engine.UI;

namespace Tidewright;

/// <summary>An item of a <see cref="ScrollList"/>: shows its template's name, and on a tap shows the template under "VFXObj".</summary>
public class ListItem : Behaviour
{
    public const string PreviewObjectName = "VFXObj";

    public TextLabel contentText;
    public GameObject data;
    public string contentStr;
    public bool needUpdate;
    public GameObject vfx;

    protected override void Awake()
    {
        contentText = GetComponentInChildren<TextLabel>(true);
        ClickButton button = GetComponent<ClickButton>();
        if (button != null) button.onClick.AddListener(OnClick);
        vfx = GameObject.Find(PreviewObjectName);
    }

    public void setContent(GameObject obj)
    {
        data = obj;
        contentStr = obj != null ? obj.name : "";
        needUpdate = true;
    }

    protected override void Update()
    {
        if (!needUpdate) return;
        needUpdate = false;
        if (contentText != null) contentText.text = contentStr;
    }

    public void OnClick()
    {
        if (vfx == null || data == null) return;
        // The children are copied to an array first, so the loop does not walk the live child list
        // while its objects are being destroyed.
        foreach (Transform child in vfx.transform.Children.ToArray()) Destroy(child.gameObject);
        GameObject shown = Instantiate(data, vfx.transform);
        shown.transform.localPosition = Vector3.Zero;
    }
}
