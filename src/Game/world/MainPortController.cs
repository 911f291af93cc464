using System.Numerics;
using Tidewright.Engine;

namespace Tidewright;

/// <summary>
/// Flies the home-port camera (the camera on its own object) between its resting point and the eight buildings of
/// the home port. The scripts start a flight with a building's static call and later call its return; once per
/// physics step every flight under way moves the camera along the straight line from the resting point to the
/// building's end point, turns it towards the building's look-at point (on the way home, back to the resting
/// rotation) and, for the training ground and the bank, narrows the view. <see cref="isKaiGuan"/> tells the
/// home-port rig and the scripts whether the camera is free. Its first start sets the physics step to 0.015 s.
/// The flags and turn factors are static, kept for the whole run.
/// </summary>
public class MainPortController : Base
{
    public const float PhysicsStep = 0.015f;
    public const float MaxTurn = 0.7f;
    public static readonly Vector3 RestingPoint = new(112f, 80f, -100f);

    // progress of each building's flight, 0 at the resting point, 1 at the end point
    public float m1, m2, m3, m4, m5, m6, m7, m8;
    public Vector3 endPos_YJS, endPos_XLC, endPos_JGC, endPos_BJZ, endPos_CW, endPos_YH, endPos_LZF, endPos_GXT;
    public Vector3 targetPos_YJS, targetPos_XLC, targetPos_JGC, targetPos_BJZ, targetPos_CW, targetPos_YH, targetPos_LZF, targetPos_GXT;
    public float dis_YJS, dis_XLC, dis_JGC, dis_BJZ, dis_CW, dis_YH, dis_LZF, dis_GXT;
    public float speed = 80f;
    public float cameraInitFieldOfView;
    public float cameraFieldOfViewChange = 20f;

    // turn factor of each building's flight, 0 .. 0.7
    public static float n1, n2, n3, n4, n5, n6, n7, n8;
    public static bool isYJS, isXLC, isJGC, isBJZ, isCW, isYH, isLZF, isGXT;
    public static bool isYJS_return, isXLC_return, isJGC_return, isBJZ_return, isCW_return, isYH_return, isLZF_return, isGXT_return;
    public static Quaternion quater = Quaternion.Identity;
    public static Vector3 startPos = RestingPoint;
    public static bool isKaiGuan = true;

    private Camera cam;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        if (cam != null) cameraInitFieldOfView = cam.fieldOfView;
        quater = transform.rotation;
        endPos_YJS = new Vector3(36f, 24f, -17f); targetPos_YJS = new Vector3(-22f, -6f, 35f); dis_YJS = Vector3.Distance(startPos, endPos_YJS);
        endPos_XLC = new Vector3(2f, 25f, -48f); targetPos_XLC = new Vector3(-101f, -15f, 65f); dis_XLC = Vector3.Distance(startPos, endPos_XLC);
        endPos_JGC = new Vector3(-2f, 20f, -43f); targetPos_JGC = new Vector3(-53f, -10f, 5f); dis_JGC = Vector3.Distance(startPos, endPos_JGC);
        endPos_BJZ = new Vector3(72f, 23f, -17f); targetPos_BJZ = new Vector3(28f, -6f, 37f); dis_BJZ = Vector3.Distance(startPos, endPos_BJZ);
        endPos_CW = new Vector3(59f, 23f, -46f); targetPos_CW = new Vector3(9f, -15f, 15f); dis_CW = Vector3.Distance(startPos, endPos_CW);
        endPos_YH = new Vector3(93f, 22f, 12f); targetPos_YH = new Vector3(31f, -2f, 71f); dis_YH = Vector3.Distance(startPos, endPos_YH);
        endPos_LZF = new Vector3(49f, 51f, 8f); targetPos_LZF = new Vector3(-29f, 15f, 86f); dis_LZF = Vector3.Distance(startPos, endPos_LZF);
        endPos_GXT = new Vector3(-22f, 25f, -72f); targetPos_GXT = new Vector3(-60f, 5f, -33f); dis_GXT = Vector3.Distance(startPos, endPos_GXT);
        Time.fixedDeltaTime = PhysicsStep;
    }

    protected override void FixedUpdate()
    {
        Flight(ref m1, ref n1, ref isYJS, ref isYJS_return, endPos_YJS, targetPos_YJS, dis_YJS, false);
        Flight(ref m2, ref n2, ref isXLC, ref isXLC_return, endPos_XLC, targetPos_XLC, dis_XLC, true);
        Flight(ref m3, ref n3, ref isJGC, ref isJGC_return, endPos_JGC, targetPos_JGC, dis_JGC, false);
        Flight(ref m4, ref n4, ref isBJZ, ref isBJZ_return, endPos_BJZ, targetPos_BJZ, dis_BJZ, false);
        Flight(ref m5, ref n5, ref isCW, ref isCW_return, endPos_CW, targetPos_CW, dis_CW, false);
        Flight(ref m6, ref n6, ref isYH, ref isYH_return, endPos_YH, targetPos_YH, dis_YH, true);
        Flight(ref m7, ref n7, ref isLZF, ref isLZF_return, endPos_LZF, targetPos_LZF, dis_LZF, false);
        Flight(ref m8, ref n8, ref isGXT, ref isGXT_return, endPos_GXT, targetPos_GXT, dis_GXT, false);
    }

    // one building's step: out while its flag is set, then home while its return flag is set, in the same step;
    // the rate is the flight's length over speed, so a longer flight takes fewer steps
    private void Flight(ref float m, ref float n, ref bool outward, ref bool back, Vector3 end, Vector3 lookAt, float distance, bool narrows)
    {
        float step = distance / speed * Time.fixedDeltaTime;
        if (outward)
        {
            if (narrows && cam != null) cam.fieldOfView = cameraFieldOfViewChange;
            isKaiGuan = false;
            m = Mathf.Clamp01(m + step);
            transform.position = startPos + (end - startPos) * m;
            n = Mathf.Clamp(n + step, 0f, MaxTurn);
            Vector3 look = lookAt - transform.position;
            if (look.LengthSquared() > 1e-12f)
                transform.rotation = Quaternion.Slerp(transform.rotation, Rotation.LookRotation(look, Vector3.UnitY), n);
        }
        if (back)
        {
            if (narrows && cam != null) cam.fieldOfView = cameraInitFieldOfView;
            m = Mathf.Clamp01(m - step);
            if (m == 0f)
            {
                isKaiGuan = true;
                back = false;
            }
            transform.position = startPos + (end - startPos) * m;
            n = Mathf.Clamp(n + step, 0f, MaxTurn);
            transform.rotation = Quaternion.Slerp(transform.rotation, quater, n);
        }
    }

    // ---- the scripts' calls: a start clears every return and restarts its turn; a return stops its outward flight ----

    public static void YanJiuSuo() => Out(ref isYJS, ref n1);
    public static void XunLianChang() => Out(ref isXLC, ref n2);
    public static void JunGongChan() => Out(ref isJGC, ref n3);
    public static void BuJiZhan() => Out(ref isBJZ, ref n4);
    public static void ChuanWu() => Out(ref isCW, ref n5);
    public static void YinHang() => Out(ref isYH, ref n6);
    public static void LinZhuFu() => Out(ref isLZF, ref n7);
    public static void GuanXingTa() => Out(ref isGXT, ref n8);

    public static void YanJiuSuoReturn() => Return(ref isYJS_return, ref isYJS, ref n1);
    public static void XunLianChangReturn() => Return(ref isXLC_return, ref isXLC, ref n2);
    public static void JunGongChanReturn() => Return(ref isJGC_return, ref isJGC, ref n3);
    public static void BuJiZhanReturn() => Return(ref isBJZ_return, ref isBJZ, ref n4);
    public static void ChuanWuReturn() => Return(ref isCW_return, ref isCW, ref n5);
    public static void YinHangReturn() => Return(ref isYH_return, ref isYH, ref n6);
    public static void LinZhuFuReturn() => Return(ref isLZF_return, ref isLZF, ref n7);
    public static void GuanXingTaReturn() => Return(ref isGXT_return, ref isGXT, ref n8);

    /// <summary>Stops every outward flight where it is; returns, progress, turns and <see cref="isKaiGuan"/> stay.</summary>
    public static void ResetData() => isYJS = isXLC = isJGC = isBJZ = isCW = isYH = isLZF = isGXT = false;

    private static void Out(ref bool outward, ref float n)
    {
        outward = true;
        isYJS_return = isXLC_return = isJGC_return = isBJZ_return = isCW_return = isYH_return = isLZF_return = isGXT_return = false;
        n = 0f;
    }

    private static void Return(ref bool back, ref bool outward, ref float n)
    {
        back = true;
        outward = false;
        n = 0f;
    }
}
