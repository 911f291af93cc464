using System.Globalization;
using System.Text.Json;

namespace Tidewright;

/// <summary>
/// The recorded timeline in flat arrays: rows of typed values (numbers, flags and nested lists) under time keys,
/// the keys in the order created and each key's rows in the order written. A battle records a row for every
/// ship at nearly every step, so a row is written value by value and makes no objects; the arrays grow by
/// doubling and are kept when the timeline is cleared.
/// </summary>
public sealed class ReportTimeline
{
    private enum Kind : byte { Int, Long, Double, Bool, Open, Close }

    private byte[] _kinds = Array.Empty<byte>();
    private long[] _values = Array.Empty<long>();
    private int _count;

    // each row's first value, and the next row under the same key (-1 for none)
    private int[] _rowStart = Array.Empty<int>();
    private int[] _rowNext = Array.Empty<int>();
    private int _rows;

    // each key's time and its first and last row, in the order created
    private int[] _keyTime = Array.Empty<int>();
    private int[] _keyFirst = Array.Empty<int>();
    private int[] _keyLast = Array.Empty<int>();
    private int _keys;
    private readonly Dictionary<int, int> _keyOf = new();

    public int KeyCount => _keys;

    public void Clear()
    {
        _count = _rows = _keys = 0;
        _keyOf.Clear();
    }

    /// <summary>Starts a row under the time key; the values written next are the row's, up to the next row.</summary>
    public void Row(int time)
    {
        int key;
        if (_keys > 0 && _keyTime[_keys - 1] == time) key = _keys - 1;
        else if (!_keyOf.TryGetValue(time, out key))
        {
            key = _keys++;
            if (key == _keyTime.Length)
            {
                int size = Grown(key);
                Array.Resize(ref _keyTime, size);
                Array.Resize(ref _keyFirst, size);
                Array.Resize(ref _keyLast, size);
            }
            _keyTime[key] = time;
            _keyFirst[key] = -1;
            _keyOf.Add(time, key);
        }
        int row = _rows++;
        if (row == _rowStart.Length)
        {
            Array.Resize(ref _rowStart, Grown(row));
            Array.Resize(ref _rowNext, Grown(row));
        }
        _rowStart[row] = _count;
        _rowNext[row] = -1;
        if (_keyFirst[key] < 0) _keyFirst[key] = row;
        else _rowNext[_keyLast[key]] = row;
        _keyLast[key] = row;
    }

    public void Int(int v) => Add(Kind.Int, v);
    public void Long(long v) => Add(Kind.Long, v);
    public void Double(double v) => Add(Kind.Double, BitConverter.DoubleToInt64Bits(v));
    public void Bool(bool v) => Add(Kind.Bool, v ? 1 : 0);

    /// <summary>Opens a nested list; <see cref="Close"/> ends it.</summary>
    public void Open() => Add(Kind.Open, 0);
    public void Close() => Add(Kind.Close, 0);

    private void Add(Kind kind, long bits)
    {
        if (_count == _kinds.Length)
        {
            Array.Resize(ref _kinds, Grown(_count));
            Array.Resize(ref _values, Grown(_count));
        }
        _kinds[_count] = (byte)kind;
        _values[_count] = bits;
        _count++;
    }

    private static int Grown(int size) => Math.Max(256, size * 2);

    private int RowEnd(int row) => row + 1 < _rows ? _rowStart[row + 1] : _count;

    /// <summary>Writes the timeline: an object of time keys in their order, each holding its rows.</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        for (int k = 0; k < _keys; k++)
        {
            w.WritePropertyName(_keyTime[k].ToString(CultureInfo.InvariantCulture));
            w.WriteStartArray();
            for (int r = _keyFirst[k]; r >= 0; r = _rowNext[r])
            {
                w.WriteStartArray();
                for (int i = _rowStart[r], end = RowEnd(r); i < end; i++)
                {
                    long v = _values[i];
                    switch ((Kind)_kinds[i])
                    {
                        case Kind.Int: w.WriteNumberValue((int)v); break;
                        case Kind.Long: w.WriteNumberValue(v); break;
                        case Kind.Double: w.WriteRawValue(ReportJsonWriter.DoubleText(BitConverter.Int64BitsToDouble(v)), skipInputValidation: true); break;
                        case Kind.Bool: w.WriteBooleanValue(v != 0); break;
                        case Kind.Open: w.WriteStartArray(); break;
                        default: w.WriteEndArray(); break;
                    }
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// The timeline as objects: time key (ms as text) to its rows, each row a list of boxed numbers, flags and
    /// nested lists. A new copy each call.
    /// </summary>
    public OrderedDictionary<string, List<List<object>>> ToObjects()
    {
        var result = new OrderedDictionary<string, List<List<object>>>();
        var open = new Stack<List<object>>();
        for (int k = 0; k < _keys; k++)
        {
            var rows = new List<List<object>>();
            for (int r = _keyFirst[k]; r >= 0; r = _rowNext[r])
            {
                var row = new List<object>();
                List<object> into = row;
                for (int i = _rowStart[r], end = RowEnd(r); i < end; i++)
                {
                    long v = _values[i];
                    switch ((Kind)_kinds[i])
                    {
                        case Kind.Int: into.Add((int)v); break;
                        case Kind.Long: into.Add(v); break;
                        case Kind.Double: into.Add(BitConverter.Int64BitsToDouble(v)); break;
                        case Kind.Bool: into.Add(v != 0); break;
                        case Kind.Open:
                            var inner = new List<object>();
                            into.Add(inner);
                            open.Push(into);
                            into = inner;
                            break;
                        default: into = open.Pop(); break;
                    }
                }
                rows.Add(row);
            }
            result.Add(_keyTime[k].ToString(CultureInfo.InvariantCulture), rows);
        }
        return result;
    }
}
