#!/usr/bin/env python3
"""Writes the special enemies' models (boom, split and its pieces, doctor, melee, technology) and one animator
graph per model, and the effects of the obstacles and of the special enemies' skills (smoke, breaking, the flask,
the blast, the shield). Run from the repo root (make_chapter_scenes.py runs it too).

Each model is the chapter enemies' rig (make_enemy_models.humanoid) with its kind's own build, colours and gear.
Children the game finds: "AttackBody" (capsule collider, layer "Enemy"), "OverHeadPoint", "BodyCenterPoint",
"Bone001" (the weapon hand), "SkillPos1" (the boom enemy's charge, where its blast goes off; the doctor's belt
flask, where its healing flask is thrown from) and
"Bip001 L Forearm" (the technology enemy's left forearm, where its shield emitter glows). The root carries the
animator and the special-enemy animation driver (VexilSpecialEnemyActions, which loads the graph named by
GraphAsset); the "Model" child carries the clip-event relay (VexilSpecialEnemyAnimationEvent)."""
import os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from prefab import LAYER, obj, part, write
import make_enemy_models as base
from make_enemy_models import track, state, cond, trans

ROOT = os.getcwd()
MODELS = os.path.join(ROOT, "content/models/VexilEntity/Enemy")
ANIMATORS = os.path.join(ROOT, "content/animators/Enemy")
GRAPH_ASSET = "Assets/GameMain/Animators/Enemy/%s.json"

# build and colours: the rig's sizes (see make_enemy_models.KINDS), "extras" names no gear of the normal kinds
KINDS = {
    # 301 the bomber: short and stocky, red overalls, a vest of yellow charges, a blinking beacon on the head
    "M_Bomber": dict(hip=0.78, leg=0.2, torso=(0.6, 0.5, 0.42), head=0.28, arm=0.13, cloth=(0.72, 0.16, 0.12),
                     legs=(0.45, 0.1, 0.08), vest=(0.25, 0.22, 0.2), helmet=(0.2, 0.2, 0.2), visor=(1.0, 0.8, 0.1), time=0.8, extras="bomber"),
    # 302 the splitter: a hulking mass of green slabs with glowing seams
    "M_Splitter": dict(hip=1.0, leg=0.26, torso=(0.74, 0.7, 0.5), head=0.3, arm=0.18, cloth=(0.22, 0.52, 0.3),
                       legs=(0.16, 0.38, 0.22), vest=(0.3, 0.62, 0.36), helmet=(0.2, 0.45, 0.26), visor=(0.6, 1.0, 0.3), time=1.2, extras="splitter"),
    # its pieces: the same slabs, smaller and paler
    "M_SplitPiece": dict(hip=0.62, leg=0.18, torso=(0.5, 0.46, 0.36), head=0.24, arm=0.12, cloth=(0.4, 0.7, 0.44),
                         legs=(0.3, 0.55, 0.36), vest=(0.48, 0.8, 0.5), helmet=(0.34, 0.6, 0.4), visor=(0.8, 1.0, 0.4), time=0.8, extras="splitter"),
    # 303 the doctor: white coat with a red cross, a green flask on the belt, a head mirror
    "M_Doctor": dict(hip=0.94, leg=0.15, torso=(0.44, 0.62, 0.26), head=0.26, arm=0.1, cloth=(0.93, 0.94, 0.95),
                     legs=(0.35, 0.5, 0.62), vest=(0.95, 0.96, 0.97), helmet=(0.3, 0.7, 0.75), visor=(0.85, 0.9, 0.95), time=1.0, extras="doctor"),
    # 304 the brawler: broad bare-armed fighter, black vest, orange fists, mohawk
    "M_Brawler": dict(hip=0.95, leg=0.2, torso=(0.62, 0.62, 0.32), head=0.27, arm=0.16, cloth=(0.86, 0.62, 0.46),
                      legs=(0.18, 0.18, 0.22), vest=(0.12, 0.12, 0.14), helmet=(0.95, 0.45, 0.1), visor=(0.1, 0.1, 0.1), time=0.9, extras="brawler"),
    # 305 the engineer: yellow and blue tech suit, a dish on the back, a glowing gauntlet on the left forearm
    "M_Engineer": dict(hip=0.92, leg=0.17, torso=(0.5, 0.6, 0.3), head=0.27, arm=0.12, cloth=(0.95, 0.78, 0.15),
                       legs=(0.15, 0.3, 0.6), vest=(0.2, 0.35, 0.7), helmet=(0.95, 0.8, 0.2), visor=(0.3, 0.9, 1.0), time=1.0, extras="engineer"),
}

# "SpecialEnemyIndex" of each model's kind: 0 doctor, 1 boom, 2 melee or split, 3 technology
INDEX = {"M_Bomber": 1, "M_Splitter": 2, "M_SplitPiece": 2, "M_Doctor": 0, "M_Brawler": 2, "M_Engineer": 3}
MELEE = {"M_Splitter", "M_SplitPiece", "M_Brawler"}


def find(node, name):
    if node.get("name") == name:
        return node
    for c in node.get("children", []):
        f = find(c, name)
        if f:
            return f
    return None


def add(node, name, *parts):
    find(node, name).setdefault("children", []).extend(parts)


def gear(name, k, root):
    tw, th, td = k["torso"]
    head = k["head"]
    ex = k["extras"]
    if ex == "bomber":
        charges = [part("Charge%d" % i, "Cylinder", (-0.18 + 0.12 * i, th * 0.5, td * 0.58), (0.1, 0.26, 0.1), (0.95, 0.8, 0.1), rot=(90, 0, 0))
                   for i in range(4)]
        add(root, "Torso", *charges,
            part("Wires", "Box", (0, th * 0.72, td * 0.6), (tw * 0.8, 0.03, 0.03), (0.9, 0.1, 0.1)),
            part("Detonator", "Box", (0, th * 0.3, td * 0.64), (0.16, 0.1, 0.06), (0.15, 0.15, 0.15)),
            # where the blast goes off: the charges on the chest
            obj("SkillPos1", (0, th * 0.5, td * 0.7)))
        add(root, "Head", part("Cap", "Sphere", (0, head * 0.3, 0), (head * 1.15, head * 0.7, head * 1.15), k["helmet"]),
            part("Beacon", "Sphere", (0, head * 0.75, 0), (0.1, 0.1, 0.1), (1.0, 0.2, 0.1), unlit=True),
            part("Goggles", "Box", (0, head * 0.1, head * 0.6), (head * 0.85, head * 0.18, 0.05), k["visor"], unlit=True))
    elif ex == "splitter":
        add(root, "Torso",
            part("SlabL", "Box", (-tw * 0.28, th * 0.55, td * 0.52), (tw * 0.42, th * 0.7, 0.1), k["vest"], rot=(0, 0, 6)),
            part("SlabR", "Box", (tw * 0.28, th * 0.5, td * 0.52), (tw * 0.42, th * 0.65, 0.1), k["vest"], rot=(0, 0, -8)),
            part("Seam", "Box", (0, th * 0.52, td * 0.6), (0.04, th * 0.8, 0.03), k["visor"], unlit=True),
            part("Hump", "Sphere", (0, th * 0.85, -td * 0.4), (tw * 0.9, th * 0.5, td * 0.8), k["cloth"]))
        add(root, "Head", part("Brow", "Box", (0, head * 0.25, head * 0.35), (head * 1.1, head * 0.25, head * 0.5), k["helmet"]),
            part("Eyes", "Box", (0, head * 0.05, head * 0.6), (head * 0.7, head * 0.1, 0.04), k["visor"], unlit=True))
        add(root, "Bone001", part("ClawR", "Box", (0, 0, 0.1), (0.16, 0.08, 0.26), k["helmet"]))
        add(root, "Bone002", part("ClawL", "Box", (0, 0, 0.1), (0.16, 0.08, 0.26), k["helmet"]))
    elif ex == "doctor":
        add(root, "Torso",
            part("Coat", "Box", (0, th * 0.2, 0), (tw * 1.08, th * 0.75, td * 1.15), k["cloth"]),
            part("CrossV", "Box", (0, th * 0.62, td * 0.6), (0.06, 0.2, 0.02), (0.9, 0.1, 0.1), unlit=True),
            part("CrossH", "Box", (0, th * 0.62, td * 0.6), (0.2, 0.06, 0.02), (0.9, 0.1, 0.1), unlit=True),
            part("Flask", "Sphere", (tw * 0.4, 0.04, td * 0.5), (0.12, 0.16, 0.12), (0.2, 1.0, 0.4, 0.85), unlit=True),
            # where the healing flask is thrown from: the flask on the belt
            obj("SkillPos1", (tw * 0.4, 0.04, td * 0.5)),
            part("Pack", "Box", (0, th * 0.5, -td * 0.65), (tw * 0.6, th * 0.5, 0.12), (0.85, 0.85, 0.85)))
        add(root, "Head", part("Cap", "Cylinder", (0, head * 0.45, 0), (head * 1.05, head * 0.35, head * 1.05), k["vest"]),
            part("Mirror", "Cylinder", (0, head * 0.35, head * 0.52), (0.1, 0.02, 0.1), (0.85, 0.9, 0.95), rot=(90, 0, 0)),
            part("Mask", "Box", (0, -head * 0.2, head * 0.55), (head * 0.7, head * 0.35, 0.04), k["helmet"]))
        add(root, "Bone001", part("Pistol", "Box", (0, 0.02, 0.12), (0.06, 0.1, 0.24), (0.2, 0.2, 0.22)))
    elif ex == "brawler":
        add(root, "Torso",
            part("Vest", "Box", (0, th * 0.55, 0.01), (tw * 1.04, th * 0.6, td * 1.12), k["vest"]),
            part("Chain", "Box", (0, th * 0.78, td * 0.56), (tw * 0.6, 0.04, 0.03), (0.8, 0.75, 0.3)))
        add(root, "Head", part("Mohawk", "Box", (0, head * 0.55, -0.02), (0.06, head * 0.4, head * 0.9), k["helmet"]),
            part("Shades", "Box", (0, head * 0.08, head * 0.6), (head * 0.8, head * 0.12, 0.04), k["visor"]))
        add(root, "Bone001", part("FistR", "Sphere", (0, 0, 0.04), (0.2, 0.2, 0.2), k["helmet"]))
        add(root, "Bone002", part("FistL", "Sphere", (0, 0, 0.04), (0.2, 0.2, 0.2), k["helmet"]))
    elif ex == "engineer":
        add(root, "Torso",
            part("Dish", "Cylinder", (0, th + 0.18, -td * 0.7), (0.42, 0.04, 0.42), (0.75, 0.78, 0.82), rot=(-60, 0, 0)),
            part("Mast", "Cylinder", (0, th * 0.7, -td * 0.65), (0.04, 0.5, 0.04), (0.3, 0.3, 0.32)),
            part("Core", "Sphere", (0, th * 0.62, td * 0.58), (0.14, 0.14, 0.06), k["visor"], unlit=True))
        add(root, "Head", part("Helmet", "Sphere", (0, 0.04, -0.01), (head * 1.2, head * 1.1, head * 1.2), k["helmet"]),
            part("Visor", "Box", (0, 0.02, head * 0.62), (head * 0.9, head * 0.3, 0.05), k["visor"] + (0.85,), unlit=True))
        # the left forearm: the shield emitter's gauntlet (the technology skill's glow is shown at this point)
        add(root, "ArmL", obj("Bip001 L Forearm", (0, 0, 0.3), children=[
            part("Gauntlet", "Box", (0, 0, 0), (0.16, 0.16, 0.2), k["vest"]),
            part("Emitter", "Sphere", (0, 0.06, 0), (0.09, 0.09, 0.09), k["visor"], unlit=True)]))
        add(root, "Bone001", part("Blaster", "Box", (0, 0.02, 0.14), (0.07, 0.1, 0.3), (0.25, 0.3, 0.45)))


def model(name, k):
    m, rig = base.humanoid(name, k)
    root = m["objects"][0]
    root["components"] = [{"type": "Vexil.Engine.Animation.Animator"},
                          {"type": "VexilGame.VexilSpecialEnemyActions", "fields": {"GraphAsset": GRAPH_ASSET % name}}]
    find(root, "Model")["components"] = [{"type": "VexilGame.VexilSpecialEnemyAnimationEvent"}]
    find(root, "AttackBody")["layer"] = LAYER["Enemy"]
    gear(name, k, root)
    return m, rig


PARAMETERS = [
    ("Move", "Bool", False), ("Attack", "Bool", False), ("Death", "Bool", False), ("UseSkill", "Bool", False),
    ("SpecialEnemyIndex", "Float", 0), ("ActionType", "Float", 0), ("EnemyAttackSpeed", "Float", 1),
    ("MeleeIdleType", "Float", 0), ("MeleeMoveType", "Float", 1), ("MeleeRunType", "Float", 0), ("MeleeWalkType", "Float", 0),
    ("MeleeAttackType", "Float", 0), ("MeleeMonsterType", "Float", 0),
]


def graph(name, k):
    tm = k["time"]
    melee = name in MELEE
    boom = name == "M_Bomber"
    if melee:
        # a swing: wind up, strike across the body, recover; the blow lands at the strike
        attack = state("Attack", 0.7 * tm, True, [
            track("ArmR", (0, -30, 30, 0), (0.3, -110, 40, 0), (0.45, -80, -50, 0), (1, -30, 30, 0)),
            track("ArmL", (0, -40, -20, 0), (0.45, -60, -30, 0), (1, -40, -20, 0)),
            track("Torso", (0, 0, 20, 0), (0.3, -6, 30, 0), (0.45, 8, -25, 0), (1, 0, 20, 0)),
            track("LegL", (0, -20, 0, 0), (1, -20, 0, 0)),
            track("LegR", (0, 15, 0, 0), (1, 15, 0, 0)),
        ], events=[(0.45, "WeaponShoot"), (0.95, "AttackOver")], speed_parameter="EnemyAttackSpeed")
    else:
        attack = state("Attack", 0.45, True, [
            track("ArmR", (0, -65, 0, 0), (0.15, -65, 0, 0), (0.22, -80, 0, 0), (0.5, -65, 0, 0), (1, -65, 0, 0)),
            track("ArmL", (0, -70, -25, 0), (0.22, -78, -25, 0), (1, -70, -25, 0)),
            track("Torso", (0, 0, 8, 0), (0.22, -4, 8, 0), (1, 0, 8, 0)),
        ], events=[(0.15, "WeaponShoot"), (0.95, "AttackOver")], speed_parameter="EnemyAttackSpeed")
    if boom:
        # arming: crouch, both hands to the charges, then the blast
        skill = state("UseSkill", 0.9, False, [
            track("Hips", (0, 0, 0, 0), (0.6, 0, -0.15, 0), (1, 0, -0.15, 0), pos=True),
            track("ArmR", (0, 0, 0, 0), (0.5, -40, -40, 0), (1, -40, -40, 0)),
            track("ArmL", (0, 0, 0, 0), (0.5, -40, 40, 0), (1, -40, 40, 0)),
            track("Torso", (0, 0, 0, 0), (0.6, 20, 0, 0), (1, 20, 0, 0)),
        ], events=[(0.6, "UseSkill"), (0.95, "UseSkillOver")])
    else:
        # a cast: the off hand raised toward the target, then lowered
        skill = state("UseSkill", 1.2, False, [
            track("ArmL", (0, 0, 0, 0), (0.35, -100, -20, 0), (0.7, -100, -20, 0), (1, 0, 0, 0)),
            track("Torso", (0, 0, 0, 0), (0.35, -6, -10, 0), (1, 0, 0, 0)),
            track("Head", (0, 0, 0, 0), (0.35, -8, 0, 0), (1, 0, 0, 0)),
        ], events=[(0.5, "UseSkill"), (0.95, "UseSkillOver")])
    death_events = [(0.55, "UseSkill")] if boom else []
    states = [
        state("Idle", 2.4 * tm, True, [
            track("Torso", (0, 0, 0, 0), (0.5, 3, 0, 0), (1, 0, 0, 0)),
            track("Hips", (0, 0, 0, 0), (0.5, 0, -0.015, 0), (1, 0, 0, 0), pos=True),
            track("Head", (0, 0, 0, 0), (0.3, -3, 8, 0), (0.7, -3, -8, 0), (1, 0, 0, 0)),
        ]),
        state("Move", (0.5 if boom or melee else 0.7) * tm, True, [
            track("LegL", (0, -35, 0, 0), (0.5, 30, 0, 0), (1, -35, 0, 0)),
            track("LegR", (0, 30, 0, 0), (0.5, -35, 0, 0), (1, 30, 0, 0)),
            track("KneeL", (0, 10, 0, 0), (0.75, 60, 0, 0), (1, 10, 0, 0)),
            track("KneeR", (0, 15, 0, 0), (0.25, 60, 0, 0), (0.5, 10, 0, 0), (1, 15, 0, 0)),
            track("Hips", (0, 0, 0, 0), (0.25, 0, 0.05, 0), (0.5, 0, 0, 0), (0.75, 0, 0.05, 0), (1, 0, 0, 0), pos=True),
            track("Torso", (0, 14 if boom or melee else 8, -4, 0), (0.5, 14 if boom or melee else 8, 4, 0), (1, 14 if boom or melee else 8, -4, 0)),
            track("ArmR", (0, -30, 0, 0), (0.5, 20, 0, 0), (1, -30, 0, 0)),
            track("ArmL", (0, 20, 0, 0), (0.5, -30, 0, 0), (1, 20, 0, 0)),
        ], events=[(0.25, "Move"), (0.75, "Move")]),
        attack,
        skill,
        state("Hurt", 0.5 * tm, False, [
            track("Model", (0, 0, 0, 0), (0.2, -14, 0, 5), (1, -5, 0, 2)),
            track("Head", (0, 0, 0, 0), (0.2, -20, 10, 0), (1, -6, 4, 0)),
        ]),
        state("Death", 1.1 * tm, False, [
            track("Model", (0, 0, 0, 0), (0.15, -10, 0, 0), (0.65, -86, 0, 0), (0.78, -80, 0, 0), (1, -90, 0, 0)),
            track("Model", (0, 0, 0, 0), (0.3, 0, -0.1, -0.12), (0.7, 0, 0.12, -0.25), (1, 0, 0.12, -0.25), pos=True),
            track("KneeL", (0, 0, 0, 0), (0.3, 45, 0, 0), (1, 12, 0, 0)),
            track("KneeR", (0, 0, 0, 0), (0.3, 35, 0, 0), (1, 20, 0, 0)),
            track("ArmR", (0, 0, 0, 0), (0.45, -50, 0, 15), (1, 25, 0, 12)),
            track("ArmL", (0, 0, 0, 0), (0.45, -50, 0, -15), (1, 15, -10, -12)),
        ], events=death_events),
    ]
    transitions = [
        trans("Any", "Death", [cond("Death", "If")]),
        trans("Idle", "Attack", [cond("Attack", "If")], 0.1),
        trans("Idle", "UseSkill", [cond("UseSkill", "If")], 0.1),
        trans("Idle", "Move", [cond("Move", "If")], 0.12),
        trans("Move", "Attack", [cond("Attack", "If")], 0.1),
        trans("Move", "Idle", [cond("Move", "IfNot")], 0.15),
        trans("Attack", "Idle", [cond("Attack", "IfNot")], 0.05),
        trans("UseSkill", "Idle", [cond("UseSkill", "IfNot")], 0.1),
        # a pooled enemy shown again is alive: the death bool cleared brings it back to idle
        trans("Death", "Idle", [cond("Death", "IfNot")]),
    ]
    params = [{"name": n, "type": t, "default": d} for n, t, d in PARAMETERS]
    for p in params:
        if p["name"] == "SpecialEnemyIndex":
            p["default"] = INDEX[name]
    return {"parameters": params, "layers": [{"name": "Base Layer", "defaultState": "Idle", "states": states, "transitions": transitions}]}


def burst(name, duration, start, end, children):
    return {"objects": [obj(name, children=[obj("Burst", components=[{"type": "VexilGame.EffectBurst", "fields": {
        "Duration": duration, "StartScale": start, "EndScale": end, "FadeStart": 0.4, "Spin": False}}], children=children)])]}


def effects():
    """The effects of the obstacles and of the special enemies' skills, by their entity rows."""
    import math
    out = {}
    # 60017 obstacle smoke: grey puffs rising from the damaged obstacle, shown where the hit came from
    out["Effect/E_Obstacle_Smoke"] = {"objects": [obj("E_Obstacle_Smoke", children=[
        part("Puff%d" % i, "Sphere", (0.15 * math.sin(i * 2.1), 0.3 + 0.32 * i, 0.15 * math.cos(i * 2.1)), (0.45 + 0.12 * i,) * 3,
             (0.32 + 0.04 * i, 0.31 + 0.04 * i, 0.3 + 0.04 * i, 0.62 - 0.07 * i)) for i in range(6)]
        + [part("Ember", "Sphere", (0, 0.15, 0), (0.2, 0.12, 0.2), (1.0, 0.45, 0.1), unlit=True)])]}
    # 60018 obstacle destroyed: a flash and debris flying from the killing hit
    debris = [part("Debris%d" % i, "Box", (round(0.5 * math.cos(i * 0.9), 3), round(0.2 + 0.12 * (i % 4), 3), round(0.5 * math.sin(i * 0.9), 3)),
                   (0.16, 0.1, 0.12), (0.85, 0.85, 0.82), rot=(i * 30 % 90, i * 53 % 180, 0)) for i in range(8)]
    out["Effect/E_Obstacle_Break"] = burst("E_Obstacle_Break", 0.6, 0.5, 1.6, [
        part("Flash", "Sphere", (0, 0.2, 0), (0.9, 0.9, 0.9), (1.0, 0.85, 0.5, 0.8), unlit=True),
        part("Dust", "Sphere", (0, 0.3, 0), (1.5, 1.0, 1.5), (0.6, 0.58, 0.55, 0.45))] + debris)
    # 64021 the boom enemy's blast: a big fireball, smoke and shards
    shards = [part("Shard%d" % i, "Box", (round(0.6 * math.cos(i * 0.785), 3), round(0.3 * (i % 3), 3), round(0.6 * math.sin(i * 0.785), 3)),
                   (0.08, 0.08, 1.0), (1.0, 0.7, 0.25), rot=(-20 * (i % 3), round(-math.degrees(i * 0.785)) + 90, 0), unlit=True) for i in range(8)]
    out["Skill/E_Skill_6102_1"] = burst("E_Skill_6102_1", 0.7, 0.4, 1.8, [
        part("Fireball", "Sphere", (0, 0, 0), (2.4, 2.2, 2.4), (1.0, 0.45, 0.1, 0.85), unlit=True),
        part("Core", "Sphere", (0, 0, 0), (1.3, 1.3, 1.3), (1.0, 0.95, 0.6), unlit=True),
        part("Smoke", "Sphere", (0, 0.6, 0), (3.0, 2.0, 3.0), (0.25, 0.22, 0.2, 0.5)),
        part("Ring", "Cylinder", (0, -0.9, 0), (3.6, 0.05, 3.6), (1.0, 0.6, 0.2, 0.6), unlit=True)] + shards)
    # 64010 the doctor's healing flask in flight: a glowing green bottle with a cork
    out["Skill/E_Skill_6101_0"] = {"objects": [obj("E_Skill_6101_0", children=[
        part("Bottle", "Sphere", (0, 0, 0), (0.34, 0.4, 0.34), (0.25, 1.0, 0.45, 0.9), unlit=True),
        part("Neck", "Cylinder", (0, 0.24, 0), (0.12, 0.12, 0.12), (0.75, 0.95, 0.8)),
        part("Cork", "Cylinder", (0, 0.33, 0), (0.1, 0.06, 0.1), (0.55, 0.38, 0.2)),
        part("Glow", "Sphere", (0, 0, 0), (0.6, 0.6, 0.6), (0.4, 1.0, 0.5, 0.3), unlit=True)])]}
    # 63901 the technology shield over an ally (at its body centre): a pale blue dome with a bright rim, dissolving
    # in when raised and out over its last half second (EffectSK01Shield)
    out["Skill/E_Skill_8000_1"] = {"objects": [obj("E_Skill_8000_1", components=[{"type": "VexilGame.EffectSK01Shield"}], children=[
        part("Dome", "Sphere", (0, 0.05, 0), (1.35, 2.1, 1.35), (0.35, 0.8, 1.0, 0.28), unlit=True),
        part("Rim", "Cylinder", (0, -0.95, 0), (1.45, 0.04, 1.45), (0.5, 0.95, 1.0, 0.85), unlit=True),
        part("Band", "Cylinder", (0, 0.2, 0), (1.38, 0.03, 1.38), (0.6, 1.0, 1.0, 0.7), unlit=True)]
        + [part("Node%d" % i, "Sphere", (round(0.68 * math.cos(i * 1.2566), 3), 0.2, round(0.68 * math.sin(i * 1.2566), 3)), (0.1, 0.1, 0.1),
                (0.8, 1.0, 1.0), unlit=True) for i in range(5)])]}
    for name, m in out.items():
        write(os.path.join(ROOT, "content/models/VexilEntity", name + ".json"), m)


def main():
    effects()
    for name, k in KINDS.items():
        m, _ = model(name, k)
        write(os.path.join(MODELS, name + ".json"), m)
        write(os.path.join(ANIMATORS, name + ".json"), graph(name, k))


if __name__ == "__main__":
    main()
