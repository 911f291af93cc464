using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// The look of a ship model: the hull variant of a quality grade, the team colour of the hull, the colour and
/// decal of the sails. It remembers the look the model had when set up, so it can go back to it, and can park
/// the look of the moment and bring it back. Every change of a material goes through the three setters, so the
/// current values are always what the materials show; the materials are the renderers' own copies, so no other
/// ship made from the same template changes.
/// </summary>
public class BaseShipAppearance : Behaviour
{
    private const string TeamColorProperty = "_TeamColor";
    private const string SailColorProperty = "_Color";
    private const string DecalProperty = "_DecalTex";

    // the look is the component's own; the scripts reach its operations and the three hull variants
    internal BaseShipController lOD;
    internal Transform BodyPart;
    internal Transform SailPart;
    internal Color OrignBodyPartColor;
    internal Color OrignSailPartColor;
    internal Texture OrignSailPartTexture;
    internal Color CurrBodyPartColor;
    internal Color CurrSailPartColor;
    internal Texture CurrSailPartTexture;
    public GameObject Body_SR;
    public GameObject Body_S;
    public GameObject Body_A;
    internal int quality;
    internal Color StashBodyPartColor;
    internal Color StashSailPartColor;
    internal Texture StashSailPartTexture;
    internal bool Stash_Body_SR_Active;
    internal bool Stash_Body_S_Active;
    internal bool Stash_Body_A_Active;
    internal bool isStashed;

    /// <summary>Shows the hull variant of <paramref name="quality"/> (4 SR, 3 S, 2 A, others none) and takes the current look as the set-up look.</summary>
    public void Init(int quality)
    {
        this.quality = quality;
        if (!isStashed)
        {
            if (Body_SR != null) Body_SR.SetActive(quality == 4);
            if (Body_S != null) Body_S.SetActive(quality == 3);
            if (Body_A != null) Body_A.SetActive(quality == 2);
        }
        lOD = GetComponent<BaseShipController>();
        if (lOD != null)
        {
            BodyPart = lOD.GetShipBody(lOD.currlodValue);
            SailPart = lOD.GetShipSail(lOD.currlodValue);
        }
        else
        {
            BodyPart = SailPart = null;
            Log.Error($"{gameObject.name}: {nameof(BaseShipAppearance)} finds no {nameof(BaseShipController)} on its object, so it has no parts to colour");
        }

        Material body = MaterialOf(BodyPart);
        if (body != null) OrignBodyPartColor = body.GetColor(TeamColorProperty);
        Material sail = MaterialOf(SailPart);
        if (sail != null)
        {
            OrignSailPartColor = sail.GetColor(SailColorProperty);
            OrignSailPartTexture = sail.shader != null && sail.shader.name.Contains("Decal", StringComparison.Ordinal) ? sail.GetTexture(DecalProperty) : null;
        }
        CurrBodyPartColor = OrignBodyPartColor;
        CurrSailPartColor = OrignSailPartColor;
        CurrSailPartTexture = OrignSailPartTexture;
    }

    public void SetBodyColor(Color color)
    {
        if (color == CurrBodyPartColor || BodyPart == null) return;
        CurrBodyPartColor = color;
        MaterialOf(BodyPart)?.SetColor(TeamColorProperty, color);
    }

    public void SetSailColor(Color color)
    {
        if (color == CurrSailPartColor || SailPart == null) return;
        CurrSailPartColor = color;
        MaterialOf(SailPart)?.SetColor(SailColorProperty, color);
    }

    /// <summary>The sail's decal; set also on a sail whose shader draws none. Null takes it off.</summary>
    public void SetSailTexture(Texture texture)
    {
        if (ReferenceEquals(texture, CurrSailPartTexture) || SailPart == null) return;
        CurrSailPartTexture = texture;
        MaterialOf(SailPart)?.SetTexture(DecalProperty, texture);
    }

    /// <summary>Hides the hull variants and puts back the set-up colours and decal.</summary>
    public void Revert()
    {
        if (Body_S != null) Body_S.SetActive(false);
        if (Body_A != null) Body_A.SetActive(false);
        if (Body_SR != null) Body_SR.SetActive(false);
        SetBodyColor(OrignBodyPartColor);
        SetSailColor(OrignSailPartColor);
        SetSailTexture(OrignSailPartTexture);
    }

    /// <summary>Parks the look of the moment (once; a second call keeps the first) and reverts.</summary>
    public void Stash()
    {
        if (isStashed) return;
        isStashed = true;
        if (Body_SR != null) Stash_Body_SR_Active = Body_SR.activeSelf;
        if (Body_S != null) Stash_Body_S_Active = Body_S.activeSelf;
        if (Body_A != null) Stash_Body_A_Active = Body_A.activeSelf;
        StashBodyPartColor = CurrBodyPartColor;
        StashSailPartColor = CurrSailPartColor;
        StashSailPartTexture = CurrSailPartTexture;
        Revert();
    }

    /// <summary>Brings the parked look back.</summary>
    public void Recover()
    {
        if (!isStashed) return;
        isStashed = false;
        if (Body_SR != null) Body_SR.SetActive(Stash_Body_SR_Active);
        if (Body_S != null) Body_S.SetActive(Stash_Body_S_Active);
        if (Body_A != null) Body_A.SetActive(Stash_Body_A_Active);
        SetBodyColor(StashBodyPartColor);
        SetSailColor(StashSailPartColor);
        SetSailTexture(StashSailPartTexture);
    }

    // the renderer on the part itself, through its own copy of the material
    private static Material MaterialOf(Transform part)
    {
        if (part == null) return null;
        Renderer r = part.GetComponent<Renderer>();
        return r != null && r.sharedMaterial != null ? r.material : null;
    }
}
