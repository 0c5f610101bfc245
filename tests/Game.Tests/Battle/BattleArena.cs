/*
 * Sets up a chapter game over a BattleRig and puts cover, enemies and bullets into it for fight
 * tests. The constructor initialises the game and ticks until the hero stands; Enemy and Fire
 * likewise tick until their entity is registered, so they hand back a live object. Nothing here
 * calls Game.Update: time passes only through Rig.Frames.
 */
using System.Numerics;
using Vexil.Engine.Core;
using Vexil.Engine.Physics;
using VexilGame;

namespace VexilGame.Tests.Battle;

/// <summary>A chapter run that is initialised but not started: its hero stands at the origin; tests place the rest.</summary>
internal sealed class BattleArena
{
    public readonly BattleRig Rig;
    public readonly ChapterGame Game;

    /// <summary>
    /// Gives the hero at most ten frames to appear; Hero relies on his being there.
    /// </summary>
    public BattleArena(bool loadScene = false, IRandomSource? random = null, IHpBarLayer? hpBar = null)
    {
        Rig = new BattleRig(1, loadScene, random, hpBar: hpBar);
        Game = new ChapterGame(Rig.Context) { EnemiesShootBack = false };
        Game.Initialize();
        for (int i = 0; i < 10 && Game.GetPlayer() == null; i++) Rig.Frames(1);
    }

    public VexilPlayer Hero => Game.GetPlayer()!;

    public GameObject Box(string name, Vector3 position, Vector3 size, string layer, string tag = "Untagged")
    {
        var go = new GameObject(Rig.Core.World, name) { Layer = Constant.Layer.NameToLayer(layer), Tag = tag };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>
    /// The box is 0.4 deep, so cover placed at z = 5 has its faces at 4.8 and 5.2.
    /// </summary>
    public VexilObstacleStatic Obstacle(Vector3 position, string layer, int hp = 300, int obstacleId = 1)
    {
        var o = Box("Obstacle", position, new Vector3(2, 2, 0.4f), layer).AddComponent<VexilObstacleStatic>();
        o.Init(obstacleId, "", hp, Rig.Row<DRVexilObstacle>(obstacleId));
        return o;
    }

    public VexilEnemy Enemy(Vector3 position, int maxHp = 1000, int defense = 0)
    {
        int id = BattleEntities.GenerateSerialId(Rig.Context);
        VexilEnemySpawner.ShowVexilEnemy(Rig.Context, typeof(VexilNormalEnemy), new TestEnemyData(id, maxHp, defense, position) { GameManager = Game });
        for (int i = 0; i < 6 && !Rig.Entities.HasEntity(id); i++) Rig.Frames(1);
        Rig.Frames(1); // the show event reaches the enemy controller
        return (VexilEnemy)Rig.Entities.GetEntity(id)!.Logic;
    }

    /// <summary>
    /// The direction is normalised, so it must not be zero. Up to three frames pass before the
    /// return, and the bullet may already have moved.
    /// </summary>
    public VexilBullet Fire(int row, Vector3 from, Vector3 dir, bool hero, int attack = 50, int weaponType = 1, int targetNub = 1)
    {
        var data = new VexilBulletData(BattleEntities.GenerateSerialId(Rig.Context), row, 0, hero ? 0 : 1001, Rig.Row<DRVexilBullet>(row))
        {
            Attack = attack, InitPosition = from, MoveDir = Vector3.Normalize(dir), IsOwnPlayer = hero, WeaponType = weaponType, TargetNub = targetNub,
        };
        BattleEntities.ShowVexilBullet(Rig.Context, data);
        for (int i = 0; i < 3 && !Rig.Entities.HasEntity(data.Id); i++) Rig.Frames(1);
        return (VexilBullet)Rig.Entities.GetEntity(data.Id)!.Logic;
    }

    /// <summary>
    /// The entity is looked up first because a test keeps its reference after the bullet is hidden;
    /// one still registered but no longer Available also counts as gone.
    /// </summary>
    public bool Alive(VexilBullet b) => Rig.Entities.HasEntity(b.Id) && b.Available;
}
