#!/usr/bin/env python3
"""Writes the chapter enemies' models (primitives on a small rig), one animator graph per model, the enemy
shield and the enemies' effect models. Run from the repo root (make_chapter_scenes.py runs it too).

Every enemy model has the children the enemy code finds: "AttackBody" (capsule collider, layer "Enemy", tag
"Enemy"), "OverHeadPoint", "BodyCenterPoint", "Bone001" (the weapon mount, the right hand) and "Bone002" (the
left hand; the shield enemy's shield mount). The root carries the animator and the animation driver
(VexilEnemyActions, which loads the graph named by GraphAsset); the "Model" child carries the clip-event relay
(VexilEnemyAnimationEvent). The graphs move the rig's pivots procedurally: Model (the whole body, for hurt and
death), Hips, Torso, Head, ArmR/ArmL (the shoulders), LegL/LegR and KneeL/KneeR, and AttackBody (lowered in a squat)."""
import os
from prefab import LAYER, obj, part, mesh, box_collider, capsule_collider, write

ROOT = os.getcwd()
MODELS = os.path.join(ROOT, "content/models/VexilEntity")
ANIMATORS = os.path.join(ROOT, "content/animators/Enemy")
GRAPH_ASSET = "Assets/GameMain/Animators/Enemy/%s.json"
ENEMY = LAYER["Enemy"]
OVER_HEAD_DROP = 0.5  # how far below the overhead point the game draws an enemy's HP bar
BAR_CLEARANCE = 0.3   # the bar's gap above the top of the head

SKIN = (0.86, 0.68, 0.52)
# rest rotations of the shoulders (Euler degrees; the graphs' arm poses are offsets from these)
ARM_R_REST = (65, 0, 0)
ARM_L_REST = (75, 10, 0)
ARM_L_SHIELD_REST = (15, 40, 0)
BOOT = (0.16, 0.14, 0.12)

# Build and colours of each enemy; sizes in metres. "time" scales every clip (heavier kinds move slower).
KINDS = {
    # the rifleman: olive fatigues, tan vest, round helmet
    "M_Soldier": dict(hip=0.9, leg=0.17, torso=(0.46, 0.58, 0.28), head=0.27, arm=0.11,
                      cloth=(0.45, 0.56, 0.3), legs=(0.38, 0.46, 0.27), vest=(0.78, 0.68, 0.45), helmet=(0.36, 0.46, 0.25),
                      visor=(0.1, 0.1, 0.1), time=1.0, extras="rifleman"),
    # the scout (marksman): slim and tall, sand-coloured hood, red goggles, light pack
    "M_Marksman": dict(hip=0.98, leg=0.14, torso=(0.38, 0.56, 0.24), head=0.25, arm=0.09,
                       cloth=(0.86, 0.76, 0.52), legs=(0.6, 0.5, 0.34), vest=(0.62, 0.5, 0.32), helmet=(0.8, 0.68, 0.45),
                       visor=(0.9, 0.15, 0.1), time=0.85, extras="scout"),
    # the heavy (grenadier): bulky dark armour with orange stripes, gas mask, grenade pack
    "M_Heavy": dict(hip=0.86, leg=0.22, torso=(0.62, 0.62, 0.4), head=0.3, arm=0.15,
                    cloth=(0.4, 0.41, 0.45), legs=(0.32, 0.33, 0.37), vest=(0.52, 0.53, 0.57), helmet=(0.3, 0.3, 0.33),
                    visor=(0.95, 0.5, 0.1), time=1.25, extras="heavy"),
    # the elite: a head taller, crimson and black armour with gold trim, crest, pauldrons, glowing eyes
    "M_Elite": dict(hip=1.08, leg=0.2, torso=(0.58, 0.72, 0.34), head=0.3, arm=0.14,
                    cloth=(0.2, 0.17, 0.2), legs=(0.2, 0.17, 0.2), vest=(0.75, 0.09, 0.12), helmet=(0.16, 0.13, 0.16),
                    visor=(1.0, 0.85, 0.2), time=1.1, extras="elite"),
    # the shield enemy: navy riot gear, full visor; its shield (EnemyShield) is mounted on Bone002 by the game
    "M_ShieldSoldier": dict(hip=0.9, leg=0.18, torso=(0.5, 0.6, 0.3), head=0.28, arm=0.12,
                            cloth=(0.22, 0.32, 0.6), legs=(0.18, 0.25, 0.45), vest=(0.32, 0.42, 0.7), helmet=(0.17, 0.24, 0.45),
                            visor=(0.4, 0.7, 0.9), time=1.1, extras="riot", shield=True),
}


def humanoid(name, k):
    hip, leg_w = k["hip"], k["leg"]
    tw, th, td = k["torso"]
    head = k["head"]
    arm = k["arm"]
    thigh = hip * 0.5
    shin = hip - thigh
    shoulder = 0.08 + th - 0.08  # shoulder height above the hips
    ex = k["extras"]

    # Legs: a thigh from the hip pivot, a shin from the knee pivot, a boot.
    def leg(side, x):
        shin_parts = [part("Shin" + side, "Capsule", (0, -shin / 2, 0), (leg_w * 0.9, shin, leg_w * 0.9), k["legs"]),
                      part("Boot" + side, "Box", (0, -shin + 0.05, 0.05), (leg_w * 1.05, 0.1, leg_w * 1.7), BOOT)]
        if ex == "heavy" or ex == "riot":
            shin_parts.append(part("KneePad" + side, "Box", (0, -0.02, leg_w * 0.45), (leg_w * 0.9, 0.14, 0.06), k["vest"]))
        knee = obj("Knee" + side, (0, -thigh, 0), children=shin_parts)
        return obj("Leg" + side, (x, 0, 0), children=[
            part("Thigh" + side, "Capsule", (0, -thigh / 2, 0), (leg_w, thigh + 0.04, leg_w), k["legs"]), knee])

    # Arms: "ArmR"/"ArmL" are the shoulder pivots, reaching along +z (forward) when not rotated; the hands at
    # their ends are "Bone001" (the weapon mount: the weapon's grip sits in the hand and its barrel points along
    # the arm) and "Bone002" (the off hand: supports the barrel, or holds the shield enemy's shield).
    reach = 0.42
    glove = SKIN if ex != "elite" else (0.85, 0.65, 0.15)

    def arm_parts(side, bone):
        parts = [part("Sleeve" + side, "Capsule", (0, 0, reach / 2), (arm, reach, arm), k["cloth"], rot=(90, 0, 0))]
        if ex == "elite":
            parts.append(part("Gauntlet" + side, "Box", (0, 0, reach * 0.72), (arm * 1.5, arm * 1.5, reach * 0.35), glove))
        hand = obj(bone, (0, -arm * 0.35, reach), children=[part("Hand" + side, "Sphere", (0, 0, 0), (arm * 1.15,) * 3, glove)])
        return parts + [hand]

    sx = tw / 2 + arm * 0.3
    # At rest the gun arm hangs the weapon forward and down, the other arm hangs down; the shield arm holds
    # the shield across the body.
    arm_r = obj("ArmR", (sx, shoulder, 0.02), rot=ARM_R_REST, children=arm_parts("R", "Bone001"))
    arm_l = obj("ArmL", (-sx, shoulder, 0.02), rot=ARM_L_SHIELD_REST if k.get("shield") else ARM_L_REST, children=arm_parts("L", "Bone002"))

    # Head: a sphere with helmet or hood and a visor or goggles.
    head_parts = [part("Face", "Sphere", (0, 0, 0), (head, head * 1.1, head), SKIN)]
    if ex == "rifleman":
        head_parts += [part("Helmet", "Sphere", (0, head * 0.28, -0.01), (head * 1.18, head * 0.8, head * 1.2), k["helmet"]),
                       part("HelmetRim", "Cylinder", (0, head * 0.2, 0), (head * 1.3, 0.03, head * 1.3), k["helmet"]),
                       part("Goggles", "Box", (0, head * 0.12, head * 0.62), (head * 0.8, head * 0.16, 0.05), k["visor"], unlit=True)]
    elif ex == "scout":
        head_parts += [part("Hood", "Sphere", (0, 0.04, -0.03), (head * 1.2, head * 1.15, head * 1.2), k["helmet"]),
                       part("Goggles", "Box", (0, 0.03, head * 0.64), (head * 0.85, head * 0.16, 0.05), k["visor"], unlit=True),
                       part("Scarf", "Cylinder", (0, -head * 0.45, 0), (head * 0.95, head * 0.3, head * 0.95), k["vest"])]
    elif ex == "heavy":
        head_parts += [part("Helmet", "Box", (0, 0.06, -0.01), (head * 1.15, head * 0.75, head * 1.15), k["helmet"]),
                       part("Mask", "Box", (0, -0.03, head * 0.55), (head * 0.8, head * 0.55, 0.1), (0.12, 0.12, 0.13)),
                       part("Filter", "Cylinder", (0, -0.07, head * 0.72), (head * 0.35, 0.12, head * 0.35), (0.4, 0.4, 0.42), rot=(90, 0, 0)),
                       part("Eyes", "Box", (0, 0.05, head * 0.62), (head * 0.7, head * 0.12, 0.04), k["visor"], unlit=True)]
    elif ex == "elite":
        head_parts += [part("Helmet", "Sphere", (0, 0.03, 0), (head * 1.2, head * 1.2, head * 1.2), k["helmet"]),
                       part("Crest", "Box", (0, head * 0.55, -0.02), (0.05, head * 0.45, head * 1.1), k["vest"]),
                       part("Eyes", "Box", (0, 0.02, head * 0.64), (head * 0.75, head * 0.12, 0.04), k["visor"], unlit=True),
                       part("HornL", "Cylinder", (-head * 0.55, head * 0.35, 0), (0.05, head * 0.5, 0.05), (0.85, 0.65, 0.15), rot=(0, 0, 35)),
                       part("HornR", "Cylinder", (head * 0.55, head * 0.35, 0), (0.05, head * 0.5, 0.05), (0.85, 0.65, 0.15), rot=(0, 0, -35))]
    elif ex == "riot":
        head_parts += [part("Helmet", "Sphere", (0, 0.04, -0.01), (head * 1.22, head * 1.12, head * 1.22), k["helmet"]),
                       part("Visor", "Box", (0, 0.0, head * 0.63), (head * 0.95, head * 0.5, 0.05), k["visor"] + (0.8,))]
    head_obj = obj("Head", (0, shoulder + 0.06 + head * 0.55, 0), children=head_parts)

    # Torso: chest and vest, with each kind's gear.
    torso_parts = [part("Chest", "Box", (0, th / 2, 0), (tw, th, td), k["cloth"]),
                   part("Vest", "Box", (0, th * 0.55, 0.01), (tw * 1.04, th * 0.6, td * 1.12), k["vest"]),
                   part("Belt", "Box", (0, 0.04, 0), (tw * 1.02, 0.08, td * 1.05), BOOT)]
    if ex == "rifleman":
        torso_parts += [part("Pouch1", "Box", (-tw * 0.22, th * 0.35, td * 0.6), (0.1, 0.12, 0.06), k["helmet"]),
                        part("Pouch2", "Box", (tw * 0.05, th * 0.35, td * 0.6), (0.1, 0.12, 0.06), k["helmet"]),
                        part("Radio", "Box", (tw * 0.2, th * 0.6, -td * 0.6), (0.12, 0.2, 0.08), (0.2, 0.2, 0.2))]
    elif ex == "scout":
        torso_parts += [part("Pack", "Box", (0, th * 0.55, -td * 0.65), (tw * 0.7, th * 0.45, 0.12), k["helmet"]),
                        part("Strap", "Box", (0, th * 0.5, td * 0.56), (0.05, th * 0.8, 0.03), (0.3, 0.22, 0.15), rot=(0, 0, 35)),
                        part("Antenna", "Cylinder", (tw * 0.25, th + 0.2, -td * 0.65), (0.02, 0.5, 0.02), (0.15, 0.15, 0.15))]
    elif ex == "heavy":
        torso_parts += [part("ChestPlate", "Box", (0, th * 0.6, td * 0.55), (tw * 0.9, th * 0.5, 0.08), k["vest"]),
                        part("StripeL", "Box", (-tw * 0.3, th * 0.6, td * 0.6), (0.06, th * 0.5, 0.02), (0.95, 0.45, 0.1)),
                        part("StripeR", "Box", (tw * 0.3, th * 0.6, td * 0.6), (0.06, th * 0.5, 0.02), (0.95, 0.45, 0.1)),
                        part("ShoulderL", "Sphere", (-tw * 0.5, th * 0.92, 0), (0.28, 0.2, 0.3), k["vest"]),
                        part("ShoulderR", "Sphere", (tw * 0.5, th * 0.92, 0), (0.28, 0.2, 0.3), k["vest"]),
                        part("Pack", "Box", (0, th * 0.5, -td * 0.7), (tw * 0.8, th * 0.6, 0.18), (0.25, 0.27, 0.2))]
        for i in range(3):
            torso_parts.append(part("Grenade%d" % i, "Sphere", (-0.16 + 0.16 * i, 0.12, td * 0.6), (0.1, 0.12, 0.1), (0.3, 0.38, 0.2)))
    elif ex == "elite":
        torso_parts += [part("PauldronL", "Sphere", (-tw * 0.55, th * 0.95, 0), (0.34, 0.22, 0.36), k["cloth"]),
                        part("PauldronR", "Sphere", (tw * 0.55, th * 0.95, 0), (0.34, 0.22, 0.36), k["cloth"]),
                        part("TrimL", "Box", (-tw * 0.55, th * 0.88, 0), (0.36, 0.04, 0.38), (0.85, 0.65, 0.15)),
                        part("TrimR", "Box", (tw * 0.55, th * 0.88, 0), (0.36, 0.04, 0.38), (0.85, 0.65, 0.15)),
                        part("Emblem", "Box", (0, th * 0.62, td * 0.6), (0.14, 0.14, 0.03), (1.0, 0.85, 0.2), rot=(0, 0, 45), unlit=True),
                        part("Cape", "Box", (0, th * 0.4, -td * 0.6), (tw * 0.9, th * 1.1, 0.04), k["vest"], rot=(-8, 0, 0))]
    elif ex == "riot":
        torso_parts += [part("ChestPlate", "Box", (0, th * 0.62, td * 0.56), (tw * 0.85, th * 0.55, 0.07), k["vest"]),
                        part("Collar", "Cylinder", (0, th, 0), (tw * 0.6, 0.08, td * 1.2), k["vest"]),
                        part("Badge", "Box", (-tw * 0.22, th * 0.72, td * 0.6), (0.08, 0.06, 0.02), (0.95, 0.85, 0.3), unlit=True)]
    torso = obj("Torso", (0, 0.06, 0), children=torso_parts + [head_obj, arm_r, arm_l])

    hips = obj("Hips", (0, hip, 0), children=[
        part("Pelvis", "Box", (0, 0.02, 0), (tw * 0.9, 0.16, td * 0.95), k["legs"]),
        leg("L", -tw * 0.24), leg("R", tw * 0.24), torso])
    model = obj("Model", layer=ENEMY, components=[{"type": "VexilGame.VexilEnemyAnimationEvent"}], children=[hips])

    height = hip + 0.06 + shoulder + 0.06 + head * 1.1
    radius = max(tw, td) / 2 + 0.06
    anchors = [
        obj("AttackBody", (0, height / 2, 0), layer=ENEMY, tag="Enemy", components=[capsule_collider(height, radius)]),
        obj("BodyCenterPoint", (0, hip + th * 0.4, 0)),
        # the HP bar is drawn OVER_HEAD_DROP below this point: keep the bar a little above the head
        obj("OverHeadPoint", (0, height + OVER_HEAD_DROP + BAR_CLEARANCE, 0)),
    ]
    root = obj(name, layer=ENEMY, tag="Enemy", components=[
        {"type": "Vexil.Engine.Animation.Animator"},
        {"type": "VexilGame.VexilEnemyActions", "fields": {"GraphAsset": GRAPH_ASSET % name}},
    ], children=[model] + anchors)
    return {"objects": [root]}, dict(hip=hip, thigh=thigh, shin=shin)


# ---- animator graphs ----

PARAMETERS = [
    ("Attack", "Bool", False), ("Hurt", "Bool", False), ("Death", "Bool", False),
    ("EnemyType", "Float", 1), ("GunType", "Float", 2), ("HurtType", "Float", 0), ("DeathType", "Float", 1),
    ("MoveType", "Float", 1), ("Move", "Bool", False), ("EmergencyStop", "Bool", False), ("EmergencyType", "Float", 0),
    ("Squat", "Bool", False), ("EnemyAttackSpeed", "Float", 1),
]


def track(bone, *keys, pos=False):
    """keys: (time, x, y, z) rotation offsets, or positions when pos is set."""
    field = "position" if pos else "rotation"
    return {"bone": bone, "keys": [{"time": t, field: [x, y, z]} for t, x, y, z in keys]}


def state(name, length, loop, pose, events=(), speed_parameter=None):
    s = {"name": name, "clip": name, "length": round(length, 3), "loop": loop}
    if speed_parameter:
        s["speedParameter"] = speed_parameter
    if events:
        s["events"] = [{"normalizedTime": t, "functionName": f} for t, f in events]
    s["pose"] = pose
    return s


def cond(parameter, mode, threshold=0):
    return {"parameter": parameter, "mode": mode, "threshold": threshold}


def trans(src, dst, conditions, duration=0.0, exit_time=None):
    t = {"from": src, "to": dst, "conditions": conditions, "duration": duration}
    if exit_time is not None:
        t["hasExitTime"] = True
        t["exitTime"] = exit_time
    return t


def graph(name, k, rig):
    tm = k["time"]
    shield = k.get("shield", False)
    arm_l_rest = ARM_L_SHIELD_REST if shield else ARM_L_REST
    hip = rig["hip"]
    # squat depth: the hips drop until the kneeling leg's shin lies on the ground
    drop = round(hip * 0.5, 3)
    # the off arm supports the gun except on the shield enemy, whose shield arm stays across the body
    off_aim = (0, 0, 0) if shield else (-70, -25, 0)
    states = [
        state("EnemyIdle", 2.4 * tm, True, [
            track("Torso", (0, 0, 0, 0), (0.5, 2.5, 0, 0), (1, 0, 0, 0)),
            track("Hips", (0, 0, 0, 0), (0.5, 0, -0.015, 0), (1, 0, 0, 0), pos=True),
            track("Head", (0, 0, 0, 0), (0.3, -3, 6, 0), (0.7, -3, -6, 0), (1, 0, 0, 0)),
            track("ArmR", (0, 0, 0, 0), (0.5, 4, 0, 0), (1, 0, 0, 0)),
            track("ArmL", (0, 0, 0, 0), (0.5, 3, 0, 0), (1, 0, 0, 0)),
        ]),
        state("EnemyMove", 0.7 * tm, True, [
            track("LegL", (0, -32, 0, 0), (0.5, 28, 0, 0), (1, -32, 0, 0)),
            track("LegR", (0, 28, 0, 0), (0.5, -32, 0, 0), (1, 28, 0, 0)),
            track("KneeL", (0, 10, 0, 0), (0.25, 8, 0, 0), (0.5, 15, 0, 0), (0.75, 55, 0, 0), (1, 10, 0, 0)),
            track("KneeR", (0, 15, 0, 0), (0.25, 55, 0, 0), (0.5, 10, 0, 0), (0.75, 8, 0, 0), (1, 15, 0, 0)),
            track("Hips", (0, 0, 0, 0), (0.25, 0, 0.045, 0), (0.5, 0, 0, 0), (0.75, 0, 0.045, 0), (1, 0, 0, 0), pos=True),
            track("Torso", (0, 9, -4, 0), (0.5, 9, 4, 0), (1, 9, -4, 0)),
            track("ArmR", (0, -25, 0, 0), (0.5, -20, 0, 0), (1, -25, 0, 0)),
            track("ArmL", (0, 0, 0, 0) if shield else (0, 20, 0, 0), (0.5, 0, 0, 0) if shield else (0.5, -25, 0, 0),
                  (1, 0, 0, 0) if shield else (1, 20, 0, 0)),
        ], events=[(0.25, "Move"), (0.75, "Move")]),
        # one shot per pass: the arm is raised to aim, kicks up and back on the shot and settles again
        state("EnemyAttack", 0.45, True, [
            track("ArmR", (0, -65, 0, 0), (0.15, -65, 0, 0), (0.22, -80, 0, 0), (0.5, -65, 0, 0), (1, -65, 0, 0)),
            track("ArmR", (0, 0, 0, 0), (0.15, 0, 0, 0), (0.22, 0, 0.03, -0.09), (0.5, 0, 0, 0), (1, 0, 0, 0), pos=True),
            track("ArmL", (0, *off_aim), (0.22, off_aim[0] - 8, off_aim[1], 0), (0.5, *off_aim), (1, *off_aim)),
            track("Torso", (0, 0, 8, 0), (0.22, -4, 8, 0), (0.5, 0, 8, 0), (1, 0, 8, 0)),
            track("Head", (0, 4, 6, 0), (1, 4, 6, 0)),
            track("LegL", (0, -10, 0, 0), (1, -10, 0, 0)),
            track("LegR", (0, 12, 0, 0), (1, 12, 0, 0)),
        ], events=[(0.15, "WeaponShoot"), (0.55, "ShootOver"), (0.95, "AttackOver")], speed_parameter="EnemyAttackSpeed"),
        # hit: the whole body is knocked back a step and twisted away from the shot, head thrown back, both arms
        # flung out from the body and the knees buckling; it recovers half way and holds until the hurt ends.
        # Bigger than any other pose's movement, so that it reads apart from idle and aiming even on a small screen.
        state("EnemyHurt", 0.5 * tm, False, [
            track("Model", (0, 0, 0, 0), (0.12, -28, 22, 14), (0.45, -18, 14, 8), (1, -12, 8, 5)),
            track("Model", (0, 0, 0, 0), (0.12, 0, -0.1, -0.34), (0.45, 0, -0.07, -0.28), (1, 0, -0.05, -0.24), pos=True),
            track("Torso", (0, 0, 0, 0), (0.12, -14, 12, 10), (1, -6, 6, 4)),
            track("Head", (0, 0, 0, 0), (0.12, -38, 18, 8), (0.45, -24, 10, 4), (1, -14, 6, 0)),
            track("ArmR", (0, 0, 0, 0), (0.12, 45, 0, 55), (0.45, 30, 0, 35), (1, 20, 0, 20)),
            track("ArmL", (0, 0, 0, 0), (0.12, -70, -35, -55) if not shield else (0.12, -20, -15, -10),
                  (1, -30, -15, -25) if not shield else (1, -8, -5, 0)),
            track("KneeL", (0, 0, 0, 0), (0.12, 40, 0, 0), (1, 18, 0, 0)),
            track("KneeR", (0, 0, 0, 0), (0.12, 55, 0, 0), (1, 22, 0, 0)),
            track("LegL", (0, 0, 0, 0), (0.12, -22, 0, 0), (1, -10, 0, 0)),
            track("LegR", (0, 0, 0, 0), (0.12, 18, 0, 0), (1, 8, 0, 0)),
        ], events=[(0.85, "HurtOver")]),
        # behind cover: down on one knee, body low and forward, weapon held ready; the hit box drops with it
        state("Squat", 0.45 * tm, False, [
            track("Hips", (0, 0, 0, 0), (1, 0, -drop, 0.05), pos=True),
            track("LegL", (0, 0, 0, 0), (1, -85, 0, 0)),
            track("KneeL", (0, 0, 0, 0), (1, 95, 0, 0)),
            track("LegR", (0, 0, 0, 0), (1, -15, 0, 0)),
            track("KneeR", (0, 0, 0, 0), (1, 105, 0, 0)),
            track("Torso", (0, 0, 0, 0), (1, 22, 0, 0)),
            track("Head", (0, 0, 0, 0), (1, -18, 0, 0)),
            track("ArmR", (0, 0, 0, 0), (1, -55, 0, 0)),
            track("ArmL", (0, 0, 0, 0), (1, -10, 0, 0) if shield else (1, -45, -20, 0)),
            track("AttackBody", (0, 0, 0, 0), (1, 0, -drop, 0), pos=True),
        ], events=[(0.95, "SquatOver")]),
        # the run-in's hard stop: leaning back, the front foot braking
        state("EnemyEmergencyStop", 0.5 * tm, False, [
            track("Torso", (0, 9, 0, 0), (0.35, -16, 0, 0), (1, -4, 0, 0)),
            track("Hips", (0, 0, 0, 0), (0.35, 0, -0.12, 0), (1, 0, -0.04, 0), pos=True),
            track("LegL", (0, 0, 0, 0), (0.35, -40, 0, 0), (1, -12, 0, 0)),
            track("KneeL", (0, 0, 0, 0), (0.35, 10, 0, 0), (1, 5, 0, 0)),
            track("LegR", (0, 0, 0, 0), (0.35, 25, 0, 0), (1, 8, 0, 0)),
            track("KneeR", (0, 0, 0, 0), (0.35, 50, 0, 0), (1, 15, 0, 0)),
            track("ArmR", (0, -25, 0, 0), (0.35, -40, 0, 0), (1, -10, 0, 0)),
        ], events=[(0.9, "EnergencyStopOver")]),
    ]
    # deaths: knees give, then the body falls flat; backwards (types 1 and 4 and any other), forwards (2), twisting sideways (3)
    fall = [
        ("EnemyDead", [(0, 0, 0, 0), (0.15, -10, 0, 0), (0.65, -86, 0, 0), (0.78, -80, 0, 0), (1, -90, 0, 0)], (0, 0, -0.25)),
        ("EnemyDead_Forward", [(0, 0, 0, 0), (0.2, 12, 0, 0), (0.65, 84, 0, 0), (0.78, 80, 0, 0), (1, 88, 0, 0)], (0, 0, 0.15)),
        ("EnemyDead_Spin", [(0, 0, 0, 0), (0.25, 0, 60, 8), (0.7, 0, 150, 86), (0.82, 0, 155, 80), (1, 0, 160, 88)], (0, 0, 0)),
    ]
    for sname, keys, slide in fall:
        states.append(state(sname, 1.1 * tm, False, [
            track("Model", *keys),
            track("Model", (0, 0, 0, 0), (0.3, 0, -0.1, slide[2] * 0.5), (0.7, 0, 0.12, slide[2]), (1, 0, 0.12, slide[2]), pos=True),
            track("KneeL", (0, 0, 0, 0), (0.3, 45, 0, 0), (1, 12, 0, 0)),
            track("KneeR", (0, 0, 0, 0), (0.3, 35, 0, 0), (1, 20, 0, 0)),
            track("Head", (0, 0, 0, 0), (0.5, -25, 10, 0), (1, -10, 20, 0)),
            track("ArmR", (0, 0, 0, 0), (0.45, -50, 0, 15), (1, 90 - ARM_R_REST[0], 0, 12)),
            track("ArmL", (0, 0, 0, 0), (0.45, -50, 0, -15), (1, 90 - arm_l_rest[0], -arm_l_rest[1], -12)),
        ]))

    transitions = [
        trans("Any", "EnemyDead_Forward", [cond("Death", "If"), cond("DeathType", "Equals", 2)]),
        trans("Any", "EnemyDead_Spin", [cond("Death", "If"), cond("DeathType", "Equals", 3)]),
        trans("Any", "EnemyDead", [cond("Death", "If"), cond("DeathType", "NotEqual", 2), cond("DeathType", "NotEqual", 3)]),
        trans("Any", "EnemyHurt", [cond("Hurt", "If"), cond("Death", "IfNot")], 0.06),
        trans("EnemyIdle", "EnemyAttack", [cond("Attack", "If")], 0.1),
        trans("EnemyIdle", "EnemyMove", [cond("Move", "If")], 0.12),
        trans("EnemyIdle", "Squat", [cond("Squat", "If")], 0.1),
        trans("EnemyMove", "EnemyEmergencyStop", [cond("EmergencyStop", "If")], 0.08),
        trans("EnemyMove", "EnemyAttack", [cond("Attack", "If")], 0.1),
        trans("EnemyMove", "EnemyIdle", [cond("Move", "IfNot")], 0.15),
        trans("EnemyEmergencyStop", "EnemyAttack", [cond("Attack", "If")], 0.1),
        trans("EnemyEmergencyStop", "EnemyIdle", [cond("EmergencyStop", "IfNot"), cond("Move", "IfNot")], 0.15),
        trans("EnemyEmergencyStop", "EnemyMove", [cond("EmergencyStop", "IfNot"), cond("Move", "If")], 0.12),
        # short, so the clip fading out cannot reach another shot event even at a high attack speed
        trans("EnemyAttack", "EnemyIdle", [cond("Attack", "IfNot")], 0.05),
        trans("EnemyHurt", "EnemyIdle", [cond("Hurt", "IfNot")], 0.15),
        trans("Squat", "EnemyAttack", [cond("Attack", "If")], 0.12),
        trans("Squat", "EnemyIdle", [cond("Squat", "IfNot")], 0.2),
    ]
    # a pooled enemy shown again is alive: the death bool cleared brings it back to idle
    for sname, _, _ in fall:
        transitions.append(trans(sname, "EnemyIdle", [cond("Death", "IfNot")]))
    return {
        "parameters": [{"name": n, "type": t, "default": d} if t != "Trigger" else {"name": n, "type": t} for n, t, d in PARAMETERS],
        "layers": [{"name": "Base Layer", "defaultState": "EnemyIdle", "states": states, "transitions": transitions}],
    }


# ---- shield and effects ----

def enemy_shield():
    """The riot shield (entity 30816), mounted at the shield enemy's Bone002 origin: the plate stands in front of
    the body; its "Shield" child has the collider the hero's bullets hit (tag "EnemyShield")."""
    steel = (0.42, 0.5, 0.6)
    plate = obj("Plate", (-0.12, -0.28, 0.3), rot=(-12, -40, 0), children=[
        part("Face", "Box", (0, 0, 0), (0.72, 1.25, 0.07), steel),
        part("Window", "Box", (0, 0.38, 0.04), (0.46, 0.16, 0.02), (0.55, 0.8, 0.95, 0.75)),
        part("Rim", "Box", (0, -0.6, 0.02), (0.74, 0.06, 0.09), (0.22, 0.25, 0.3)),
        part("Stripe", "Box", (0, -0.1, 0.04), (0.72, 0.08, 0.02), (0.95, 0.85, 0.25), unlit=True),
        obj("Shield", layer=ENEMY, tag="EnemyShield", components=[box_collider((0.76, 1.3, 0.16))]),
    ])
    return {"objects": [obj("EnemyShield", layer=ENEMY, components=[{"type": "VexilGame.VexilEnemyShield"}], children=[plate])]}


def explosive_barrel():
    """The explosive barrel (enemy rows of type 5, entity 51011): a red oil drum with two dark rims, a yellow
    hazard band and a black warning mark, its cap on top; with the children an enemy has: "AttackBody" (capsule
    collider, layer "Enemy", tag "Enemy"), "BodyCenterPoint" and "OverHeadPoint"."""
    red, rim, band = (0.78, 0.1, 0.08), (0.3, 0.06, 0.05), (0.96, 0.8, 0.12)
    height, width = 1.0, 0.62
    drum = obj("Model", layer=ENEMY, children=[
        part("Drum", "Cylinder", (0, height / 2, 0), (width, height, width), red),
        part("RimTop", "Cylinder", (0, height - 0.04, 0), (width + 0.04, 0.06, width + 0.04), rim),
        part("RimMid", "Cylinder", (0, height * 0.5, 0), (width + 0.03, 0.05, width + 0.03), rim),
        part("RimBottom", "Cylinder", (0, 0.04, 0), (width + 0.04, 0.06, width + 0.04), rim),
        part("Band", "Cylinder", (0, height * 0.72, 0), (width + 0.02, 0.12, width + 0.02), band),
        part("Mark", "Box", (0, height * 0.72, width / 2 + 0.01), (0.14, 0.1, 0.02), (0.08, 0.08, 0.08), rot=(0, 0, 45)),
        part("Cap", "Cylinder", (0.14, height + 0.02, 0.08), (0.12, 0.05, 0.12), rim),
    ])
    anchors = [
        obj("AttackBody", (0, height / 2, 0), layer=ENEMY, tag="Enemy", components=[capsule_collider(height, width / 2)]),
        obj("BodyCenterPoint", (0, height / 2, 0)),
        obj("OverHeadPoint", (0, height + OVER_HEAD_DROP + BAR_CLEARANCE, 0)),
    ]
    return {"objects": [obj("M_ExplosiveBarrel", layer=ENEMY, tag="Enemy", children=[drum] + anchors)]}


def ring(prefix, n, radius, y, size, color, shape="Sphere", unlit=True):
    import math
    out = []
    for i in range(n):
        a = 2 * math.pi * i / n
        out.append(part("%s%d" % (prefix, i), shape, (round(radius * math.cos(a), 3), y, round(radius * math.sin(a), 3)), size, color,
                        rot=(0, round(-math.degrees(a), 1), 0), unlit=unlit))
    return out


def effects():
    """The effects the enemies and their guns show, by their entity rows: placed at the enemy's origin unless said otherwise."""
    ice = (0.6, 0.85, 1.0, 0.45)
    fx = {
        # 60001 birth: a bright ring on the ground and a fading column
        "E_Enemy_Appear": [part("Ring", "Cylinder", (0, 0.02, 0), (1.6, 0.03, 1.6), (0.4, 0.8, 1.0, 0.6), unlit=True),
                           part("Column", "Cylinder", (0, 1.2, 0), (0.9, 2.4, 0.9), (0.5, 0.85, 1.0, 0.25), unlit=True)],
        # 60002 freeze: a block of ice around the body
        "E_Enemy_Frozen": [part("Ice", "Box", (0, 1.0, 0), (0.95, 2.1, 0.8), ice),
                           part("Cap", "Box", (0.1, 2.1, 0), (0.6, 0.2, 0.5), (0.8, 0.95, 1.0, 0.6), rot=(0, 20, 10))],
        # 60004 dizzy: yellow stars circling over the head (placed at the overhead point)
        "E_Enemy_Dizzy": ring("Star", 5, 0.3, 0, (0.1, 0.1, 0.1), (1.0, 0.9, 0.2)),
        # 60005 death: a puff of grey smoke and embers
        "E_Enemy_Death": [part("Smoke1", "Sphere", (0, 0.4, 0), (1.0, 0.7, 1.0), (0.35, 0.33, 0.32, 0.6)),
                          part("Smoke2", "Sphere", (0.35, 0.7, 0.1), (0.6, 0.5, 0.6), (0.45, 0.43, 0.42, 0.5)),
                          part("Smoke3", "Sphere", (-0.3, 0.8, -0.1), (0.55, 0.45, 0.55), (0.4, 0.38, 0.37, 0.5))]
                         + ring("Ember", 6, 0.5, 0.3, (0.07, 0.07, 0.07), (1.0, 0.5, 0.1)),
        # 60006 healed: a green cross over a green ring (under the attack body)
        "E_Enemy_Healed": [part("CrossV", "Box", (0, 0.9, 0), (0.12, 0.4, 0.04), (0.2, 1.0, 0.35), unlit=True),
                           part("CrossH", "Box", (0, 0.9, 0), (0.4, 0.12, 0.04), (0.2, 1.0, 0.35), unlit=True),
                           part("Ring", "Cylinder", (0, -0.9, 0), (1.3, 0.03, 1.3), (0.2, 1.0, 0.35, 0.5), unlit=True)],
        # 60007 elite aura: a red glow at the feet and a faint shell
        "E_Enemy_EliteAura": [part("Glow", "Cylinder", (0, 0.02, 0), (1.5, 0.03, 1.5), (1.0, 0.2, 0.15, 0.55), unlit=True),
                              part("Shell", "Cylinder", (0, 1.1, 0), (1.2, 2.2, 1.2), (1.0, 0.25, 0.2, 0.12), unlit=True)],
        # 60009 shackles: dark iron rings round the legs and body
        "E_Enemy_Shackled": [part("Band1", "Cylinder", (0, 0.35, 0), (0.85, 0.08, 0.85), (0.25, 0.25, 0.3)),
                             part("Band2", "Cylinder", (0, 1.0, 0), (0.9, 0.08, 0.9), (0.25, 0.25, 0.3))]
                            + ring("Link", 6, 0.45, 0.68, (0.06, 0.25, 0.06), (0.35, 0.35, 0.4), shape="Box", unlit=False),
        # 60010 lock-on marker: red corner brackets round the body
        "E_LockMarker": [part("Dot", "Sphere", (0, 1.05, 0.5), (0.08, 0.08, 0.08), (1.0, 0.15, 0.1), unlit=True)]
                        + [part("Corner%d%s" % (i, a), "Box", (x + (0.1 * -sx if a == "H" else 0), y + (0.1 * -sy if a == "V" else 0), 0.5),
                                (0.22, 0.04, 0.02) if a == "H" else (0.04, 0.22, 0.02), (1.0, 0.15, 0.1), unlit=True)
                           for i, (x, y, sx, sy) in enumerate([(-0.5, 2.0, -1, 1), (0.5, 2.0, 1, 1), (-0.5, 0.1, -1, -1), (0.5, 0.1, 1, -1)])
                           for a in ("H", "V")],
        # 60011 death by the death-god skill: a purple spirit rising
        "E_Enemy_DeathSpirit": [part("Wisp", "Capsule", (0, 1.4, 0), (0.5, 1.2, 0.5), (0.6, 0.2, 0.9, 0.5), unlit=True),
                                part("Core", "Sphere", (0, 2.0, 0), (0.3, 0.3, 0.3), (0.85, 0.5, 1.0), unlit=True),
                                part("Pool", "Cylinder", (0, 0.02, 0), (1.3, 0.03, 1.3), (0.35, 0.1, 0.5, 0.6), unlit=True)],
        # 60012 frozen death: ice shards on the ground
        "E_Enemy_FrozenShatter": ring("Shard", 8, 0.5, 0.15, (0.16, 0.3, 0.12), (0.75, 0.92, 1.0, 0.8), shape="Box", unlit=False)
                                 + [part("Frost", "Cylinder", (0, 0.02, 0), (1.4, 0.03, 1.4), (0.8, 0.95, 1.0, 0.5), unlit=True)],
        # 60013 shield break: steel fragments flying and a flash (at the hit position)
        "E_ShieldBreak": ring("Shard", 7, 0.4, 0, (0.2, 0.12, 0.04), (0.5, 0.58, 0.7), shape="Box", unlit=False)
                         + [part("Flash", "Sphere", (0, 0, 0), (0.5, 0.5, 0.5), (0.8, 0.9, 1.0, 0.6), unlit=True)],
        # 60050 found target: a yellow exclamation mark over the head
        "E_Enemy_FoundTarget": [part("Bar", "Box", (0, 0.32, 0), (0.09, 0.34, 0.04), (1.0, 0.85, 0.1), unlit=True),
                                part("Point", "Box", (0, 0.07, 0), (0.09, 0.09, 0.04), (1.0, 0.85, 0.1), unlit=True),
                                part("Back", "Box", (0, 0.22, 0.02), (0.2, 0.6, 0.02), (0.6, 0.1, 0.05, 0.7), unlit=True)],
        # 61001 grenade hit: soot and sparks on the body (under the attack body)
        "E_GrenadeHit": [part("Soot", "Sphere", (0, 0, 0.1), (0.7, 0.6, 0.5), (0.2, 0.17, 0.12, 0.55)),
                         part("Smoke", "Sphere", (0.1, 0.45, 0), (0.5, 0.4, 0.5), (0.4, 0.38, 0.35, 0.45))]
                        + ring("Spark", 6, 0.35, 0.1, (0.06, 0.06, 0.06), (1.0, 0.7, 0.2)),
        # 60014 muzzle flash and 60015 bullet hit are the shots' effects, written by make_battle_models.py
    }
    for name, parts in fx.items():
        write(os.path.join(MODELS, "Effect", name + ".json"), {"objects": [obj(name, children=parts)]})
    return sorted(fx)


def main():
    for name, k in KINDS.items():
        model, rig = humanoid(name, k)
        write(os.path.join(MODELS, "Enemy", name + ".json"), model)
        write(os.path.join(ANIMATORS, name + ".json"), graph(name, k, rig))
    write(os.path.join(MODELS, "Enemy", "EnemyShield.json"), enemy_shield())
    write(os.path.join(MODELS, "Enemy", "M_ExplosiveBarrel.json"), explosive_barrel())
    effects()


if __name__ == "__main__":
    main()
