namespace Tidewright.Engine;

/// <summary>
/// The named sorting layers of the project, in drawing order: a renderer on a later layer draws after (over) one
/// on an earlier layer, whatever their sorting orders; within a layer the sorting order decides. "Default" (id 0)
/// always exists. A layer keeps its id when the list is set again, so renderers keep their layer.
/// </summary>
public readonly struct SortingLayer
{
    public const string DefaultName = "Default";

    private static readonly List<(int id, string name)> Order = new() { (0, DefaultName) };
    private static int _nextId = 1;

    public int id { get; }
    public string name { get; }
    public int value => ValueOf(id);

    private SortingLayer(int id, string name) { this.id = id; this.name = name; }

    public static SortingLayer[] layers
    {
        get { lock (Order) return Order.Select(l => new SortingLayer(l.id, l.name)).ToArray(); }
    }

    /// <summary>Sets the layers in drawing order; "Default" is put first when the list leaves it out.</summary>
    public static void SetLayers(params string[] names)
    {
        lock (Order)
        {
            var old = Order.ToList();
            Order.Clear();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            if (names is null || !names.Contains(DefaultName)) Order.Add((0, DefaultName));
            foreach (string n in names ?? Array.Empty<string>())
            {
                if (string.IsNullOrEmpty(n) || !seen.Add(n)) continue;
                int known = old.FindIndex(l => l.name == n);
                Order.Add((n == DefaultName ? 0 : known >= 0 ? old[known].id : _nextId++, n));
            }
        }
    }

    /// <summary>The id of the layer of that name; 0 ("Default") for an unknown name.</summary>
    public static int NameToID(string name)
    {
        lock (Order)
            foreach (var l in Order)
                if (l.name == name) return l.id;
        return 0;
    }

    /// <summary>The name of the layer of that id; empty for an unknown id.</summary>
    public static string IDToName(int id)
    {
        lock (Order)
            foreach (var l in Order)
                if (l.id == id) return l.name;
        return "";
    }

    public static bool IsValid(int id) => IDToName(id).Length > 0;

    /// <summary>The layer's place in the drawing order; an unknown id sorts as "Default".</summary>
    public static int GetLayerValueFromID(int id) => ValueOf(id);

    public static int GetLayerValueFromName(string name) => ValueOf(NameToID(name));

    private static int ValueOf(int id)
    {
        lock (Order)
        {
            int def = 0;
            for (int i = 0; i < Order.Count; i++)
            {
                if (Order[i].id == id) return i;
                if (Order[i].id == 0) def = i;
            }
            return def;
        }
    }
}
