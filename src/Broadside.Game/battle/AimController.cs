namespace Broadside;

/// <summary>
/// Runs the aim marker while the ally aims: the finger drags it over the enemy, it trembles like a
/// hand-held sight and stays inside a box around the enemy's maximum-damage point, and a ray from it
/// gives the shot's power value, e^(−t·k) with t the distance from the best point as a fraction of
/// <see cref="m_DamageDist"/>. Lifting the finger fires.
/// </summary>
public class AimController : _BaseController, IController, IEventListener, IEventAwake, IEventStart, IEventUpdate
{
    /// <summary>Where a ray that misses sends the balls along world z: past the ship when the marker is high, before it when low.</summary>
    public const float MISS_BEYOND = 130f;
    public const float MISS_BEFORE = 70f;

    [SerializeField] internal float m_Dist = 600f;
    [SerializeField] internal Vector3 m_Direct = new(0, 0, 1);
    [SerializeField] internal float m_MoveSpeed = 1f;
    [SerializeField] internal float m_ShakeDelta = 0.05f;
    [SerializeField] internal float m_ChangeShakeDirectTime = 0.3f;
    [SerializeField] internal float m_Speed;
    [SerializeField] internal LayerMask m_LayerMask = Physics.DefaultRaycastLayers;
    [SerializeField] internal float m_DamageDist = 10f;
    [SerializeField] internal Vector2 m_BoundDist = new(12f, 6f);

    private GamePlayAimGroup? m_GamePlayAimGroup;
    private readonly ReusedBox m_PowerBox = new(), m_SideBox = new();
    private TransformCache? m_AimTransCache;
    private RaycastHit m_Hit;
    private bool m_CanAim;
    private bool m_IsAiming;
    private float m_CountChangeShake;
    private Vector2 m_CurShakeDirect;
    private Transform? m_Aim;
    private Camera? m_Camera;
    [SerializeField] internal Plane m_Plane = new(new Vector3(0, 0, 1), 0);
    private Ray m_Ray;
    private float m_Distance;
    private Vector3 m_OldPos;
    private Vector3 m_TargetPos;
    // A drag is followed only from its own press: a finger already down when aiming began moves nothing
    // until it is lifted (or pressed again), so the marker never jumps by a stale offset.
    private bool m_IsDragging;
    // A press that began on a HUD control (an upgrade offer) belongs to that control: it neither drags
    // the marker nor fires when it is lifted.
    private bool m_IsPressOnUI;
    // Between the aiming view appearing (the HUD's aiming phase) and aiming being armed, the camera is
    // still on its way: a press then is kept, and the drag starts from it when aiming opens.
    private bool m_AimComing;
    private bool m_PendingPress;
    // The camera's placement when the drag began. While aiming the camera turns to look at the marker
    // and rides the bobbing ship; finger points are taken through this frozen view, so a finger held
    // still is a point held still and the marker moves only with the finger (and the tremor).
    private Matrix4x4 m_DragView;
    private bool m_HasDragView;

    /// <summary>A transform's placement: world position, world Euler angles (degrees) and local scale.</summary>
    public sealed class TransformCache
    {
        public Vector3 pos;
        public Vector3 rotation;
        public Vector3 scale;

        public TransformCache(Transform t)
        {
            pos = t.position;
            rotation = t.eulerAngles;
            scale = t.localScale;
        }
    }

    public Vector3 ShakeDirect => new(m_CurShakeDirect.X * m_ShakeDelta, m_CurShakeDirect.Y * m_ShakeDelta, 0);

    public static AimShip? AimAlly => AimShip.Of(Ally);

    public static AimShip? AimEnemy => AimShip.Of(EnemyCurrent);

    public Transform? Aim => m_Aim;

    public bool CanAim => m_CanAim;

    public bool IsAiming => m_IsAiming;

    public RaycastHit LastHit => m_Hit;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => gameObject.activeSelf;

    public void BehaviourAwake()
    {
        m_GamePlayAimGroup = Pool.Get<GamePlayAimGroup>();
        if (!m_GamePlayAimGroup.IsAttached)
        {
            Log.Error("AimController: no GamePlayAimGroup registered");
            m_GamePlayAimGroup = null;
            return;
        }
        m_Camera = m_GamePlayAimGroup.aimCamera;
        if (m_GamePlayAimGroup.aim != null)
        {
            m_Aim = m_GamePlayAimGroup.aim.transform;
            m_AimTransCache = new TransformCache(m_Aim);
        }
    }

    public void BehaviourStart() => ActiveAim(false);

    public void BehaviourUpdate(float deltaTime)
    {
        UpdateShake(deltaTime);
        MoveAim();
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (gameEvent == EventList.GamePlay.START_NEW_TURN) SetAimToShip();
        else if (gameEvent == EventList.GamePlay.ALLY_AIMING)
        {
            m_CanAim = true;
            m_IsAiming = true;
            m_IsDragging = false;
            m_AimComing = false;
            ActiveAim(true);
            AimAlly?.SetActiveCannon(false);
            if (m_Aim != null) GamePlay.mainCamera?.SetAimConstraint(m_Aim);
            if (m_PendingPress && m_Aim != null && !Input.pointerBlocked && Input.GetMouseButton(0))
            {
                // The press made while the camera swung in drags from where the finger is now.
                FreezeDragView();
                m_OldPos = GetFingerPointOnPlane();
                m_TargetPos = m_Aim.position;
                m_IsDragging = true;
            }
            m_PendingPress = false;
        }
        else if (gameEvent == EventList.GamePlay.READY_ALLY_AIM)
        {
            m_AimComing = true;
            m_PendingPress = false;
            EventController.RaiseEvent(EventList.GamePlay.START_ALLY_AIM);
        }
        else if (gameEvent == EventList.GamePlay.GAMEOVER)
        {
            if (m_Aim != null) m_Aim.SetParent(GamePlay.transform, true);
            SetAimToBase();
        }
        else if (gameEvent == EventList.GamePlay.ALLY_SHIP_SHOOT)
        {
            AimEnemy?.GetMaxDamageNewPos();
        }
        else if (gameEvent == EventList.GamePlay.END_LEVEL_ADS)
        {
            ResetAim();
        }
        else if (gameEvent == EventList.GamePlay.CHEAT_RESET_LEVEL)
        {
            // A developer restart in the middle of a turn: the marker, the aiming camera's look-at and
            // the ship's cannon go back to how a level's end leaves them.
            ResetAim();
            if (m_Aim != null) m_Aim.SetParent(GamePlay.transform, true);
            SetAimToBase();
        }
    }

    // ---- the rules ----

    /// <summary>
    /// e^(−t × damageCoef), t = the x–y distance from the enemy's maximum-damage point over
    /// <paramref name="maxDist"/>, clamped to 0..1 (0 when <paramref name="maxDist"/> is 0).
    /// </summary>
    public float CalculateDamageScale(Vector3 curTargetPos, float maxDist)
    {
        var best = AimEnemy?.maxDamageTargetTrans;
        var center = best != null ? best.position : Vector3.Zero;
        return DamageScale(curTargetPos, center, maxDist, Game.damageCoef);
    }

    public static float DamageScale(Vector3 point, Vector3 best, float maxDist, float damageCoef)
    {
        var dx = point.X - best.X;
        var dy = point.Y - best.Y;
        var d = MathF.Sqrt(dx * dx + dy * dy);
        var t = maxDist == 0 ? 0f : Mathf.Clamp(d / maxDist, 0f, 1f);
        return MathF.Exp(-t * damageCoef);
    }

    /// <summary>How far right (positive) or left (negative) of the best point <paramref name="curTargetPos"/> is.</summary>
    public float GetSideDamage(Vector3 curTargetPos)
    {
        var best = AimEnemy?.maxDamageTargetTrans;
        return curTargetPos.X - (best != null ? best.position.X : 0f);
    }

    // ---- per frame ----

    private void UpdateShake(float deltaTime)
    {
        m_CountChangeShake -= deltaTime;
        if (m_CountChangeShake < 0)
        {
            m_CountChangeShake = m_ChangeShakeDirectTime;
            m_CurShakeDirect = Random.insideUnitCircle;
        }
    }

    private void MoveAim()
    {
        var ally = Ally;
        if (ally == null || ally.hitPoint == null || ally.hitPoint.IsDead) return;
        if (!m_CanAim)
        {
            if (m_AimComing) WatchEarlyPress();
            return;
        }
        if (m_Aim == null) return;

        var pointer = !Input.pointerBlocked;
        // A press on the HUD, or one the developer menu's corner gesture counts, is not an aim.
        if (pointer && Input.GetMouseButtonDown(0))
            m_IsPressOnUI = UIInputDispatcher.IsPointerOverUI() || Modules.CheatCode.ClaimsPress(Input.pointerPosition);
        if (m_IsPressOnUI)
        {
            if (!Input.GetMouseButton(0)) m_IsPressOnUI = false;
            pointer = false;
        }
        var down = pointer && Input.GetMouseButtonDown(0);
        var held = pointer && Input.GetMouseButton(0);
        var up = pointer && Input.GetMouseButtonUp(0);

        if (down)
        {
            FreezeDragView();
            m_OldPos = GetFingerPointOnPlane();
            m_TargetPos = m_Aim.position;
            m_IsDragging = true;
        }

        if (held && m_IsDragging)
        {
            var p = GetFingerPointOnPlane();
            var aimPos = m_Aim.position;
            m_TargetPos += (p - m_OldPos) * m_MoveSpeed;
            m_TargetPos.Z = aimPos.Z;
            m_TargetPos += ShakeDirect;
            var best = AimEnemy?.maxDamageTargetTrans;
            if (best != null)
            {
                var c = best.position;
                m_TargetPos.X = Mathf.Clamp(m_TargetPos.X, c.X - m_BoundDist.X, c.X + m_BoundDist.X);
                m_TargetPos.Y = Mathf.Clamp(m_TargetPos.Y, c.Y - m_BoundDist.Y, c.Y + m_BoundDist.Y);
            }
            m_Aim.position = m_Speed != 0 ? MoveTowards(aimPos, m_TargetPos, m_Speed * Time.deltaTime) : m_TargetPos;
            m_OldPos = p;
        }
        else if (!held && m_IsAiming)
        {
            m_Aim.position += ShakeDirect;
        }

        ShowDamage();

        if (up) Fire();
    }

    private void Fire()
    {
        m_IsDragging = false;
        m_HasDragView = false;
        GetHitPos();
        EventController.RaiseEvent(EventList.GamePlay.ON_TAP_SHOOT, new EventParam());
        ResetAim();
    }

    /// <summary>
    /// The keyboard's shot: fires at the marker where it is now, as lifting the finger there would.
    /// False when the ally may not aim now (nothing happens).
    /// </summary>
    public bool FireAtMarker()
    {
        var ally = Ally;
        if (!m_CanAim || m_Aim == null || ally == null || ally.hitPoint == null || ally.hitPoint.IsDead) return false;
        ShowDamage();
        Fire();
        return true;
    }

    /// <summary>
    /// While aiming is on its way: a press clear of the HUD is kept for the drag; one on a HUD control
    /// belongs to the control, also after aiming opens (its release neither fires nor drags).
    /// </summary>
    private void WatchEarlyPress()
    {
        if (Input.pointerBlocked) return;
        if (Input.GetMouseButtonDown(0))
        {
            m_IsPressOnUI = UIInputDispatcher.IsPointerOverUI() || Modules.CheatCode.ClaimsPress(Input.pointerPosition);
            m_PendingPress = !m_IsPressOnUI;
        }
        else if (!Input.GetMouseButton(0))
        {
            m_PendingPress = false;
            m_IsPressOnUI = false;
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var dist = delta.Length();
        if (dist <= maxDelta || dist == 0f) return target;
        return current + delta / dist * maxDelta;
    }

    /// <summary>The finger's ray through the aiming camera as it stood when the drag began, met with the aiming plane.</summary>
    private Vector3 GetFingerPointOnPlane()
    {
        var screen = Input.touchCount > 0 ? Input.GetTouch(0).position : Input.pointerPosition;
        var cam = m_Camera;
        m_Ray = cam != null ? cam.ScreenPointToRay(screen) : new Ray(new Vector3(screen, 0), Vector3.UnitZ);
        if (cam != null && m_HasDragView && Matrix4x4.Invert(cam.transform.localToWorldMatrix, out var toCamera))
        {
            var toFrozen = toCamera * m_DragView;
            m_Ray = new Ray(Vector3.Transform(m_Ray.origin, toFrozen), Vector3.TransformNormal(m_Ray.direction, toFrozen));
        }
        m_Distance = PlaneRaycast(m_Plane, m_Ray);
        return m_Ray.GetPoint(m_Distance);
    }

    private void FreezeDragView()
    {
        m_HasDragView = m_Camera != null;
        if (m_Camera != null) m_DragView = m_Camera.transform.localToWorldMatrix;
    }

    /// <summary>Signed distance along <paramref name="ray"/> to <paramref name="plane"/>; 0 when parallel (or the plane has no normal).</summary>
    public static float PlaneRaycast(Plane plane, Ray ray)
    {
        var vdot = Vector3.Dot(ray.direction, plane.Normal);
        if (MathF.Abs(vdot) < 1e-6f) return 0f;
        var ndot = -Vector3.Dot(ray.origin, plane.Normal) - plane.D;
        return ndot / vdot;
    }

    private bool CastHitRay()
    {
        m_Hit = default;
        if (m_Aim == null) return false;
        return Physics.Raycast(m_Aim.position, m_Direct, out m_Hit, m_Dist, m_LayerMask);
    }

    /// <summary>Power value, colour, label and the power bar's event for where the marker points now.</summary>
    public void ShowDamage()
    {
        if (CastHitRay())
        {
            // Something that is no ship leaves everything as it was this frame.
            if (m_Hit.collider == null || m_Hit.collider.GetComponentInParent<AimShip>() == null) return;
            Game.powerBarValue = CalculateDamageScale(m_Hit.point, m_DamageDist);
        }
        else
        {
            Game.powerBarValue = 0;
        }
        var side = GetSideDamage(m_Hit.point);
        var power = Game.powerBarValue;
        // Raised every frame of aiming: the two numbers travel in boxes this controller keeps.
        EventController.RaiseEvent(EventList.GamePlay.ON_SET_POWER_VALUE, new EventParam(this, m_PowerBox.Set(power), m_SideBox.Set(side)));
        m_GamePlayAimGroup?.SetTextDamage(power, AimAlly);
    }

    /// <summary>On lift-off: where the balls will land.</summary>
    public void GetHitPos()
    {
        if (CastHitRay())
        {
            var aimShip = m_Hit.collider != null ? m_Hit.collider.GetComponentInParent<AimShip>() : null;
            aimShip?.SetBulletTargetPos(m_Hit.point);
            return;
        }
        var enemy = EnemyCurrent;
        if (enemy != null && enemy.bulletTarget != null && m_Aim != null)
        {
            var aimPos = m_Aim.position;
            var z = enemy.transform.position.Z;
            enemy.bulletTarget.transform.position = new Vector3(aimPos.X, 0, aimPos.Y > 0 ? z + MISS_BEYOND : z - MISS_BEFORE);
        }
        Game.powerBarValue = 0;
    }

    /// <summary>Shows or hides the marker; shown, it sits on the enemy's best point at its own world z.</summary>
    public void ActiveAim(bool value)
    {
        AimEnemy?.ShowWeakPoint(value);
        if (m_GamePlayAimGroup?.aim == null || m_Aim == null) return;
        m_GamePlayAimGroup.aim.gameObject.SetActive(value);
        if (!value) return;
        var best = AimEnemy?.maxDamageTargetTrans;
        if (best == null) return;
        var c = best.position;
        m_Aim.position = new Vector3(c.X, c.Y, m_Aim.position.Z);
    }

    public void ResetAim()
    {
        m_AimComing = false;
        m_PendingPress = false;
        m_CanAim = false;
        m_IsAiming = false;
        m_IsDragging = false;
        GamePlay.mainCamera?.SetActiveAimConstraint(false);
        ActiveAim(false);
        AimAlly?.SetActiveCannon(true);
    }

    /// <summary>The marker rides with the ally's cannon camera point.</summary>
    public void SetAimToShip()
    {
        var ally = Ally;
        if (m_Aim == null || ally == null || ally.cannonCameraObj == null) return;
        m_Aim.SetParent(ally.cannonCameraObj.transform, true);
    }

    public void SetAimToBase()
    {
        if (m_Aim == null || m_AimTransCache == null) return;
        m_Aim.position = m_AimTransCache.pos;
        m_Aim.eulerAngles = m_AimTransCache.rotation;
        m_Aim.localScale = m_AimTransCache.scale;
    }
}
