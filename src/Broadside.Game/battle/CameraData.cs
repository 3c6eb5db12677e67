namespace Broadside;

/// <summary>
/// The battlefield camera's moves and constraints. Moves onto a parent are stretched by the active
/// <c>cameraMove</c> timing; free moves take the time they are given.
/// </summary>
public class CameraData : Behaviour
{
    /// <summary>The battlefield camera; every move acts on its transform.</summary>
    public Camera? component;
    /// <summary>Keeps the camera at a fixed offset from one source while a ball is ridden.</summary>
    public PositionConstraint? positionConstraint;
    /// <summary>Turns the camera to the aim marker while the player aims.</summary>
    public LookAtConstraint? aimConstraint;
    /// <summary>A cannon model near the lens, shown only while the camera looks at the marker.</summary>
    public GameObject? cannon;
    /// <summary>The camera's start placement, made by <see cref="SaveInitTransform"/>.</summary>
    public Transform? initTransform;

    private Transform CamTransform => component != null ? component.transform : transform;

    private static float CameraMoveScale => Pool.Get<GameConfig>().designTweenScale.cameraMove;

    /// <summary>
    /// With the player's gentle-camera setting the camera's moves take this share of their time and
    /// ease in and out softly; nothing else of the game's timing changes.
    /// </summary>
    public const float REDUCED_MOTION_SCALE = 0.6f;

    private static float MotionScale => PlayerSettings.reducedMotion ? REDUCED_MOTION_SCALE : 1f;

    private static Ease MotionEase => PlayerSettings.reducedMotion ? Ease.InOutSine : Ease.OutQuad;

    /// <summary>Keeps the field of view right for the window's shape as it is resized.</summary>
    protected override void LateUpdate()
    {
        if (component == null || m_FovScreen == Screen.Version) return;
        m_FovScreen = Screen.Version;
        FixCameraFOV();
    }

    [NonSerialized] private int m_FovScreen = int.MinValue;

    /// <summary>Vertical field of view from the aspect: 90° at 9:16 or wider, 100° at 9:20 or narrower.</summary>
    public void FixCameraFOV()
    {
        if (component == null) return;
        component.fieldOfView = FieldOfViewForAspect(component.aspect);
    }

    public static float FieldOfViewForAspect(float aspect)
    {
        var t = Mathf.Clamp((0.5625f - aspect) / (0.5625f - 0.45f), 0f, 1f);
        return 90f + 10f * t;
    }

    /// <summary>Records the start placement in a new empty object beside this one.</summary>
    public void SaveInitTransform()
    {
        var t = transform;
        var holder = new GameObject("InitTransform - " + gameObject.name).transform;
        holder.position = t.position;
        holder.rotation = t.rotation;
        holder.localScale = t.localScale;
        holder.SetParent(t.parent, true);
        initTransform = holder;
    }

    /// <summary>Makes the camera a child of <paramref name="parent"/> (none = scene root), keeping its world placement.</summary>
    public void SetParent(Transform? parent) => CamTransform.SetParent(parent, true);

    /// <summary>Parents the camera to <paramref name="target"/> and glides it onto it over <c>cameraMove</c> × <paramref name="time"/>.</summary>
    public Sequence? MoveCameraToParent(Transform? target, float time, Action? callback)
    {
        if (target == null || target.IsDestroyed)
        {
            Log.Warning("MoveCameraToParent: no target");
            callback?.Invoke();
            return null;
        }
        var d = CameraMoveScale * time * MotionScale;
        var cam = CamTransform;
        cam.SetParent(target, true);
        return Glide(cam, local: true, Vector3.Zero, Quaternion.Identity, d, callback);
    }

    /// <summary>Unparents the camera and glides it to <paramref name="target"/>'s world placement, read now.</summary>
    public Sequence? MoveCameraTo(Transform? target, float time, Action? callback)
    {
        if (target == null || target.IsDestroyed)
        {
            Log.Warning("MoveCameraTo: no target");
            callback?.Invoke();
            return null;
        }
        var cam = CamTransform;
        cam.SetParent(null, true);
        return Glide(cam, local: false, target.position, target.rotation, time * MotionScale, callback);
    }

    // The glides made so far, played again once they have ended: a move does not cancel one still
    // running (both play on, as before), and the camera swings every turn without making new tweens.
    [NonSerialized] private readonly List<CameraGlide> m_Glides = new();

    private sealed class CameraGlide
    {
        public required Transform camera;
        public required bool local;
        public required Tween position, rotation;
        public required Sequence sequence;
    }

    // Position and rotation together, in the camera's local frame or the world's, eased alike.
    private Sequence Glide(Transform cam, bool local, Vector3 position, Quaternion rotation, float d, Action? callback)
    {
        var ease = MotionEase;
        foreach (var glide in m_Glides)
        {
            if (glide.local != local || glide.camera != cam || glide.sequence.IsActive) continue;
            glide.position.ChangeEndValue(position, d).SetEase(ease);
            glide.rotation.ChangeEndValue(rotation, d).SetEase(ease);
            glide.sequence.OnComplete(callback).Restart();
            return glide.sequence;
        }
        var made = new CameraGlide
        {
            camera = cam,
            local = local,
            position = (local ? cam.TweenLocalPosition(position, d) : cam.TweenPosition(position, d)).SetEase(ease),
            rotation = (local ? cam.TweenLocalRotation(rotation, d) : cam.TweenRotation(rotation, d)).SetEase(ease),
            sequence = Tweens.Sequence(),
        };
        made.sequence.Join(made.position).Join(made.rotation).OnComplete(callback);
        m_Glides.Add(made);
        return made.sequence;
    }

    public Sequence? MoveToInitTransform(float time, Action? callback) => MoveCameraTo(initTransform, time, callback);

    /// <summary>From now on the camera keeps its present offset from <paramref name="target"/>.</summary>
    public void SetPositionConstraint(Transform target)
    {
        if (positionConstraint == null) return;
        positionConstraint.constraintActive = true;
        positionConstraint.translationOffset = CamTransform.position - target.position;
        positionConstraint.SetSource(0, new ConstraintSource(target, 1f));
    }

    /// <summary>Stops following; the camera stays where it is.</summary>
    public void DisablePositionConstraint()
    {
        if (positionConstraint != null) positionConstraint.constraintActive = false;
    }

    public void SetAimConstraint(Transform target)
    {
        SetActiveAimConstraint(true);
        aimConstraint?.SetSource(0, new ConstraintSource(target, 1f));
    }

    public void SetActiveAimConstraint(bool value)
    {
        if (aimConstraint != null) aimConstraint.constraintActive = value;
        if (cannon != null) cannon.SetActive(value);
    }
}
