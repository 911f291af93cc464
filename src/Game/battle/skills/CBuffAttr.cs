namespace Tidewright;

/// <summary>The attribute change a buff stands for; the sign is in <see cref="effectValue"/>.</summary>
public class CBuffAttr
{
    public EAttr Attr;
    public EValueType ValueType;
    public int effectValue;

    public CBuffAttr(EAttr Attr, EValueType ValueType, int effectValue)
    {
        this.Attr = Attr;
        this.ValueType = ValueType;
        this.effectValue = effectValue;
    }
}
