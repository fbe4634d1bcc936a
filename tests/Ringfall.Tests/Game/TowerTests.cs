/*
 * Checks the tower of platforms in a running game: how rows are spawned, placed, coloured and
 * turned, what a smash does to a platform, and how platform objects are used again. Each test
 * starts a GameWorld on a small level and moves it on with Step, where 60 steps make one second,
 * or with StepUntil. PlatformTests mostly calls Init and DestructObject on a single platform taken
 * from the queue. PlatformReuseTests covers ResetAsNew and a replay on the objects of the last
 * attempt. The worlds hold game state that is partly static, so each test disposes its own.
 */
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall.Tests.Game;

public class TowerTests
{
    [Fact]
    public void A_short_level_spawns_every_row_and_each_smash_shrinks_the_queue()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 12)));
        Assert.Equal(12, w.Tower.PlatformsQueueCount);
        // Rows are spawned from the top index down to 0, so -1 means that none is left to spawn
        // and every later smash only shortens the queue: 12 - 5 = 7.
        Assert.Equal(-1, w.Tower.lastSpawnedPlatformIndex);
        w.TapToStart();
        w.Press();
        w.StepUntil(() => GameController.Score == 5);
        Assert.Equal(7, w.Tower.PlatformsQueueCount);
    }

    [Fact]
    public void Rows_stand_0_4_apart_twist_3_degrees_and_blend_from_the_end_to_the_start_colour()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 10)));
        Transform container = w.Tower.platformsContainer.Transform;
        container.LocalRotation = Quaternion.Identity;
        foreach (Platform p in w.Tower.platformsQueue)
        {
            // Index 0 is the bottom row and the queue runs from the top down. Row 9 of these ten
            // stands at 3.6 and is twisted by 27 degrees.
            int k = p.platformIndex;
            Assert.Equal(0.4f * k, p.Transform.Position.Y, 4);
            Assert.Equal(MathX.Wrap360(3f * k), p.Transform.LocalEulerAngles.Y, 2);
        }
        Color bottom = w.Tower.platformsQueue[^1].platformRenderer[0]!.EffectiveColor;
        Color top = w.Tower.platformsQueue[0].platformRenderer[0]!.EffectiveColor;
        Assert.Equal(Levels.Preset.endColor, bottom);
        // The blend divides by the number of rows, not by the highest index, so the top row of ten
        // gets 9/10 of the way and never quite reaches the start colour.
        Assert.Equal(Color.Lerp(Levels.Preset.endColor, Levels.Preset.startColor, 9 / 10f), top);
    }

    [Fact]
    public void The_sine_width_profile_stays_within_ten_percent_and_row_zero_keeps_width_one()
    {
        // The profile is chosen by chance, so seeds 1 to 39 are tried until one gives it. The
        // first such tower is checked and ends the test.
        for (int seed = 1; seed < 40; seed++)
        {
            using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 30)), seed: seed);
            if (!w.Tower.isSetSinScale) continue;
            foreach (Platform p in w.Tower.platformsQueue)
            {
                Assert.InRange(p.Transform.LocalScale.X, 0.9f, 1.1f);
                // The sine starts at the bottom row, whose width therefore stays 1 whatever the
                // swing is further up.
                if (p.platformIndex == 0) Assert.Equal(1f, p.Transform.LocalScale.X, 5);
            }
            return;
        }
        // Reached only if no seed chose the profile; without it the test would pass having checked
        // nothing.
        Assert.Fail("No seed gave the sine profile.");
    }

    [Fact]
    public void The_tower_turns_three_degrees_every_second_frame_and_not_while_paused()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 5)));
        Transform c = w.Tower.platformsContainer.Transform;
        float start = c.LocalEulerAngles.Y;
        w.Step(60);
        // 60 frames hold 30 turns of 3 degrees, so 90 in all. The start angle need not be zero,
        // hence the wrap.
        Assert.Equal(MathX.Wrap360(start + 90f), c.LocalEulerAngles.Y, 1);
        w.Host.Time.TimeScale = 0;
        w.Step(30);
        // Frames still run at time scale 0, yet the angle has to stay where it was before the
        // pause.
        Assert.Equal(MathX.Wrap360(start + 90f), c.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void The_next_platform_of_an_empty_queue_is_none()
    {
        // A controller created by itself, outside a world, has had no level loaded and so has an
        // empty queue.
        LevelController tower = new();
        Assert.Null(tower.NextPlatform);
        Assert.Equal(0, tower.PlatformsQueueCount);
    }

    [Fact]
    public void The_pillar_spans_the_tower_and_tiles_its_texture_per_row()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([1], Levels.Repeat(0, "0", 40)));
        Transform pillar = w.Tower.pillarTransform.Transform;
        Assert.Equal(new Vector3(1, 40, 1), pillar.LocalScale);
        // The height of the centre is the number of rows less one: 40 - 1 = 39.
        Assert.Equal(new Vector3(0, 39, 0), pillar.LocalPosition);
        Assert.Equal(new Vector2(1, 40), w.Tower.pillarTransform.GetComponent<MeshRenderer>()!.Material!.TextureScale);
    }
}

public class PlatformTests
{
    /// <summary>
    /// Starts a three-row level of plain segments and hands out the first platform to be hit. The
    /// caller owns the world and must dispose it. The tests then call Init on the platform
    /// themselves to give it the row they need.
    /// </summary>
    private static (GameWorld World, Platform Platform) OnePlatform(int segments)
    {
        GameWorld w = GameWorld.Start(Levels.Database([segments], Levels.Repeat(0, new string('0', segments), 3)));
        return (w, w.Tower.NextPlatform!);
    }

    /// <summary>
    /// Counts by tag, which shows what Init made of the row and not what the row asked for; in long
    /// rows the two differ.
    /// </summary>
    private static int Obstacles(Platform p) => p.platformParts.Count(s => s.Tag == Platform.ObstacleTag);

    [Fact]
    public void Rows_of_fewer_than_four_segments_keep_their_obstacles()
    {
        (GameWorld w, Platform p) = OnePlatform(3);
        using (w)
        {
            p.Init(0, [1, 1, 0], Color.Red, 0, GameController.DefaultPlatformMaterial, GameController.ObstaclePlatformMaterial);
            Assert.Equal(2, Obstacles(p));
            Assert.Same(GameController.ObstaclePlatformMaterial, p.platformRenderer[0]!.Material);
            // An obstacle shows its shared material unchanged, while a plain segment gets the
            // row's colour on its renderer.
            Assert.False(p.platformRenderer[0]!.HasPropertyBlock());
            Assert.Equal(Color.Red, p.platformRenderer[2]!.EffectiveColor);
        }
    }

    [Fact]
    public void Obstacles_of_long_rows_come_back_with_chance_29_in_100_at_every_spawn()
    {
        (GameWorld w, Platform p) = OnePlatform(8);
        using (w)
        {
            int total = 0;
            const int spawns = 500;
            for (int i = 0; i < spawns; i++)
            {
                // The same platform is set up again each time, so a segment that does not come
                // back as an obstacle has to lose the tag of the spawn before. Otherwise the count
                // would climb towards all eight.
                p.Init(0, [1, 1, 1, 1, 1, 1, 1, 1], Color.Red, 0, GameController.DefaultPlatformMaterial, GameController.ObstaclePlatformMaterial);
                total += Obstacles(p);
            }
            double rate = total / (double)(spawns * 8);
            // 500 spawns of 8 segments make 4000 draws. The rate then spreads by about 0.007
            // around 0.29, so a margin of 0.04 leaves chance practically no room to fail the test.
            Assert.InRange(rate, 0.25, 0.33);
        }
    }

    [Fact]
    public void A_segment_value_other_than_0_or_1_keeps_its_previous_look()
    {
        (GameWorld w, Platform p) = OnePlatform(3);
        using (w)
        {
            p.Init(0, [1, 0, 0], Color.Red, 0, GameController.DefaultPlatformMaterial, GameController.ObstaclePlatformMaterial);
            // Both 2s leave their segments alone: the first stays the obstacle it was and the
            // second stays red. Only the third, a 0, takes the new blue.
            p.Init(1, [2, 2, 0], new Color(0, 0, 1), 0, GameController.DefaultPlatformMaterial, GameController.ObstaclePlatformMaterial);
            Assert.Equal(Platform.ObstacleTag, p.platformParts[0].Tag);
            Assert.Equal(Color.Red, p.platformRenderer[1]!.EffectiveColor);
            Assert.Equal(new Color(0, 0, 1), p.platformRenderer[2]!.EffectiveColor);
        }
    }

    [Fact]
    public void A_smash_switches_colliders_off_at_once_and_the_platform_returns_after_0_8_s()
    {
        (GameWorld w, Platform p) = OnePlatform(3);
        using (w)
        {
            p.DestructObject();
            // Checked before any step, so the colliders go off within the call itself and the ball
            // cannot hit a smashed platform again.
            Assert.All(p.platformColliders, c => Assert.False(c!.Enabled));
            // 47 frames are 0.783 s, just short of the flight's 0.8 s; three more make 0.833 s,
            // just past it.
            w.Step(47);
            Assert.True(p.GameObject.ActiveSelf);
            w.Step(3);
            Assert.False(p.GameObject.ActiveSelf);
            // The pieces are still scattered when the platform goes inactive. It is the next Init
            // that brings them home and turns the colliders on.
            Assert.NotEqual(p.defaultPositions[0], p.platformParts[0].Transform.LocalPosition);

            p.Init(0, [0, 0, 0], Color.Red, 0, GameController.DefaultPlatformMaterial, GameController.ObstaclePlatformMaterial);
            for (int i = 0; i < 3; i++)
            {
                Assert.Equal(p.defaultPositions[i], p.platformParts[i].Transform.LocalPosition);
                Assert.Equal(p.defaultRotations[i], p.platformParts[i].Transform.LocalRotation);
                Assert.True(p.platformColliders[i]!.Enabled);
            }
        }
    }

    [Fact]
    public void The_bounce_pulse_ends_at_uniform_scale_one_even_on_a_sine_profile()
    {
        (GameWorld w, Platform p) = OnePlatform(3);
        using (w)
        {
            // 1.07 stands for a width the sine profile may give. The pulse does not return to it:
            // after half a second the scale is 1 on each axis.
            p.Transform.LocalScale = new Vector3(1.07f, 1, 1.07f);
            p.ScalePlatform();
            w.Step(30);
            Assert.Equal(Vector3.One, p.Transform.LocalScale);
        }
    }
    [Fact]
    public void Smashed_pieces_leave_the_turning_tower_where_they_stand_and_fly_out_and_up_from_there()
    {
        (GameWorld w, Platform p) = OnePlatform(8);
        using (w)
        {
            Transform container = w.Tower.platformsContainer.Transform;
            // World matrices, because the smash changes the platform's parent and local values
            // could not be compared across that.
            Matrix4x4[] before = p.platformParts.Select(s => s.Transform.LocalToWorld).ToArray();
            Vector3 centre = p.Transform.Position;

            p.DestructObject();

            Assert.NotSame(container, p.Transform.Parent);
            // Changing the parent must not move anything: each piece keeps its place, turn and
            // size in the world at the moment of the smash.
            for (int i = 0; i < before.Length; i++) AssertClose(before[i], p.platformParts[i].Transform.LocalToWorld);

            // The spin is over after 0.5 s; the tower turns on, the pieces no longer follow it.
            w.Step(32);
            Quaternion[] spun = p.platformParts.Select(s => s.Transform.Rotation).ToArray();
            Quaternion towerTurn = container.Rotation;
            w.Step(14);
            // Shows that the tower did turn during these 14 frames; otherwise unchanged pieces
            // would prove nothing.
            Assert.NotEqual(towerTurn, container.Rotation);
            for (int i = 0; i < spun.Length; i++) Assert.Equal(spun[i], p.platformParts[i].Transform.Rotation);

            // At the end of the 0.8 s flight each piece is 5 to 15 up and 3 to 17 out, at its own depth.
            w.Step(2);
            // 32 + 14 + 2 = 48 frames are exactly 0.8 s, the last frame on which the platform is
            // still active. The positions have to be read here, before the next step switches it
            // off.
            Assert.True(p.GameObject.ActiveSelf);
            Vector3[] landed = p.platformParts.Select(s => s.Transform.Position).ToArray();
            w.Step();
            Assert.False(p.GameObject.ActiveSelf);
            for (int i = 0; i < landed.Length; i++)
            {
                Vector3 at = landed[i];
                // The bounds are widened by 0.001 to allow for rounding. The sideways distance is
                // taken without its sign, as a piece may fly left or right.
                Assert.InRange(at.Y - centre.Y, 4.999f, 15.001f);
                Assert.InRange(MathF.Abs(at.X - centre.X), 2.999f, 17.001f);
                Assert.Equal(before[i].Translation.Z, at.Z, 3);
            }
        }
    }

    [Fact]
    public void Every_platform_in_the_queue_turns_with_the_tower_also_after_its_object_has_flown()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([8], Levels.Repeat(0, "00000000", 80)));
        // With 80 rows the tower is not spawned in one go, so rows still join the queue during
        // play, some on objects that left the container in an earlier flight. Those must be put
        // back under it, or they would stand still while the tower turns.
        Transform container = w.Tower.platformsContainer.Transform;
        w.TapToStart();
        w.Press();
        w.StepUntil(() => GameController.Score == 60);
        Assert.All(w.Tower.platformsQueue, p => Assert.Same(container, p.Transform.Parent));
        // Makes sure that at least one smashed object is in flight outside the container, so the
        // check above ran while objects were really leaving it.
        Assert.Contains(w.Gc.PlatformPool!.pooledObjects, o => o.ActiveSelf && o.Transform.Parent != container);
    }

    /// <summary>
    /// Compares element by element to four decimals, since working out the matrix again under
    /// another parent may change the last digits.
    /// </summary>
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++) Assert.Equal(expected[r, c], actual[r, c], 4);
        }
    }
}

public class PlatformReuseTests
{
    [Fact]
    public void A_platform_reset_as_new_has_every_piece_in_place_switched_on_untagged_and_unpainted()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([4], Levels.Repeat(0, "1111", 3)));
        Platform p = w.Tower.NextPlatform!;
        // A row of four draws its obstacles by chance, so a 1 may come out as either look. The
        // reset must clear both the tag and material of an obstacle and the colour of a plain
        // segment.
        p.Init(0, [1, 0, 1, 0], Color.Red, 0.5f, GameController.DefaultPlatformMaterial, GameController.ObstaclePlatformMaterial);
        p.DestructObject();
        // 20 frames are a third of a second, so the reset meets the pieces in mid-flight with
        // their colliders off.
        w.Step(20);

        p.ResetAsNew();

        Assert.False(p.isInitted);
        for (int i = 0; i < 4; i++)
        {
            Transform seg = p.platformParts[i].Transform;
            Assert.Equal(p.defaultPositions[i], seg.LocalPosition);
            Assert.Equal(p.defaultRotations[i], seg.LocalRotation);
            Assert.True(p.platformColliders[i]!.Enabled);
            Assert.Equal("Untagged", p.platformParts[i].Tag);
            Assert.Null(p.platformRenderer[i]!.Material);
            Assert.False(p.platformRenderer[i]!.HasPropertyBlock());
        }
    }

    [Fact]
    public void The_next_attempt_plays_on_the_platform_objects_of_the_last_one_and_builds_none_during_play()
    {
        using GameWorld w = GameWorld.Start(Levels.Database([8], Levels.Repeat(0, "00000000", 90)));
        PoolStock.Of(w.Host).ReuseUsedCopies = true;
        // Taken before play begins and including inactive objects, so that it holds the spares as
        // well as the rows already standing.
        HashSet<GameObject> made = w.Host.Objects.FindObjectsOfType<Platform>(includeInactive: true).Select(p => p.GameObject).ToHashSet();
        Assert.Equal(30 + LevelController.FlyingPlatforms, made.Count);
        w.TapToStart();
        w.Press();
        w.StepUntil(() => GameController.Score == 80);
        HashSet<GameObject> played = w.Gc.PlatformPool!.pooledObjects.ToHashSet();
        // The lower bound keeps the subset check below from passing on a nearly empty pool; the
        // upper one is the stock made at the start.
        Assert.InRange(played.Count, 50, 30 + LevelController.FlyingPlatforms);
        // The first argument is the larger set: each object played with was there before the first
        // press, although 80 rows were smashed.
        Assert.Subset(made, played);

        w.Gc.ReplayLevelButton();
        w.Step(2);

        List<GameObject> again = w.Gc.PlatformPool!.pooledObjects;
        Assert.All(again, o => Assert.Contains(o, played));
        // A destroyed object could still be found in the set by reference, so being alive is
        // checked separately.
        Assert.All(again, o => Assert.False(o.IsDestroyed));
    }
}

