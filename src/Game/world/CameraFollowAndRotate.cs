namespace Tidewright;

/// <summary>The sea camera rig; its gestures and orbit steps take effect only while <see cref="checkGestureUpdate"/> is set.</summary>
public class CameraFollowAndRotate : Base
{
    public bool checkGestureUpdate = true;
}
