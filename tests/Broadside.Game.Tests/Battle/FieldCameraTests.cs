/*
 * Checks the battle camera's field of view, its saved start placement and its moves between points
 * on the ships. Events drive the moves: START_NEW_TURN leads to the aiming point, where the camera
 * becomes a child of the ship, while other events send it on free moves with no parent. Arrival is
 * judged by game time and position, so the durations expected here must change together with the
 * camera's.
 */
using System.Numerics;
using Broadside.Engine;
using GP = Broadside.EventList.GamePlay;

namespace Broadside.Tests.Game;

public class FieldCameraTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The angle runs in a straight line from 90 at 9:16 to 100 at 0.45 and is held at both ends.
    /// For 0.5 it is 90 + 10 · (0.5625 - 0.5) / 0.1125 = 95.5556.
    /// </summary>
    [Theory]
    [InlineData(0.5625f, 90f)]
    [InlineData(0.5f, 95.5556f)]
    [InlineData(0.45f, 100f)]
    [InlineData(0.4f, 100f)]
    [InlineData(1.7778f, 90f)]
    public void Field_of_view_follows_the_aspect(float aspect, float fov) =>
        Assert.Equal(fov, CameraData.FieldOfViewForAspect(aspect), 3);

    [Fact]
    public void Start_up_registers_the_camera_fixes_its_view_and_saves_its_start_placement()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        Assert.Same(f.Camera.component, CameraHelper.MainCam);
        Assert.Equal(90f, f.Camera.component!.fieldOfView, 3); // 540 × 960 is 9:16
        Assert.Equal(2 * f.Camera.component.orthographicSize, CameraHelper.MainCamHeight);
        var init = f.Camera.initTransform!;
        Assert.Equal("InitTransform - Main Camera", init.gameObject.name);
        // The placement is kept on a separate object beside the camera, so it stays put when the
        // camera moves and can serve as the goal of MoveToInitTransform.
        Assert.Equal(new Vector3(0, 40, -80), init.position);
        Assert.Same(f.Camera.transform.parent, init.parent);
        Assert.False(f.Camera.positionConstraint!.constraintActive);
    }

    [Fact]
    public void Camera_move_timing_scales_only_the_moves_to_a_parent()
    {
        var f = new BattleFixture();
        f.Config.designTweenScale.cameraMove = 2f;
        f.Load();
        m_Host.Step();
        var ally = f.Ally;

        var t0 = Time.time;
        BattleFixture.Raise(GP.START_NEW_TURN);
        Assert.True(m_Host.RunUntil(() => f.Recorder.Count(GP.ALLY_AIMING) > 0, 10));
        // With the factor at 2 the two steps take 3 s and then 2 s. The free moves further down
        // keep their 1.5, 1 and 1.5 s under the same factor.
        Assert.Equal(t0 + 3f, f.Recorder.LastTime(GP.READY_ALLY_AIM), 0.04f);
        Assert.Equal(t0 + 5f, f.Recorder.LastTime(GP.ALLY_AIMING), 0.04f);
        Assert.Same(AimShip.Of(ally)!.cannonAimCameraObj!.transform, f.Camera.transform.parent);
        Assert.Equal(Vector3.Zero, f.Camera.transform.localPosition);
        // Aiming turned the camera to the marker and showed the lens cannon.
        Assert.True(f.Camera.aimConstraint!.constraintActive);
        Assert.True(f.Camera.cannon!.activeSelf);

        AssertFreeMove(f, () => BattleFixture.Raise(GP.CAMERA_ENEMY_SHIP), ally.waitEnemyCameraObj!.transform, 1.5f);
        AssertFreeMove(f, () => f.Camera.MoveToInitTransform(1, null), f.Camera.initTransform!, 1f);
        var reward = f.Game.goldWin.IntValue();
        // An arbitrary amount that the win must replace with the reward, not add to.
        f.Game.goldCollect = 7;
        var dead = Time.time;
        AssertFreeMove(f, () => BattleFixture.Raise(GP.ENEMY_SHIP_DEAD), ally.winCameraObj!.transform, 1.5f);
        Assert.True(m_Host.RunUntil(() => f.Recorder.Count(GP.GAMEOVER) > 0, 3));
        // The 1.5 s move is followed by one more second before the game ends.
        Assert.Equal(dead + 2.5f, f.Recorder.LastTime(GP.GAMEOVER), 0.04f);
        Assert.Equal(reward, f.Game.goldCollect);
        Assert.True(f.Game.isWinLevel);
    }

    /// <summary>
    /// Brackets the arrival: still on the way 0.1 s before the time, and there 0.02 s after it. The
    /// goal is read before the start, so the target must stand still during the move.
    /// </summary>
    private void AssertFreeMove(BattleFixture f, Action start, Transform target, float seconds)
    {
        var goal = target.position;
        start();
        Assert.Null(f.Camera.transform.parent);
        m_Host.RunFor(seconds - 0.1f);
        Assert.True(Vector3.Distance(goal, f.Camera.transform.position) > 1e-3f, "arrived early");
        m_Host.RunFor(0.12f);
        Assert.True(Vector3.Distance(goal, f.Camera.transform.position) < 1e-3f, "not there in time");
    }

    [Fact]
    public void In_reload_mode_the_camera_does_not_go_to_the_wait_point()
    {
        var f = new BattleFixture().Load();
        m_Host.Step();
        f.Game.isUseEnemyReload = true;
        var before = f.Camera.transform.position;
        BattleFixture.Raise(GP.CAMERA_ENEMY_SHIP);
        m_Host.RunFor(2);
        Assert.Equal(before, f.Camera.transform.position);
    }
}
