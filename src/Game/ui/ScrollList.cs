using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// A list of the engine's own interface that shows the names of a set of effect templates: one item under
/// "Viewport/Content" per template, made from <see cref="itemPrefab"/> where the content has too few.
/// </summary>
public class ScrollList : Behaviour
{
    public GameObject itemPrefab;
    public Transform content;
    public List<GameObject> vfxObjs = new();
    public List<GameObject> dataList = new();
    public bool needUpdate;

    protected override void Awake()
    {
        content = transform.Find("Viewport/Content");
        dataList = vfxObjs.Where(o => o != null).ToList();
        needUpdate = true;
    }

    /// <summary>Rebuilds the items in the next frame.</summary>
    public void setData() => needUpdate = true;

    protected override void Update()
    {
        if (!needUpdate) return;
        needUpdate = false;
        if (content == null) return;
        for (int i = 0; i < dataList.Count; i++)
        {
            if (i < content.childCount)
            {
                ListItem item = content.GetChild(i).gameObject.GetComponent<ListItem>();
                if (item != null) item.setContent(dataList[i]);
                continue;
            }
            if (itemPrefab == null) { Log.Error($"ScrollList '{name}' has no item template"); break; }
            GameObject made = Instantiate(itemPrefab);
            ListItem li = made.GetComponent<ListItem>();
            if (li != null) li.setContent(dataList[i]);
            made.transform.SetParent(content, false);
        }
        for (int i = content.childCount - 1; i >= dataList.Count; i--)
            Destroy(content.GetChild(i).gameObject);
    }
}
