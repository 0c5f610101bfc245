#!/usr/bin/env python3
"""Writes the chapter scenes, their camera paths and the stand-in battle models from the stage
configurations and the obstacle-relation table, so the three stay consistent, and the chapter enemies' models
(make_enemy_models.py) and the bosses' models (make_boss_models.py). Run from the repo root."""
import json, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from prefab import LAYER, v, mesh, box_collider, obj, part, write
import make_enemy_models
import make_special_enemy_models
import make_boss_models

ROOT = os.getcwd()
STAGES = os.path.join(ROOT, "content/stages/StageConfigBetter")
CHAPTER_SCENE = {900: "Chapter900", 1: "Chapter1", 2: "Chapter2", 3: "Chapter3", 4: "Chapter4"}


def block(name, pos, size, color, layer, collider=True):
    """A box whose mesh is a scaled child, so the collider keeps the object's own scale of 1."""
    comps = [box_collider(size, (0, size[1] / 2, 0))] if collider else []
    vis = obj("Model", (0, size[1] / 2, 0), scale=size, components=[mesh("Box", color)])
    return obj(name, pos, layer=layer, components=comps, children=[vis])


def sandbags(name, pos, size, layer):
    """A sandbag wall: the same collider as a block of the given size, drawn as rounded bags (flattened
    cylinders lying across) stacked in three courses, each a little off the one below, all inside the collider's
    box and a little lower and narrower than it; the top course is darker, so the wall's top reads against the
    street."""
    w, h, d = size
    # (x, y, z) centre, (length, height, depth), colour; the hero looks along +z, so -z is the face in view
    bags = [
        ((-0.53, 0.14, -0.01), (0.5, 0.28, 0.46), SAND[0]),
        ((0.0, 0.14, 0.02), (0.52, 0.28, 0.46), SAND[1]),
        ((0.53, 0.14, 0.0), (0.5, 0.28, 0.46), SAND[2]),
        ((-0.5, 0.4, 0.01), (0.48, 0.27, 0.44), SAND[1]),
        ((0.01, 0.405, -0.02), (0.5, 0.27, 0.44), SAND[2]),
        ((0.51, 0.4, 0.0), (0.48, 0.27, 0.44), SAND[0]),
        ((-0.25, 0.65, 0.01), (0.5, 0.26, 0.42), SAND_TOP[0]),
        ((0.27, 0.645, -0.01), (0.48, 0.26, 0.42), SAND_TOP[1]),
    ]
    parts = []
    for i, ((x, y, z), (length, height, depth), colour) in enumerate(bags):
        assert abs(x) + length / 2 <= w / 2 and 0 <= y - height / 2 and y + height / 2 <= h and abs(z) + depth / 2 <= d / 2, name
        # a cylinder's axis is its y: turned onto x, its diameter across is the bag's height
        parts.append(part("Bag%d" % i, "Cylinder", (x, y, z), (height, length, depth), colour, rot=(0, 0, 90)))
    return obj(name, pos, layer=layer, components=[box_collider(size, (0, h / 2, 0))], children=[obj("Model", children=parts)])


# An obstacle's base colour (the renderer's tint) is white: a hit tints it red for a moment and it turns white
# again, over the meshes' own colours.
WHITE = (1.0, 1.0, 1.0)
SAND = [(0.6, 0.52, 0.36), (0.56, 0.48, 0.32), (0.63, 0.55, 0.39)]
SAND_TOP = [(0.44, 0.36, 0.23), (0.47, 0.39, 0.25)]
CAR_RED = (0.6, 0.1, 0.1)
BARRIER_YELLOW = (0.8, 0.7, 0.1)
CARRIER_STEEL = (0.3, 0.35, 0.4)


def obstacle(name, z0):
    kind = name.split("_", 1)[1]
    if kind == "CoverLeft":
        return sandbags(name, (-2.5, 0, z0 + 2.6), (1.6, 0.9, 0.6), LAYER["Obstacle_Player"])
    if kind == "CoverRight":
        return sandbags(name, (2.5, 0, z0 + 2.6), (1.6, 0.9, 0.6), LAYER["Obstacle_Player1"])
    if kind == "CoverFront":
        # the sandbags in front of the stage's stand point, where the hero fights until a dodge sends it on to
        # the hiding points: near enough (within 1.5 units of the hero) to hide behind, low enough to shoot over
        return sandbags(name, (0, 0, z0 + 1.0), (1.6, 0.9, 0.6), LAYER["Obstacle_Player"])
    if kind == "Car":
        return block(name, (-6, 0, z0 + 10), (1.8, 1.4, 4.0), CAR_RED, LAYER["Obstacle_Enemy"])
    if kind == "Barrier":
        # the enemies' barricade stands in the hero's line of fire: it has to be shot away (only the hero's
        # bullets hurt it; the enemies shoot through their own cover)
        return block(name, (0, 0, z0 + 8), (3.0, 1.25, 0.4), BARRIER_YELLOW, LAYER["Obstacle_Enemy1"])
    if kind == "Carrier":
        return block(name, (0, 0, z0 + 14), (2.4, 0.8, 5.0), CARRIER_STEEL, LAYER["Obstacle"])
    if kind == "Window":
        # in view of the portrait camera and across the lines of fire between the hero's right stand point and
        # the enemies in the middle of the street, so shots both ways break it
        return glass(name, (1.2, 1.5, z0 + 12))
    raise SystemExit("unknown obstacle kind " + name)


def glass(name, pos):
    """A glass group (GlassItem): a frame, two intact panes under "Intact", the jagged remains under "Broken" and
    the shards on the ground under "Shatter" (both off until it breaks)."""
    pane = (0.49, 0.87, 1.0, 0.4)
    frame = obj("Frame", children=[
        obj("Top", (0, 0.78, 0), scale=(2.1, 0.06, 0.08), components=[mesh("Box", WHITE)]),
        obj("Bottom", (0, -0.78, 0), scale=(2.1, 0.06, 0.08), components=[mesh("Box", WHITE)]),
        obj("Mullion", (0, 0, 0), scale=(0.06, 1.5, 0.08), components=[mesh("Box", WHITE)])])
    intact = obj("Intact", children=[obj("Pane%d" % i, (x, 0, 0), scale=(0.98, 1.48, 0.03), components=[mesh("Box", pane)])
                                     for i, x in enumerate((-0.5, 0.5))])
    shards = [((-0.8, -0.62), 0.28, 0.22, 20), ((-0.35, -0.66), 0.2, 0.16, -15), ((0.3, -0.64), 0.26, 0.2, 30),
              ((0.75, -0.6), 0.22, 0.28, -25), ((-0.7, 0.66), 0.24, 0.14, 10), ((0.6, 0.68), 0.3, 0.12, -10)]
    broken = obj("Broken", active=False, children=[
        obj("Remain%d" % i, (x, y, 0), rot=(0, 0, r), scale=(w, h, 0.03), components=[mesh("Box", (0.6, 0.85, 1.0, 0.55))])
        for i, ((x, y), w, h, r) in enumerate(shards)])
    ground = [(-0.9, 0.4), (-0.4, 0.9), (0.1, 0.5), (0.5, 1.1), (0.9, 0.3), (-0.2, 1.4), (0.3, -0.2), (-0.7, -0.1)]
    shatter = obj("Shatter", (0, -1.48, 0), active=False, children=[
        obj("Shard%d" % i, (x, 0.02, z), rot=(0, i * 47 % 180, 0), scale=(0.22 - 0.015 * i, 0.02, 0.12 + 0.01 * i),
            components=[mesh("Box", (0.75, 0.92, 1.0, 0.8), unlit=True)]) for i, (x, z) in enumerate(ground)])
    return obj(name, pos, layer=LAYER["Obstacle"], components=[{"type": "VexilGame.GlassItem"}, box_collider((2.0, 1.5, 0.1))],
               children=[frame, intact, broken, shatter])


def walls(sid, z0):
    """Concrete blocks at the street's edges: they stop every bullet and take no damage (the common layers)."""
    grey = (0.62, 0.62, 0.6)
    return [block("Wall_%d_L" % sid, (-5.2, 0, z0 + 6), (0.8, 1.2, 1.6), grey, LAYER["Obstacle_Comm"]),
            block("Wall_%d_R" % sid, (5.2, 0, z0 + 6), (0.8, 1.2, 1.6), grey, LAYER["Obstacle_Comm1"])]


# the enemies' cover: a low sandbag wall just in front of (towards the hero) each place an enemy stops at; on
# the enemy-cover layer, so the hero's bullets stop on it (and leave holes) and the enemies' own pass. Low enough
# that an enemy's upper body shows over it and the hero, aiming at the body, shoots over it.
ENEMY_COVER_SIZE = (1.5, 0.65, 0.45)
ENEMY_COVER_GAP = 1.0


def enemy_covers(stage):
    sid = stage["BaseInfo"]["StageId"]
    seen = []
    for g in stage["EnemyInfo"]["EnemyGroupInfoList"]:
        for e in g["EnemyInfoList"]:
            p = e.get("StopPoint") or e["Position"]
            at = (round(p["x"], 2), round(p["z"], 2))
            if at not in seen:
                seen.append(at)
    return [block("EnemyCover_%d_%d" % (sid, i), (x, 0, z - ENEMY_COVER_GAP), ENEMY_COVER_SIZE, (0.58, 0.52, 0.36), LAYER["Obstacle_Enemy"])
            for i, (x, z) in enumerate(seen)]


def path_prefab(name, points):
    comp = {"type": "Vexil.Engine.Cameras.SmoothPath", "fields": {"Waypoints": points}}
    return {"objects": [obj(name, components=[comp])]}


def main():
    relations = {}
    with open(os.path.join(ROOT, "content/tables/VexilObstacleRelation.tsv"), encoding="utf-8") as f:
        rows = [l.rstrip("\n").split("\t") for l in f if not l.startswith("#")]
    head = [h.split(":")[0] for h in rows[0]]
    for r in rows[1:]:
        d = dict(zip(head, r))
        relations.setdefault(int(d["StageId"]), []).append(d["SceneObstacleName"])

    stages = {}
    for fn in sorted(os.listdir(STAGES)):
        s = json.load(open(os.path.join(STAGES, fn), encoding="utf-8"))
        stages[s["BaseInfo"]["StageId"]] = s

    for chapter, scene_name in CHAPTER_SCENE.items():
        chapter_stages = sorted((s for s in stages.values() if s["BaseInfo"]["ChapterId"] == chapter), key=lambda s: s["BaseInfo"]["StageId"])
        max_z = max(s["PlayerInfo"]["InitPointInfo"]["Position"]["z"] for s in chapter_stages)
        length = max_z + 80
        objects = []
        covers = []
        objects.append(obj("Light", components=[{"type": "Vexil.Engine.Rendering.SceneLight"}]))
        objects.append(obj("Ground", (0, -0.05, length / 2 - 30), components=[mesh("Box", (0.36, 0.37, 0.4))],
                           scale=(14, 0.1, length), layer=LAYER["Default"]))
        buildings = []
        for i, z in enumerate(range(-30, int(length) - 30, 12)):
            h = 6 + (i * 7) % 9
            for side, x in (("L", -10), ("R", 10)):
                buildings.append(obj("Building%s%d" % (side, i), (x, h / 2, z + 6), scale=(5, h, 10),
                                     components=[mesh("Box", (0.45 + 0.05 * (i % 3), 0.42, 0.4))]))
        objects.append(obj("Street", children=buildings))
        obstacles = []
        points = []
        for s in chapter_stages:
            sid = s["BaseInfo"]["StageId"]
            z0 = s["PlayerInfo"]["InitPointInfo"]["Position"]["z"]
            for name in relations.get(sid, []):
                obstacles.append(obstacle(name, z0))
            obstacles.extend(walls(sid, z0))
            covers.extend(enemy_covers(s))
            hide = [obj("HidePoint_%d_%d" % (sid, i), v(p["Position"])) for i, p in enumerate(s["PlayerInfo"]["MovePointInfoList"])]
            spawn = []
            for g in s["EnemyInfo"]["EnemyGroupInfoList"]:
                for e in g["EnemyInfoList"]:
                    spawn.append(obj("Spawn_%d_%d_%d" % (sid, g["GroupId"], e["Index"]), v(e["Position"])))
            points.append(obj("Stage%d" % sid, v(s["PlayerInfo"]["InitPointInfo"]["Position"]), children=hide + spawn))
        objects.append(obj("Vexil_Obstacle", components=[], children=obstacles))
        objects.append(obj("StagePoints", children=points))
        objects.append(obj("EnemyCover", children=covers))
        objects.append(obj("Rain", (0, 8, 0), active=False))
        first = chapter_stages[0]["CameraInfo"]["InitPointInfo"]
        objects.append(obj("MainCamera", v(first["Position"]), v(first["Rotation"]), components=[
            {"type": "Vexil.Engine.Rendering.Camera", "fields": {"FieldOfView": 65}},
            {"type": "Vexil.Engine.Cameras.CameraBrain", "fields": {"DefaultBlendTime": 0.4}},
        ]))
        objects.append(obj("FollowCM", components=[{"type": "Vexil.Engine.Cameras.VirtualCamera", "fields": {
            "FollowOffset": [0, 2.2, -4.0], "LookAtOffset": [0, 1.2, 4.0], "FieldOfView": 50}}]))
        objects.append(obj("StaticCM", components=[{"type": "Vexil.Engine.Cameras.VirtualCamera", "fields": {"FieldOfView": 45}}]))
        write(os.path.join(ROOT, "content/scenes/%s.json" % scene_name), {"objects": objects})

        for s in chapter_stages:
            sid = s["BaseInfo"]["StageId"]
            init = v(s["PlayerInfo"]["InitPointInfo"]["Position"])
            base = os.path.join(ROOT, "content/models/VexilEntity/Stage/Path/%d" % chapter)
            pid = s["PathInfo"]["PathId"]
            write(os.path.join(base, "Path%d.json" % pid), path_prefab("Path%d" % pid, [[init[0], init[1], init[2] - 20], init]))
            prev = init
            for i, p in enumerate(s["PlayerInfo"]["MovePointInfoList"]):
                cur = v(p["Position"])
                write(os.path.join(base, "Path%d_%d.json" % (sid, i)), path_prefab("Path%d_%d" % (sid, i), [prev, cur]))
                prev = cur

    standin = os.path.join(ROOT, "content/models/VexilEntity/StandIn")
    anchors = lambda h: [obj("AttackBody", (0, h * 0.65, 0)), obj("BodyCenterPoint", (0, h * 0.5, 0)), obj("OverHeadPoint", (0, h + 0.2, 0))]
    capsule = lambda h, r: {"type": "Vexil.Engine.Physics.CapsuleCollider", "fields": {"Radius": r, "Height": h, "Center": [0, h / 2, 0]}}
    # a capsule mesh is 2 units tall at scale 1: a body of height h and width w is scaled (w, h / 2, w)
    body = lambda h, w, color: obj("Body", (0, h / 2, 0), scale=(w, h / 2, w), components=[mesh("Capsule", color)])
    write(os.path.join(standin, "Hero.json"), {"objects": [obj("Hero", layer=LAYER["Player"], tag="Player",
        components=[capsule(1.8, 0.35)], children=[body(1.7, 0.55, (0.2, 0.45, 0.8))] + anchors(1.8))]})
    write(os.path.join(standin, "Boss.json"), {"objects": [obj("Boss", layer=LAYER["Enemy"], tag="Enemy",
        components=[capsule(2.8, 0.7)], children=[body(2.8, 1.4, (0.5, 0.1, 0.5))] + anchors(2.8))]})
    write(os.path.join(standin, "Bullet.json"), {"objects": [obj("Bullet", children=[
        obj("Tracer", scale=(0.06, 0.06, 0.4), components=[mesh("Box", (1.0, 0.85, 0.3), unlit=True)])])]})
    # the chapter enemies' models, graphs and effects (the stand-in enemy model, still used by the special
    # enemies and the explosive obstacle, is a hand-kept file and no longer written)
    make_enemy_models.main()
    # the special enemies' models and graphs
    make_special_enemy_models.main()
    # the bosses' models and graphs
    make_boss_models.main()


main()
