#!/usr/bin/env python3
"""Writes the sniper scene (SniperScene: a rooftop over a street with buildings, cover and the stage points) and the
sniper models: heroes (one per model name of the SniperPlayer table), weapons, shots, enemies, bystanders, the
explosive barrel, its debris and the camera rig "SniperCMGroup". Run from the repo root; the output is the same on every run.

Models are small and shown scaled (hero × 3, enemies and bystanders × 4); each has the children the sniper code
finds: "Model" (the visual root the clip player poses), "Arm" (raised to aim) holding "Bone001" (the weapon's
mount), "OverHeadPoint" (floating texts), and colliders on layer "Enemy" tagged "Head" and "Body" (enemies),
"NPC" (bystanders) or "Bomb" (barrel); the hero's "AttackBody" (layer "Player") is what enemy bullets hit.
"""
import json, math, os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from prefab import LAYER, mesh, box_collider, capsule_collider, obj, part
from prefab import write as write_json

ROOT = os.getcwd()
MODELS = os.path.join(ROOT, "content/models/Sniper")
SCENE = os.path.join(ROOT, "content/scenes/SniperScene.json")
STAGES = os.path.join(ROOT, "content/stages/SniperStageConfig")

def write(path, root):
    """A model file holds its one root object; the scene file its object list."""
    write_json(path, root if "objects" in root else {"objects": [root]})


# Clip poses (SniperClipPose): 0 idle, 1 walk, 2 run, 3 aim, 4 shoot, 5 hurt, 6 dead, 7 blown up, 8 scared,
# 9 reload, 10 weapon change.
def clip(name, length, loop, pose):
    return {"Name": name, "Length": length, "Loop": loop, "Pose": pose}


def sphere_collider(radius, center=(0, 0, 0)):
    return {"type": "Vexil.Engine.Physics.SphereCollider", "fields": {"Radius": radius, "Center": list(center)}}


def comp(type_name, fields=None):
    c = {"type": type_name}
    if fields:
        c["fields"] = fields
    return c


def figure(body, head, legs, skin=(0.85, 0.68, 0.52), height=0.45, width=0.11, hat=None, extra=None):
    """A standing figure about `height` tall facing +z: legs, torso, head, optional headgear and extras."""
    leg_h = height * 0.45
    torso_h = height * 0.32
    head_d = height * 0.14
    parts = [
        part("LegL", "Box", (-width * 0.28, leg_h / 2, 0), (width * 0.4, leg_h, width * 0.45), legs),
        part("LegR", "Box", (width * 0.28, leg_h / 2, 0), (width * 0.4, leg_h, width * 0.45), legs),
        part("Torso", "Box", (0, leg_h + torso_h / 2, 0), (width * 1.05, torso_h, width * 0.6), body),
        part("Head", "Sphere", (0, leg_h + torso_h + head_d * 0.6, 0), (head_d, head_d, head_d), skin),
    ]
    if hat:
        parts.append(part("Hat", hat[0], (0, leg_h + torso_h + head_d * 1.05, 0), hat[1], hat[2]))
    if extra:
        parts.extend(extra)
    return parts, leg_h, torso_h, head_d


def arm(shoulder, colour, yaw=0, length=0.12):
    """The aiming arm: a pivot at the shoulder, lowered 40°, holding the weapon mount at the hand."""
    return obj("Arm", shoulder, rot=[40, yaw, 0], children=[
        part("Sleeve", "Box", (0, 0, length / 2), (0.03, 0.03, length), colour),
        obj("Bone001", (0, 0, length)),
    ])


def enemy(name, body, legs, height, width, hat, extra=None):
    parts, leg_h, torso_h, head_d = figure(body, (0.8, 0.65, 0.5), legs, height=height, width=width, hat=hat, extra=extra)
    head_y = leg_h + torso_h + head_d * 0.6
    shoulder = (width * 0.55, leg_h + torso_h * 0.85, 0)
    model = obj("Model", children=parts + [
        arm(shoulder, body),
        obj("Head", (0, head_y, 0), layer=LAYER["Enemy"], tag="Head", components=[sphere_collider(head_d * 0.6)]),
        obj("Body", (0, (leg_h + torso_h) / 2, 0), layer=LAYER["Enemy"], tag="Body",
            components=[capsule_collider(leg_h + torso_h, width * 0.6)]),
    ])
    actions = comp("VexilGame.SniperEnemyAnimAction", {
        "m_IdleAnimClips": [clip("Idle", 2.0, True, 0)],
        "m_AttackAnimClips": [clip("Attack", 1.5, True, 4)],
        "m_HurtAnimClips": [clip("Hurt", 0.4, False, 5)],
        "m_RunAnimClips": [clip("Run", 0.6, True, 2)],
        "m_WalkAnimClips": [clip("Walk", 1.0, True, 1)],
        "m_DeadAnimClips": [clip("Dead", 0.8, False, 6)],
        "m_BeBombAnimClips": [clip("BeBomb", 1.0, False, 7)],
        "m_BeScaredAnimClips": [clip("BeScared", 0.8, False, 8)],
    })
    root = obj(name, components=[comp("VexilGame.SniperClipPlayer"), actions], children=[
        model,
        obj("OverHeadPoint", (0, height + 0.06, 0)),
    ])
    write(os.path.join(MODELS, "Enemy", name + ".json"), root)


def npc(name, body, legs, extra):
    height, width = 0.43, 0.1
    parts, leg_h, torso_h, head_d = figure(body, (0.86, 0.7, 0.55), legs, height=height, width=width, extra=extra)
    shoulder = (width * 0.55, leg_h + torso_h * 0.85, 0)
    model = obj("Model", children=parts + [
        obj("Arm", shoulder, rot=[10, 0, 0], children=[part("Sleeve", "Box", (0, -0.05, 0), (0.028, 0.1, 0.028), body)]),
        obj("Hit", (0, (leg_h + torso_h + head_d) / 2, 0), layer=LAYER["Enemy"], tag="NPC",
            components=[capsule_collider(leg_h + torso_h + head_d, width * 0.6)]),
    ])
    actions = comp("VexilGame.SniperNPCAnimAction", {
        "m_IdleAnimClips": [clip("Idle", 2.4, True, 0)],
        "m_RunAnimClips": [clip("Run", 0.5, True, 8)],
        "m_DeadAnimClip": clip("Dead", 0.8, False, 6),
        "m_BeBombAnimClips": [clip("BeBombA", 1.0, False, 7), clip("BeBombB", 1.0, False, 7)],
    })
    root = obj(name, components=[comp("VexilGame.SniperClipPlayer"), actions], children=[model, obj("OverHeadPoint", (0, height + 0.05, 0))])
    write(os.path.join(MODELS, "NPC", name + ".json"), root)


HERO_COLOURS = [
    ((0.2, 0.3, 0.55), (0.15, 0.15, 0.2)), ((0.25, 0.35, 0.6), (0.1, 0.1, 0.15)), ((0.35, 0.25, 0.55), (0.12, 0.1, 0.15)),
    ((0.7, 0.1, 0.12), (0.15, 0.1, 0.3)), ((0.6, 0.15, 0.2), (0.1, 0.1, 0.1)), ((0.12, 0.12, 0.15), (0.08, 0.08, 0.1)),
    ((0.2, 0.2, 0.25), (0.3, 0.3, 0.3)), ((0.55, 0.55, 0.6), (0.3, 0.3, 0.35)), ((0.6, 0.5, 0.2), (0.3, 0.3, 0.3)),
    ((0.3, 0.5, 0.35), (0.2, 0.25, 0.2)), ((0.25, 0.45, 0.3), (0.15, 0.2, 0.15)), ((0.1, 0.1, 0.1), (0.25, 0.05, 0.05)),
    ((0.2, 0.05, 0.08), (0.1, 0.1, 0.1)),
]


def hero_names():
    names = []
    with open(os.path.join(ROOT, "content/tables/SniperPlayer.tsv"), encoding="utf-8") as f:
        for line in f:
            if line.startswith("#") or line.startswith("Id:"):
                continue
            cells = line.rstrip("\n").split("\t")
            names.extend(n for n in cells[3].split(",") if n)
    return names


def hero(name, colours):
    body, legs = colours
    height, width = 0.6, 0.15
    # The hero faces -z: the show turns him 180° to look down the street.
    parts, leg_h, torso_h, head_d = figure(body, (0.85, 0.68, 0.52), legs, height=height, width=width,
                                           hat=("Box", (0.092, 0.024, 0.092), legs),
                                           extra=[part("Pack", "Box", (0, height * 0.62, width * 0.4), (width * 0.8, height * 0.25, width * 0.3), legs)])
    shoulder = (width * 0.55, leg_h + torso_h * 0.85, 0)
    model = obj("Model", children=parts + [arm(shoulder, body, yaw=180, length=0.14)])
    actions = comp("VexilGame.SniperPlayerAnimAction", {
        "m_IdleAnimationList": [clip("IdleRifle", 2.0, True, 0), clip("IdleRPG", 2.0, True, 0)],
        "m_IdleToAttackAnimClipList": [clip("RaiseRifle", 0.3, False, 3), clip("RaiseRPG", 0.3, False, 3)],
        "m_AttackAnimClipList": [clip("ShootRifle", 0.4, False, 4), clip("ShootRPG", 0.5, False, 4)],
        "m_ChangeBulletAnimClipList": [clip("ReloadRifle", 1.0, False, 9), clip("ReloadRPG", 1.2, False, 9)],
        "m_ChangeWeaponAnimClip": clip("ChangeWeapon", 0.6, False, 10),
        "m_DeadAnimClip": clip("Dead", 1.0, False, 6),
    })
    root = obj(name, components=[comp("VexilGame.SniperClipPlayer"), actions], children=[
        model,
        obj("AttackBody", (0, height * 0.5, 0), layer=LAYER["Player"], tag="Player", components=[capsule_collider(height, width * 0.8)]),
    ])
    write(os.path.join(MODELS, "Player", name + ".json"), root)


def weapon(name, length, colour, tube=False):
    if tube:
        body = [part("Tube", "Cylinder", (0, 0, length / 2), (0.05, length, 0.05), colour, rot=[90, 0, 0]),
                part("Grip", "Box", (0, -0.03, length * 0.35), (0.02, 0.05, 0.02), (0.15, 0.15, 0.15))]
    else:
        body = [part("Stock", "Box", (0, 0, length * 0.2), (0.025, 0.035, length * 0.4), (0.35, 0.22, 0.12)),
                part("Barrel", "Box", (0, 0.005, length * 0.65), (0.015, 0.015, length * 0.7), colour),
                part("Scope", "Cylinder", (0, 0.03, length * 0.45), (0.02, length * 0.3, 0.02), (0.1, 0.1, 0.1), rot=[90, 0, 0])]
    root = obj(name, children=body + [obj("Muzzle", (0, 0, length))])
    write(os.path.join(MODELS, "Weapon", name + ".json"), root)


def shots():
    write(os.path.join(MODELS, "Bullet", "Rocket.json"), obj("Rocket", children=[
        part("Body", "Cylinder", (0, 0, 0), (0.25, 1.0, 0.25), (0.35, 0.4, 0.3), rot=[90, 0, 0]),
        part("Tip", "Sphere", (0, 0, 0.5), (0.25, 0.25, 0.3), (0.7, 0.2, 0.1)),
        part("Flame", "Sphere", (0, 0, -0.6), (0.3, 0.3, 0.5), (1.0, 0.7, 0.2), unlit=True),
    ]))
    write(os.path.join(MODELS, "Bullet", "EnemyBullet.json"), obj("EnemyBullet", children=[
        part("Tracer", "Box", (0, 0, -0.6), (0.06, 0.06, 1.2), (1.0, 0.85, 0.4), unlit=True),
    ]))
    write(os.path.join(MODELS, "Bullet", "SniperBullet.json"), obj("SniperBullet", children=[
        part("Tracer", "Box", (0, 0, -0.5), (0.04, 0.04, 1.0), (1.0, 1.0, 0.8), unlit=True),
    ]))


def barrel():
    root = obj("Barrel", layer=LAYER["Enemy"], tag="Bomb", components=[box_collider((0.9, 1.2, 0.9), (0, 0.6, 0))], children=[
        part("Drum", "Cylinder", (0, 0.6, 0), (0.9, 1.2, 0.9), (0.75, 0.12, 0.08)),
        part("Band", "Cylinder", (0, 0.8, 0), (0.93, 0.08, 0.93), (0.95, 0.8, 0.1)),
        part("Mark", "Box", (0, 0.55, 0.46), (0.4, 0.3, 0.02), (0.95, 0.85, 0.1), unlit=True),
    ])
    write(os.path.join(MODELS, "Bomb", "Barrel.json"), root)


def debris():
    """The barrel's debris (entity 63001): staves, the lid and scorched shards, each a loose body that the
    explosion throws apart and that lands on the street or the cover."""
    red, band, dark = (0.75, 0.12, 0.08), (0.95, 0.8, 0.1), (0.18, 0.16, 0.15)
    mask = (1 << LAYER["Default"]) | (1 << LAYER["Obstacle"])

    def loose(name, shape, pos, size, colour, rot=None, mass=1.0):
        body = comp("Vexil.Engine.Physics.Rigidbody", {"Mass": mass, "CollisionMask": mask, "Drag": 0.2})
        piece = part("Mesh", shape, (0, 0, 0), size, colour)
        return obj(name, pos, rot=rot, components=[body], children=[piece])

    pieces = []
    for i in range(6):
        a = i * 60 + 15
        x, z = 0.42 * math.sin(math.radians(a)), 0.42 * math.cos(math.radians(a))
        pieces.append(loose("Stave%d" % i, "Box", (round(x, 3), 0.55 + 0.1 * (i % 2), round(z, 3)), (0.42, 0.9, 0.05),
                            band if i == 2 else red, rot=[0, a, 0], mass=1.0 + 0.15 * (i % 3)))
    pieces.append(loose("Lid", "Cylinder", (0.3, 1.1, 0.15), (0.8, 0.05, 0.8), red, rot=[12, 0, -15], mass=1.1))
    for i in range(4):
        a = i * 90 + 40
        x, z = 0.2 * math.sin(math.radians(a)), 0.2 * math.cos(math.radians(a))
        pieces.append(loose("Shard%d" % i, "Box", (round(x, 3), 0.45 + 0.15 * i, round(z, 3)), (0.16, 0.12, 0.1), dark,
                            rot=[20 * i, a, 10], mass=0.8))
    write(os.path.join(MODELS, "Bomb", "BarrelBroken.json"), obj("BarrelBroken", children=pieces))


def burst(name, duration, start, end, fade, parts):
    c = comp("VexilGame.EffectBurst", {"Duration": duration, "StartScale": start, "EndScale": end, "FadeStart": fade})
    return obj(name, children=[obj("Burst", components=[c], children=parts)])


def effects():
    e = os.path.join(ROOT, "content/models/VexilEntity/Effect")
    # 60003, shown at scale 3 where a rocket or a bomb explodes.
    blast = [part("Fireball", "Sphere", (0, 0.4, 0), (1.6, 1.6, 1.6), (1.0, 0.5, 0.12, 0.9), unlit=True),
             part("Core", "Sphere", (0, 0.4, 0), (0.9, 0.9, 0.9), (1.0, 0.93, 0.6), unlit=True),
             part("Smoke", "Sphere", (0, 1.0, 0), (2.2, 1.6, 2.2), (0.25, 0.23, 0.22, 0.55))]
    for i in range(8):
        blast.append(part("Shard%d" % i, "Box", (0, 0.4, 0), (0.12, 0.12, 2.4), (1.0, 0.75, 0.3), rot=[25 - 10 * (i % 3), i * 45, 0], unlit=True))
    write(os.path.join(e, "E_Sniper_RocketBlast.json"), burst("E_Sniper_RocketBlast", 0.9, 0.3, 1.5, 0.45, blast))
    # 60008, where a shot or an enemy bullet strikes scenery.
    hit = [part("Dust", "Sphere", (0, 0, 0), (0.5, 0.5, 0.5), (0.75, 0.7, 0.6, 0.7)),
           part("Spark", "Sphere", (0, 0, 0), (0.2, 0.2, 0.2), (1.0, 0.95, 0.7), unlit=True)]
    write(os.path.join(e, "E_Sniper_Blast.json"), burst("E_Sniper_Blast", 0.5, 0.5, 1.4, 0.3, hit))


def rig():
    vcam = lambda name, prio: obj(name, components=[comp("Vexil.Engine.Cameras.VirtualCamera", {"Priority": prio, "FieldOfView": 40})])
    write(os.path.join(MODELS, "Camera", "SniperCMGroup.json"), obj("SniperCMGroup", children=[vcam("SniperMainCM", 100), vcam("SniperZoomCM", 10)]))


def box(name, pos, size, colour, layer=None, collider=True, tag=None):
    comps = [box_collider(size, (0, 0, 0))] if collider else []
    return obj(name, pos, layer=layer, tag=tag, components=comps, children=[obj("Model", scale=size, components=[mesh("Box", colour)])])


def scene():
    grey = (0.42, 0.42, 0.45)
    objects = [
        obj("Light", components=[comp("Vexil.Engine.Rendering.SceneLight", {"FogStart": 90, "FogEnd": 260})]),
        box("Ground", (0, -0.05, 60), (120, 0.1, 260), (0.34, 0.36, 0.33), layer=LAYER["Default"]),
        box("Road", (0, 0.01, 60), (14, 0.02, 260), (0.22, 0.22, 0.24), layer=LAYER["Default"], collider=False),
    ]
    street = []
    for i in range(14):
        z = -10 + i * 10
        street.append(obj("LaneMark%d" % i, (0, 0.03, z), scale=(0.3, 0.02, 4), components=[mesh("Box", (0.9, 0.85, 0.5))]))
    # The hero's rooftop.
    street.append(box("HeroTower", (0, 5.95, -1), (8, 11.9, 8), (0.5, 0.47, 0.44), layer=LAYER["Default"]))
    street.append(box("RoofLedge", (0, 12.2, 2.6), (8, 0.6, 0.5), (0.4, 0.38, 0.36), layer=LAYER["Default"]))
    # Buildings along both sides of the street, the near ones lower so the far street shows.
    shades = [(0.55, 0.5, 0.45), (0.45, 0.48, 0.52), (0.6, 0.55, 0.5), (0.4, 0.42, 0.45), (0.52, 0.46, 0.4)]
    for i in range(8):
        z = 14 + i * 14
        h_l = 8 + (i * 5) % 11
        h_r = 7 + (i * 7) % 13
        street.append(box("BuildingL%d" % i, (-22, h_l / 2, z), (10, h_l, 12), shades[i % 5], layer=LAYER["Default"]))
        street.append(box("BuildingR%d" % i, (32, h_r / 2, z), (10, h_r, 12), shades[(i + 2) % 5], layer=LAYER["Default"]))
        for w in range(2):
            street.append(obj("WindowL%d_%d" % (i, w), (-16.95, h_l * (0.45 + 0.3 * w), z), scale=(0.05, 1.2, 6),
                              components=[mesh("Box", (0.25, 0.32, 0.4))]))
            street.append(obj("WindowR%d_%d" % (i, w), (26.95, h_r * (0.45 + 0.3 * w), z), scale=(0.05, 1.2, 6),
                              components=[mesh("Box", (0.25, 0.32, 0.4))]))
    # The skyline at the far end of the street and lamp posts along its sides, so the search view has depth.
    for i in range(9):
        x = -36 + i * 9
        h = 14 + (i * 11) % 17
        street.append(box("Skyline%d" % i, (x, h / 2, 118 + (i % 3) * 6), (8.5, h, 8), shades[(i + 1) % 5], layer=LAYER["Default"]))
    for i in range(7):
        z = 22 + i * 12
        for side, x in (("L", -7.6), ("R", 7.6)):
            street.append(obj("Lamp%s%d" % (side, i), (x, 0, z), children=[
                part("Pole", "Cylinder", (0, 2.2, 0), (0.18, 4.4, 0.18), (0.2, 0.2, 0.22)),
                part("Light", "Sphere", (0, 4.5, 0), (0.45, 0.35, 0.45), (1.0, 0.92, 0.6), unlit=True),
            ]))
    objects.append(obj("Street", children=street))
    # Cover at the places the stages put their enemies and bystanders: low walls, crates and cars.
    cover = []
    seen = set()
    for name in sorted(os.listdir(STAGES)):
        with open(os.path.join(STAGES, name), encoding="utf-8") as f:
            stage = json.load(f)
        for e in stage["EnemyDataList"]:
            p = e["Position"]
            key = (p["x"], p["z"])
            if key in seen:
                continue
            seen.add(key)
            n = len(cover)
            cover.append(box("Cover%d" % n, (p["x"], 0.45, p["z"] - 2.2), (3.2, 0.9, 0.6), (0.5, 0.45, 0.32), layer=LAYER["Obstacle"]))
    cover.append(box("CarA", (-9.5, 0.7, 30), (2.0, 1.4, 4.2), (0.2, 0.35, 0.6), layer=LAYER["Obstacle"]))
    cover.append(box("CarB", (9.0, 0.7, 52), (2.0, 1.4, 4.2), (0.6, 0.55, 0.2), layer=LAYER["Obstacle"]))
    cover.append(box("Kiosk", (14, 1.2, 36), (3, 2.4, 3), (0.3, 0.5, 0.4), layer=LAYER["Obstacle"]))
    objects.append(obj("Vexil_Obstacle", children=cover))
    objects.append(obj("MainCamera", (0, 14, -3), components=[
        comp("Vexil.Engine.Rendering.Camera", {"FieldOfView": 40}),
        comp("Vexil.Engine.Cameras.CameraBrain", {"DefaultBlendTime": 0}),
    ]))
    objects.append(obj("FollowCM", components=[comp("Vexil.Engine.Cameras.VirtualCamera", {"FieldOfView": 50})]))
    objects.append(obj("StaticCM", components=[comp("Vexil.Engine.Cameras.VirtualCamera", {"FieldOfView": 45})]))
    write(SCENE, {"objects": objects})


def main():
    enemy("SniperGuard", (0.25, 0.32, 0.22), (0.18, 0.2, 0.15), 0.45, 0.11, ("Sphere", (0.07, 0.04, 0.07), (0.2, 0.28, 0.18)))
    enemy("SniperHeavy", (0.2, 0.2, 0.22), (0.12, 0.12, 0.14), 0.48, 0.15, ("Box", (0.075, 0.035, 0.075), (0.1, 0.1, 0.1)),
          extra=[part("Vest", "Box", (0, 0.27, 0.0), (0.17, 0.12, 0.1), (0.35, 0.3, 0.15))])
    enemy("SniperBoss", (0.45, 0.05, 0.08), (0.1, 0.1, 0.1), 0.5, 0.13, ("Box", (0.08, 0.05, 0.08), (0.05, 0.05, 0.05)),
          extra=[part("Coat", "Box", (0, 0.2, 0.0), (0.15, 0.22, 0.09), (0.3, 0.03, 0.05))])
    npc("Civilian", (0.9, 0.75, 0.2), (0.3, 0.35, 0.6), [part("Bag", "Box", (-0.07, 0.2, 0), (0.04, 0.06, 0.05), (0.6, 0.3, 0.5))])
    npc("Worker", (0.95, 0.45, 0.1), (0.25, 0.25, 0.3), [part("HardHat", "Sphere", (0, 0.42, 0), (0.07, 0.045, 0.07), (1.0, 0.85, 0.1))])
    for name, colours in zip(hero_names(), HERO_COLOURS * 2):
        hero(name, colours)
    weapon("SniperRifle", 0.2, (0.12, 0.12, 0.14))
    weapon("RocketLauncher", 0.2, (0.3, 0.36, 0.25), tube=True)
    weapon("EnemyRifle", 0.12, (0.1, 0.1, 0.1))
    shots()
    barrel()
    debris()
    rig()
    effects()
    scene()


if __name__ == "__main__":
    main()
