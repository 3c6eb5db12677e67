/*
 * Plays the shipped scene on a headless host with an autopilot at the controls and checks what
 * becomes of ships between levels. The constructor sends preferences to a temporary directory and
 * seeds the random generator before the scene loads, then gives the pilot the host's input. Until
 * drives both in lockstep, a pilot tick and then a host step, until a condition holds. One test
 * resets a sunken ship by hand and compares it with a fresh instance through the recursive
 * AssertSame; the other plays four levels and counts the ships left in the scene.
 */
using Broadside.Autoplay;
using Broadside.Engine;

namespace Broadside.Tests.Game;

/// <summary>
/// The shipped scene, headless, played by the autopilot: the ships of a level are kept when it ends,
/// and one taken again for a later level is, object for object, what a new copy of its template is.
/// </summary>
public class ShipReuseTests : IDisposable
{
    private readonly TempDir m_Dir = new();
    private readonly HeadlessHost m_Host = new(540, 960);
    private readonly AutoPlayer m_Pilot;

    public ShipReuseTests()
    {
        Prefs.UseDirectory(m_Dir.Path);
        Broadside.Engine.Random.InitState(7);
        GameScene.Load(DesignDataLoader.LoadShipped());
        m_Pilot = new AutoPlayer(m_Host.Input, seed: 7);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Dir.Dispose();
    }

    /// <summary>
    /// Asks done before each frame and fails with the pilot's current activity when the frames run
    /// out. The limit counts simulated frames, so 30 s is at most 1800 steps however long they take
    /// on the clock. The pilot ticks first so that its input is there for the step that follows.
    /// </summary>
    private void Until(Func<bool> done, double seconds)
    {
        for (var f = 0; f < seconds * 60; f++)
        {
            if (done()) return;
            m_Pilot.Tick();
            m_Host.Step(1f / 60f);
        }
        Assert.Fail($"not there after {seconds} s: {m_Pilot.Doing}");
    }

    [Fact]
    public void A_sunken_enemy_is_kept_and_put_back_it_is_a_new_copy_of_its_template()
    {
        var field = Pool.Get<GamePlayGroup>();
        Until(() => field.ally != null && field.listEnemy.Count > 0, 30);
        var template = field.m_EnemyShipPrefab!;
        var first = field.listEnemy[0];
        // It fought and sank: its fires lit, its debris thrown, its hull down with the sinking clip.
        Until(() => field.listEnemyDead.Contains(first), 300);
        Assert.True(first.IsSinking);
        Assert.True(first.fireTurnCount > 0);
        // One frame after the ship is listed as dead its object is switched off but not destroyed,
        // which is what lets it be taken again.
        m_Host.Step(1f / 60f);
        Assert.False(first.gameObject.activeSelf);
        Assert.False(first.IsDestroyed);

        // Reuse goes through three calls: the ship's own preparation, the engine's reset of the
        // object tree, which must report true, and the ship's reset from its template. The fresh
        // copy comes from the same template, so both sides of the comparison have one source.
        first.PrepareForReuse();
        Assert.True(EngineObject.ResetToTemplate(first.gameObject, template.gameObject));
        first.ResetFromTemplate(template);
        var fresh = EngineObject.Instantiate(template.gameObject).GetComponent<Ship>()!;

        // The empty path marks the root, whose name and active flag are not compared; those of its
        // descendants are.
        AssertSame(fresh.gameObject, first.gameObject, "");
        Assert.Equal(fresh.isAlly, first.isAlly);
        Assert.Equal(fresh.IsSinking, first.IsSinking);
        Assert.Equal(fresh.IsCanFire, first.IsCanFire);
        Assert.Equal(fresh.BallsIncoming, first.BallsIncoming);
        Assert.Equal(fresh.fireTurnCount, first.fireTurnCount);
        Assert.Equal(fresh.bulletsPerTurn, first.bulletsPerTurn);
        Assert.Null(first.target);
        Assert.Null(first.onShipDead);
        Assert.Null(first.bulletFiring);
        // The effects are different objects in the two ships, so their names are compared, in
        // order.
        Assert.Equal(fresh.burnFx.Select(f => f.name), first.burnFx.Select(f => f.name));
        Assert.Equal(fresh.hitPoint!.hp, first.hitPoint!.hp);
        Assert.Equal(fresh.hitPoint.maxHP, first.hitPoint.maxHP);
        Assert.Equal(1f, first.GetComponent<RiggingFade>()!.Alpha);
    }

    [Fact]
    public void Later_levels_take_kept_ships_and_the_scene_holds_no_more_of_them_than_two_levels_fill()
    {
        var field = Pool.Get<GamePlayGroup>();
        var seen = new HashSet<Ship>();
        for (var level = 0; level < 4; level++)
        {
            // The level is over once the pilot has recorded one more than this.
            var overs = m_Pilot.Levels.Count;
            Until(() => field.ally != null && m_Pilot.Aim is { CanAim: true }, 60);
            seen.Add(field.ally!);
            foreach (var e in field.listEnemy) seen.Add(e);
            Until(() => m_Pilot.Levels.Count > overs, 300);
        }
        // Passing true also finds switched-off ships, so those waiting for reuse are counted. The
        // two templates are ships as well and have to be left out.
        var ships = EngineObject.FindObjectsOfType<Ship>(true).Where(s => s != field.m_AllyShipPrefab && s != field.m_EnemyShipPrefab).ToList();
        var mostEnemies = GameController.MostEnemies(Pool.Get<DesignConfig>().enemyMultiShipData);
        // Two allies and twice the most enemies of a level at most: one level's ships and the next's.
        Assert.InRange(ships.Count(s => s.isAlly), 1, 2);
        Assert.InRange(ships.Count(s => !s.isAlly), 1, 2 * mostEnemies);
        // Every ship that played was one of them: none was made and dropped.
        Assert.All(seen, s => Assert.Contains(s, ships));
    }

    /// <summary>
    /// Walks both trees in parallel and pairs components and children by index, so their order
    /// counts as well as their content. The path grows by one name per level and tells in a failure
    /// message where the trees differ.
    /// </summary>
    private static void AssertSame(GameObject fresh, GameObject kept, string path)
    {
        var here = path + "/" + fresh.name;
        if (path.Length > 0)
        {
            Assert.True(fresh.name == kept.name, here);
            Assert.True(fresh.activeSelf == kept.activeSelf, here + ": active");
        }
        Assert.True(fresh.transform.localPosition == kept.transform.localPosition, here + ": position " + kept.transform.localPosition);
        Assert.True(fresh.transform.localRotation == kept.transform.localRotation, here + ": rotation");
        Assert.True(fresh.transform.localScale == kept.transform.localScale, here + ": scale");
        var theirs = fresh.GetComponents<Component>();
        var ours = kept.GetComponents<Component>();
        for (var i = 0; i < theirs.Length; i++)
        {
            Assert.Equal(theirs[i].GetType(), ours[i].GetType());
            var what = here + ": " + theirs[i].GetType().Name;
            if (theirs[i] is Behaviour tb) Assert.True(tb.enabled == ((Behaviour)ours[i]).enabled, what + " enabled");
            switch (theirs[i])
            {
                case ParticleSystem ps:
                    var kp = (ParticleSystem)ours[i];
                    Assert.True(kp.particleCount == 0 && !kp.isPlaying && ps.particleCount == 0, what + " still showing");
                    break;
                case Rigidbody rb:
                    var kb = (Rigidbody)ours[i];
                    // Debris thrown in the fight would show here, since its bodies stop being
                    // kinematic and pick up speed.
                    Assert.True(rb.isKinematic == kb.isKinematic && rb.useGravity == kb.useGravity && kb.velocity == rb.velocity && kb.angularVelocity == rb.angularVelocity, what + " moving");
                    break;
                case MeshRenderer mr:
                    // The same material object is demanded, not a similar one, so a hull still
                    // wearing a level's material is caught.
                    Assert.True(ReferenceEquals(mr.sharedMaterial, ((MeshRenderer)ours[i]).sharedMaterial), what + " material");
                    break;
                case Animator an:
                    var ka = (Animator)ours[i];
                    Assert.True(an.speed == ka.speed && an.applyRootMotion == ka.applyRootMotion, what + " settings");
                    // A time of 0 means that the kept animator stands at the very start of the
                    // state, not part way through it.
                    Assert.True(an.GetCurrentAnimatorStateInfo(0).shortNameHash == ka.GetCurrentAnimatorStateInfo(0).shortNameHash && ka.GetCurrentAnimatorStateInfo(0).normalizedTime == 0, what + " state");
                    break;
            }
        }
        for (var i = 0; i < fresh.transform.childCount; i++)
            AssertSame(fresh.transform.GetChild(i).gameObject, kept.transform.GetChild(i).gameObject, here);
    }
}
