#!/usr/bin/env python3
"""Writes the bosses' models (primitives on a small rig) and one animator graph per boss. Run from the repo root
(make_chapter_scenes.py runs it too).

Every boss model has the children the boss code finds: "AttackBody" (capsule collider, layer "Enemy", tag
"Enemy"), "OverHeadPoint", "BodyCenterPoint", "Weapon" (the first weapon's anchor, with its "Muzzle"), "Weapon2"
(the second weapon, on the two kinds that carry one: MechBoss2 and TankBoss2) and "SkillPos1".."SkillPos4" (the
points the skills leave from). The root carries the animator and the parameter writer (VexilBossActions, which
loads the graph named by GraphAsset); the "Model" child carries the clip-event relay (VexilBossAnimationEvent).
The graphs move the rig's pivots: Model (the whole body: entrance, death), Body (the upper body), Head, ArmR and
ArmL (the shoulders) and LegL/LegR (legs, tracks or tentacle pairs)."""
import os
from prefab import LAYER, obj, part, capsule_collider, write

ROOT = os.getcwd()
MODELS = os.path.join(ROOT, "content/models/VexilEntity/Enemy")
ANIMATORS = os.path.join(ROOT, "content/animators/Boss")
GRAPH_ASSET = "Assets/GameMain/Animators/Boss/%s.json"
ENEMY = LAYER["Enemy"]
OVER_HEAD_DROP = 0.5
BAR_CLEARANCE = 0.35
DARK = (0.12, 0.12, 0.14)

# One entry per boss model (entity rows 51101-51110). "frame": the body plan; sizes in metres (the stage scales
# the boss once more); "main"/"trim"/"glow": the colours; "second": carries a second weapon on "Weapon2".
BOSSES = {
    # 1101 tutorial: a grey-blue bipedal mech with a cannon arm and a cyan visor
    "M_MechBoss": dict(frame="mech", height=2.6, width=1.5, main=(0.42, 0.5, 0.6), trim=(0.95, 0.65, 0.15), glow=(0.2, 0.95, 1.0)),
    # 1102 chapter 1: a desert tank with a long barrel and a commander's hatch
    "M_TankBoss": dict(frame="tank", height=2.2, width=2.2, main=(0.72, 0.62, 0.38), trim=(0.35, 0.3, 0.2), glow=(1.0, 0.3, 0.15)),
    # 1103 chapter 2: a purple dome with four tentacle pairs and a green eye
    "M_OctopusBoss": dict(frame="octopus", height=2.4, width=2.0, main=(0.55, 0.25, 0.65), trim=(0.85, 0.5, 0.85), glow=(0.4, 1.0, 0.3)),
    # 1104 chapter 3: a black spider walker with a red sensor
    "M_TrackerBoss": dict(frame="spider", height=2.0, width=2.4, main=(0.18, 0.2, 0.22), trim=(0.55, 0.58, 0.6), glow=(1.0, 0.1, 0.1)),
    # 1105 chapter 4: a hulking red brute with horns and a rocket pod
    "M_TyrantBoss": dict(frame="brute", height=3.0, width=1.8, main=(0.65, 0.15, 0.12), trim=(0.25, 0.22, 0.2), glow=(1.0, 0.8, 0.2)),
    # 1106 chapter 4: a dark gorilla with a silver back and huge fists
    "M_KingKongBoss": dict(frame="ape", height=2.8, width=2.0, main=(0.2, 0.17, 0.15), trim=(0.7, 0.7, 0.72), glow=(1.0, 0.45, 0.1)),
    # 1107 chapter 1: the white and red mech with a cannon on each arm
    "M_MechBoss2": dict(frame="mech", height=2.8, width=1.6, main=(0.85, 0.85, 0.88), trim=(0.8, 0.12, 0.12), glow=(1.0, 0.9, 0.2), second=True),
    # 1108 chapter 2: the green twin-barrel tank
    "M_TankBoss2": dict(frame="tank", height=2.3, width=2.3, main=(0.3, 0.45, 0.25), trim=(0.15, 0.2, 0.12), glow=(0.3, 0.9, 1.0), second=True),
    # 1109 chapter 3: the teal deep-sea octopus with an orange eye
    "M_OctopusBoss2": dict(frame="octopus", height=2.6, width=2.2, main=(0.1, 0.5, 0.55), trim=(0.5, 0.85, 0.8), glow=(1.0, 0.55, 0.1)),
    # 1110 chapter 4: a black and gold samurai with a long blade and a shoulder gun
    "M_BlackSamurai": dict(frame="samurai", height=2.9, width=1.5, main=(0.1, 0.1, 0.12), trim=(0.85, 0.7, 0.25), glow=(0.9, 0.1, 0.2)),
}


def muzzle_gun(name, length, calibre, colour, glow):
    """A weapon anchor with its barrel pointing along +z and the "Muzzle" at the barrel's end."""
    return obj(name, (0, 0, 0), children=[
        part(name + "Body", "Box", (0, 0, length * 0.25), (calibre * 1.8, calibre * 1.8, length * 0.5), DARK),
        part(name + "Barrel", "Cylinder", (0, 0, length * 0.65), (calibre, length * 0.7, calibre), colour, rot=(90, 0, 0)),
        part(name + "Tip", "Cylinder", (0, 0, length), (calibre * 1.3, 0.08, calibre * 1.3), glow, rot=(90, 0, 0), unlit=True),
        obj("Muzzle", (0, 0, length + 0.05)),
    ])


def arm(side, x, y, k, weapon=None, fist=False):
    """A shoulder pivot reaching forward (+z); a weapon anchor or a fist at its end."""
    w, main, trim = k["width"], k["main"], k["trim"]
    reach = w * 0.45
    thick = w * 0.16
    kids = [part("Upper" + side, "Capsule", (0, 0, reach / 2), (thick, reach, thick), main, rot=(90, 0, 0)),
            part("Pad" + side, "Sphere", (0, 0.05, 0), (thick * 1.8, thick * 1.4, thick * 1.8), trim)]
    hand = (0, -thick * 0.2, reach)
    if weapon:
        kids.append(obj(weapon + "Mount", hand, children=[muzzle_gun(weapon, w * 0.5, thick * 0.55, trim, k["glow"])]))
    elif fist:
        kids.append(part("Fist" + side, "Sphere", hand, (thick * 2.2,) * 3, main))
    else:
        kids.append(part("Claw" + side, "Box", hand, (thick * 1.2, thick * 0.8, thick * 1.6), trim))
    return obj("Arm" + side, (x, y, 0), rot=(70, 0, 0), children=kids)


def legs(k):
    """The two lower pivots of each body plan, and the hip height."""
    f, h, w, main, trim = k["frame"], k["height"], k["width"], k["main"], k["trim"]
    if f == "tank":
        hip = h * 0.25
        def track(side, x):
            return obj("Leg" + side, (x, hip, 0), children=[
                part("Track" + side, "Box", (0, -hip / 2, 0), (w * 0.28, hip, w * 1.1), DARK),
                part("Guard" + side, "Box", (0, hip * 0.05, 0), (w * 0.32, 0.08, w * 1.15), trim)]
                + [part("Wheel%s%d" % (side, i), "Cylinder", (w * 0.15 * (1 if x > 0 else -1), -hip / 2, -w * 0.4 + i * w * 0.27),
                        (hip * 0.7, 0.06, hip * 0.7), (0.3, 0.3, 0.32), rot=(0, 0, 90)) for i in range(4)])
        return hip, [track("L", -w * 0.38), track("R", w * 0.38)]
    if f == "octopus":
        hip = h * 0.3
        def tentacles(side, x):
            kids = []
            for i, z in enumerate((-0.3, 0.3)):
                kids.append(part("Tentacle%s%d" % (side, i), "Capsule", (x * 0.3, -hip / 2, z * w), (0.22, hip * 1.3, 0.22), trim,
                                 rot=(z * 40, 0, 25 if x > 0 else -25)))
            return obj("Leg" + side, (x, hip, 0), children=kids)
        return hip, [tentacles("L", -w * 0.3), tentacles("R", w * 0.3)]
    if f == "spider":
        hip = h * 0.4
        def spider(side, x):
            s = 1 if x > 0 else -1
            kids = []
            for i, z in enumerate((-0.45, 0.0, 0.45)):
                kids.append(part("Thigh%s%d" % (side, i), "Capsule", (s * w * 0.22, hip * 0.15, z * w), (0.14, w * 0.45, 0.14), main, rot=(0, 0, -s * 60)))
                kids.append(part("Shin%s%d" % (side, i), "Capsule", (s * w * 0.42, -hip * 0.45, z * w), (0.12, hip * 1.1, 0.12), k["trim"], rot=(0, 0, s * 15)))
            return obj("Leg" + side, (x, hip, 0), children=kids)
        return hip, [spider("L", -w * 0.15), spider("R", w * 0.15)]
    # legged kinds: a thigh and a boot
    hip = h * (0.38 if f != "ape" else 0.3)
    thick = w * (0.22 if f in ("brute", "ape") else 0.17)
    def leg(side, x):
        return obj("Leg" + side, (x, hip, 0), children=[
            part("Thigh" + side, "Capsule", (0, -hip / 2, 0), (thick, hip, thick), main),
            part("Knee" + side, "Sphere", (0, -hip * 0.45, thick * 0.3), (thick * 1.1,) * 3, trim),
            part("Foot" + side, "Box", (0, -hip + 0.08, thick * 0.3), (thick * 1.3, 0.16, thick * 2.0), DARK)])
    return hip, [leg("L", -w * 0.22), leg("R", w * 0.22)]


def body(k):
    """The upper body pivot: torso, head, arms, weapons and the kind's features. Returns (pivot, torso height)."""
    f, h, w, main, trim, glow = k["frame"], k["height"], k["width"], k["main"], k["trim"], k["glow"]
    second = k.get("second", False)
    hip, _ = legs(k)
    th = h - hip - (0.45 if f not in ("tank", "octopus", "spider") else 0.3)
    kids, head_kids = [], []
    arm_y = th * 0.85
    if f == "tank":
        th = h - hip - 0.2
        kids += [part("Hull", "Box", (0, th * 0.25, 0), (w * 0.8, th * 0.5, w * 1.0), main),
                 part("Turret", "Cylinder", (0, th * 0.6, -0.05), (w * 0.6, th * 0.3, w * 0.6), main),
                 part("Hatch", "Cylinder", (0, th * 0.8, -0.15), (w * 0.25, 0.08, w * 0.25), trim),
                 part("Light", "Box", (0, th * 0.35, w * 0.5), (w * 0.5, 0.08, 0.04), glow, unlit=True)]
        # the barrels: shoulder pivots on the turret, so the attack clip lifts them
        kids.append(obj("ArmR", (w * (0.12 if second else 0), th * 0.62, w * 0.15), children=[
            obj("WeaponMount", (0, 0, 0), children=[muzzle_gun("Weapon", w * 0.75, 0.16, trim, glow)])]))
        if second:
            kids.append(obj("ArmL", (-w * 0.12, th * 0.62, w * 0.15), children=[
                obj("Weapon2Mount", (0, 0, 0), children=[muzzle_gun("Weapon2", w * 0.75, 0.16, trim, glow)])]))
        else:
            kids.append(obj("ArmL", (-w * 0.25, th * 0.75, -w * 0.2), children=[
                part("Antenna", "Cylinder", (0, 0.3, 0), (0.04, 0.6, 0.04), DARK)]))
        head_kids = [part("Periscope", "Box", (0, 0.1, 0), (0.2, 0.2, 0.25), DARK),
                     part("Lens", "Box", (0, 0.1, 0.13), (0.14, 0.08, 0.02), glow, unlit=True)]
        head = obj("Head", (0, th * 0.85, -0.15), children=head_kids)
        points = [(w * 0.35, th * 0.9, 0.2), (-w * 0.35, th * 0.9, 0.2), (w * 0.3, th * 0.5, w * 0.55), (-w * 0.3, th * 0.5, w * 0.55)]
        return obj("Body", (0, hip, 0), children=kids + [head]), th, points
    if f == "octopus":
        kids += [part("Dome", "Sphere", (0, th * 0.45, 0), (w * 0.9, th * 0.9, w * 0.9), main),
                 part("Band", "Cylinder", (0, th * 0.15, 0), (w * 0.95, 0.12, w * 0.95), trim),
                 part("Eye", "Sphere", (0, th * 0.5, w * 0.42), (w * 0.3, w * 0.3, 0.12), glow, unlit=True),
                 part("Pupil", "Sphere", (0, th * 0.5, w * 0.47), (w * 0.1, w * 0.14, 0.06), DARK)]
        kids += [part("Spot%d" % i, "Sphere", (x, th * y, z), (0.18, 0.18, 0.1), trim)
                 for i, (x, y, z) in enumerate([(-w * 0.3, 0.75, w * 0.25), (w * 0.32, 0.7, w * 0.22), (0, 0.9, w * 0.2)])]
        kids.append(arm("R", w * 0.45, th * 0.3, k, weapon="Weapon"))
        kids.append(arm("L", -w * 0.45, th * 0.3, k))
        head = obj("Head", (0, th * 0.9, 0), children=[part("Crown", "Sphere", (0, 0, 0), (w * 0.35, 0.2, w * 0.35), trim)])
        points = [(w * 0.5, th * 0.9, 0), (-w * 0.5, th * 0.9, 0), (w * 0.35, th * 0.2, w * 0.45), (-w * 0.35, th * 0.2, w * 0.45)]
        return obj("Body", (0, hip, 0), children=kids + [head]), th, points
    if f == "spider":
        kids += [part("Thorax", "Sphere", (0, th * 0.35, 0), (w * 0.6, th * 0.6, w * 0.75), main),
                 part("Abdomen", "Sphere", (0, th * 0.5, -w * 0.5), (w * 0.55, th * 0.7, w * 0.6), trim),
                 part("Stripe", "Box", (0, th * 0.85, -w * 0.5), (0.1, 0.05, w * 0.5), glow, unlit=True)]
        kids.append(obj("ArmR", (0, th * 0.55, w * 0.2), children=[obj("WeaponMount", (0, 0, 0), children=[muzzle_gun("Weapon", w * 0.35, 0.14, trim, glow)])]))
        kids.append(obj("ArmL", (0, th * 0.2, w * 0.3), children=[part("Mandibles", "Box", (0, 0, 0.1), (w * 0.3, 0.08, 0.2), trim)]))
        head = obj("Head", (0, th * 0.45, w * 0.32), children=[
            part("Sensor", "Sphere", (0, 0, 0), (w * 0.28, w * 0.2, w * 0.2), DARK),
            part("RedEye", "Sphere", (0, 0, w * 0.1), (w * 0.12, w * 0.12, 0.05), glow, unlit=True)])
        points = [(w * 0.3, th * 0.8, -w * 0.2), (-w * 0.3, th * 0.8, -w * 0.2), (w * 0.2, th * 0.4, w * 0.45), (-w * 0.2, th * 0.4, w * 0.45)]
        return obj("Body", (0, hip, 0), children=kids + [head]), th, points
    # upright kinds: mech, brute, ape, samurai
    chest_w = w * (0.8 if f in ("brute", "ape") else 0.62)
    chest_d = w * 0.45
    lean = (15, 0, 0) if f == "ape" else None
    kids += [part("Chest", "Box", (0, th * 0.55, 0), (chest_w, th * 0.7, chest_d), main, rot=lean),
             part("Waist", "Box", (0, th * 0.12, 0), (chest_w * 0.75, th * 0.25, chest_d * 0.85), DARK)]
    if f == "mech":
        kids += [part("Core", "Sphere", (0, th * 0.6, chest_d * 0.5), (0.28, 0.28, 0.12), glow, unlit=True),
                 part("Vent", "Box", (0, th * 0.85, -chest_d * 0.55), (chest_w * 0.6, th * 0.25, 0.15), k["trim"])]
        head_kids = [part("Helm", "Box", (0, 0, 0), (0.5, 0.35, 0.45), main),
                     part("Visor", "Box", (0, 0, 0.23), (0.42, 0.1, 0.02), glow, unlit=True)]
    elif f == "brute":
        kids += [part("Belly", "Sphere", (0, th * 0.35, chest_d * 0.25), (chest_w * 0.8, th * 0.5, chest_d), trim),
                 part("Pod", "Box", (-chest_w * 0.45, th * 1.0, -chest_d * 0.2), (0.45, 0.4, 0.5), DARK)]
        kids += [part("Rocket%d" % i, "Cylinder", (-chest_w * 0.45 + (i - 1) * 0.12, th * 1.0, -chest_d * 0.2 + 0.26), (0.09, 0.06, 0.09), glow, rot=(90, 0, 0), unlit=True) for i in range(3)]
        head_kids = [part("Skull", "Sphere", (0, 0, 0), (0.55, 0.5, 0.55), main),
                     part("HornL", "Cylinder", (-0.25, 0.25, 0), (0.08, 0.4, 0.08), (0.9, 0.85, 0.7), rot=(0, 0, 35)),
                     part("HornR", "Cylinder", (0.25, 0.25, 0), (0.08, 0.4, 0.08), (0.9, 0.85, 0.7), rot=(0, 0, -35)),
                     part("Eyes", "Box", (0, 0.04, 0.27), (0.35, 0.07, 0.02), glow, unlit=True)]
    elif f == "ape":
        kids += [part("SilverBack", "Box", (0, th * 0.7, -chest_d * 0.45), (chest_w * 0.9, th * 0.5, 0.12), trim),
                 part("ChestPlate", "Sphere", (0, th * 0.6, chest_d * 0.4), (chest_w * 0.7, th * 0.45, 0.2), (0.35, 0.3, 0.27))]
        head_kids = [part("Skull", "Sphere", (0, 0, 0.05), (0.6, 0.5, 0.55), main),
                     part("Brow", "Box", (0, 0.1, 0.28), (0.5, 0.08, 0.08), DARK),
                     part("Snout", "Sphere", (0, -0.1, 0.28), (0.35, 0.22, 0.2), (0.35, 0.3, 0.27)),
                     part("Eyes", "Box", (0, 0.03, 0.31), (0.3, 0.05, 0.02), glow, unlit=True)]
    else:  # samurai
        kids += [part("Sash", "Box", (0, th * 0.25, chest_d * 0.51), (chest_w * 1.02, 0.12, 0.03), trim),
                 part("PlateL", "Box", (-chest_w * 0.62, th * 0.85, 0), (0.35, 0.1, 0.55), trim, rot=(0, 0, 20)),
                 part("PlateR", "Box", (chest_w * 0.62, th * 0.85, 0), (0.35, 0.1, 0.55), trim, rot=(0, 0, -20))]
        head_kids = [part("Kabuto", "Sphere", (0, 0.05, 0), (0.5, 0.42, 0.5), main),
                     part("Crest", "Box", (0, 0.35, 0.1), (0.6, 0.22, 0.04), trim, rot=(0, 0, 0)),
                     part("Mask", "Box", (0, -0.05, 0.24), (0.36, 0.18, 0.04), glow, unlit=True)]
    arm_y = th * 0.85
    if f == "samurai":
        kids.append(arm("R", chest_w * 0.6, arm_y, k, weapon="Weapon"))
        blade = obj("ArmL", (-chest_w * 0.6, arm_y, 0), rot=(70, 0, 0), children=[
            part("UpperL", "Capsule", (0, 0, w * 0.22), (w * 0.14, w * 0.45, w * 0.14), main, rot=(90, 0, 0)),
            part("Hilt", "Cylinder", (0, 0, w * 0.48), (0.07, 0.3, 0.07), trim, rot=(90, 0, 0)),
            part("Blade", "Box", (0, 0, w * 0.48 + 0.7), (0.05, 0.12, 1.2), (0.85, 0.88, 0.92))])
        kids.append(blade)
    else:
        kids.append(arm("R", chest_w * 0.62, arm_y, k, weapon="Weapon", fist=False))
        kids.append(arm("L", -chest_w * 0.62, arm_y, k, weapon="Weapon2" if second else None, fist=f in ("ape", "brute")))
    head = obj("Head", (0, th + 0.2, 0.05 if f != "ape" else 0.25), children=head_kids)
    points = [(chest_w * 0.7, th * 1.05, 0.1), (-chest_w * 0.7, th * 1.05, 0.1), (chest_w * 0.3, th * 0.5, chest_d * 0.7), (-chest_w * 0.3, th * 0.5, chest_d * 0.7)]
    return obj("Body", (0, hip, 0), children=kids + [head]), th, points


def boss(name, k):
    hip, lower = legs(k)
    upper, th, points = body(k)
    h, w = k["height"], k["width"]
    model = obj("Model", layer=ENEMY, components=[{"type": "VexilGame.VexilBossAnimationEvent"}], children=[
        obj("Hips", (0, 0, 0), children=lower), upper])
    radius = round(w * 0.42, 3)
    anchors = [
        obj("AttackBody", (0, h / 2, 0), layer=ENEMY, tag="Enemy", components=[capsule_collider(h, radius)]),
        obj("BodyCenterPoint", (0, hip + th * 0.45, 0)),
        obj("OverHeadPoint", (0, h + OVER_HEAD_DROP + BAR_CLEARANCE, 0)),
    ] + [obj("SkillPos%d" % (i + 1), (points[i][0], hip + points[i][1], points[i][2])) for i in range(4)]
    root = obj(name, layer=ENEMY, tag="Enemy", components=[
        {"type": "Vexil.Engine.Animation.Animator"},
        {"type": "VexilGame.VexilBossActions", "fields": {"GraphAsset": GRAPH_ASSET % name}},
    ], children=[model] + anchors)
    return {"objects": [root]}


# ---- animator graphs ----

PARAMETERS = [
    ("BossEnter", "Bool", False), ("Move", "Bool", False), ("Attack", "Bool", False), ("Death", "Bool", False),
    ("UseSkill", "Bool", False), ("BossIndex", "Float", 101), ("SkillIndex", "Float", 0), ("IsEmergency", "Bool", False),
    ("IsCallEnemy", "Bool", False), ("EnemyAttackSpeed", "Float", 1),
]


def track(bone, *keys, pos=False):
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


def trans(src, dst, conditions, duration=0.0):
    return {"from": src, "to": dst, "conditions": conditions, "duration": duration}


def graph(name, k):
    f = k["frame"]
    second = k.get("second", False)
    legged = f in ("mech", "brute", "ape", "samurai")
    stride = 28 if legged else (10 if f != "tank" else 0)
    heavy = 1.25 if f in ("brute", "ape", "tank") else 1.0
    # the limbs that hang at rest are raised level to aim; a tank's barrels and a spider's gun already are
    hangs = f not in ("tank", "spider")
    aim = -70 if hangs else 0
    lift = 1.0 if hangs else 0.3
    states = [
        # breathing: the upper body rises and sinks, the head looks about
        state("Boss_Idle", 2.6 * heavy, True, [
            track("Body", (0, 0, 0, 0), (0.5, 0, -0.04, 0), (1, 0, 0, 0), pos=True),
            track("Body", (0, 0, 0, 0), (0.5, 3, 0, 0), (1, 0, 0, 0)),
            track("Head", (0, 0, 0, 0), (0.3, -4, 12, 0), (0.7, -4, -12, 0), (1, 0, 0, 0)),
            track("ArmR", (0, 0, 0, 0), (0.5, 5, 0, 0), (1, 0, 0, 0)),
            track("ArmL", (0, 0, 0, 0), (0.5, 5, 0, 0), (1, 0, 0, 0)),
        ]),
        # heavy steps with a sway; one "Move" (the step sound) per footfall
        state("Boss_Move", 0.9 * heavy, True, [
            track("LegL", (0, -stride, 0, 0), (0.5, stride, 0, 0), (1, -stride, 0, 0)),
            track("LegR", (0, stride, 0, 0), (0.5, -stride, 0, 0), (1, stride, 0, 0)),
            track("Body", (0, 0, 0, 0), (0.25, 0, -0.1, 0), (0.5, 0, 0, 0), (0.75, 0, -0.1, 0), (1, 0, 0, 0), pos=True),
            track("Body", (0, 6, -8, 0), (0.5, 6, 8, 0), (1, 6, -8, 0)),
            track("ArmR", (0, -10, 0, 0), (0.5, 10, 0, 0), (1, -10, 0, 0)),
            track("ArmL", (0, 10, 0, 0), (0.5, -10, 0, 0), (1, 10, 0, 0)),
        ] + ([track("Model", (0, 0, 0, -3), (0.5, 0, 0, 3), (1, 0, 0, -3))] if f == "tank" else []),
            events=[(0.25, "Move"), (0.75, "Move")]),
        # the gun arm (both on a two-weapon boss) raised level, kicking back on every shot
        state("Boss_Attack", 0.5, True, [
            track("ArmR", (0, aim, 0, 0), (0.3, aim, 0, 0), (0.36, aim - 12, 0, 0), (0.6, aim, 0, 0), (1, aim, 0, 0)),
            track("ArmL", (0, aim if second else -20, 0, 0), (0.7, aim if second else -20, 0, 0),
                  (0.76, aim - 12 if second else -24, 0, 0), (1, aim if second else -20, 0, 0)),
            track("Body", (0, 0, 0, 0), (0.3, 0, 0, 0), (0.36, -5, 0, 0), (0.6, 0, 0, 0), (1, 0, 0, 0)),
            track("Body", (0, 0, 0, 0), (0.3, 0, 0, 0), (0.36, 0, 0, -0.08), (0.6, 0, 0, 0), (1, 0, 0, 0), pos=True),
            track("Head", (0, 6, 0, 0), (1, 6, 0, 0)),
        ], events=[(0.3, "WeaponShoot")] + ([(0.7, "WeaponShoot2")] if second else []) + [(0.95, "AttackOver")],
            speed_parameter="EnemyAttackSpeed"),
        # the cast: both arms thrown up, the body rises and shakes, then slams forward at the cast
        state("Boss_UseSkill", 1.4, True, [
            track("ArmR", (0, 0, 0, 0), (0.35, -150 * lift, 0, -20 * lift), (0.5, -40 * lift, 0, 0), (0.8, -40 * lift, 0, 0), (1, 0, 0, 0)),
            track("ArmL", (0, 0, 0, 0), (0.35, -150 * lift, 0, 20 * lift), (0.5, -40 * lift, 0, 0), (0.8, -40 * lift, 0, 0), (1, 0, 0, 0)),
            track("Body", (0, 0, 0, 0), (0.35, -14, 0, 0), (0.5, 18, 0, 0), (0.8, 10, 0, 0), (1, 0, 0, 0)),
            track("Body", (0, 0, 0, 0), (0.35, 0, 0.25, 0), (0.4, 0.04, 0.25, 0), (0.45, -0.04, 0.25, 0), (0.5, 0, -0.05, 0), (1, 0, 0, 0), pos=True),
            track("Head", (0, 0, 0, 0), (0.35, -25, 0, 0), (0.5, 10, 0, 0), (1, 0, 0, 0)),
        ], events=[(0.5, "UseSkill"), (0.95, "UseSkillOver")]),
        # the entrance: dropped from high above, a heavy landing crouch, then standing up tall
        state("Boss_Enter", 2.0, False, [
            track("Model", (0, 0, 9, 0), (0.3, 0, 0, 0), (0.38, 0, -0.35, 0), (0.6, 0, 0, 0), (1, 0, 0, 0), pos=True),
            track("Model", (0, 20, 0, 0), (0.3, 0, 0, 0), (1, 0, 0, 0)),
            track("ArmR", (0, -120, 0, 0), (0.3, 30, 0, 0), (0.6, -110, 0, -25), (0.85, -110, 0, -25), (1, 0, 0, 0)),
            track("ArmL", (0, -120, 0, 0), (0.3, 30, 0, 0), (0.6, -110, 0, 25), (0.85, -110, 0, 25), (1, 0, 0, 0)),
            track("Head", (0, 0, 0, 0), (0.6, -30, 0, 0), (0.85, -30, 0, 0), (1, 0, 0, 0)),
        ], events=[(0.97, "EnterOver")]),
        # the summon: a roar with the head thrown back and the arms spread
        state("Boss_CallEnemy", 1.6, False, [
            track("Head", (0, 0, 0, 0), (0.3, -35, 0, 0), (0.7, -35, 0, 0), (1, 0, 0, 0)),
            track("ArmR", (0, 0, 0, 0), (0.3, -60, 0, -60), (0.7, -60, 0, -60), (1, 0, 0, 0)),
            track("ArmL", (0, 0, 0, 0), (0.3, -60, 0, 60), (0.7, -60, 0, 60), (1, 0, 0, 0)),
            track("Body", (0, 0, 0, 0), (0.3, -12, 0, 0), (0.7, -12, 0, 0), (1, 0, 0, 0)),
        ], events=[(0.5, "CallEnemy"), (0.95, "CallEnemyOver")]),
        # the death: the body shudders, then a walker topples over backwards and a machine sinks, nose up, as a wreck
        state("Boss_Death", 1.6, False, [
            track("Model", (0, 0, 0, 0), (0.15, 4, 0, -4), (0.3, -4, 0, 4), (0.7, -30 if legged else -10, 0, 8), (1, -80 if legged else -18, 0, 12)),
            track("Model", (0, 0, 0, 0), (0.7, 0, -0.1, 0), (1, 0, -0.05 if legged else -k["height"] * 0.2, 0), pos=True),
            track("Head", (0, 0, 0, 0), (0.6, 30, 0, 0), (1, 35, 0, 10)),
            track("ArmR", (0, 0, 0, 0), (0.6, 40, 0, 20), (1, 60, 0, 30)),
            track("ArmL", (0, 0, 0, 0), (0.6, 40, 0, -20), (1, 60, 0, -30)),
        ]),
    ]
    transitions = [
        trans("Any", "Boss_Death", [cond("Death", "If")], 0.1),
        trans("Boss_Idle", "Boss_Enter", [cond("BossEnter", "If")]),
        trans("Boss_Idle", "Boss_CallEnemy", [cond("IsCallEnemy", "If")], 0.15),
        trans("Boss_Idle", "Boss_UseSkill", [cond("UseSkill", "If")], 0.12),
        trans("Boss_Idle", "Boss_Attack", [cond("Attack", "If")], 0.1),
        trans("Boss_Idle", "Boss_Move", [cond("Move", "If")], 0.15),
        trans("Boss_Move", "Boss_UseSkill", [cond("UseSkill", "If")], 0.12),
        trans("Boss_Move", "Boss_Attack", [cond("Attack", "If")], 0.1),
        trans("Boss_Move", "Boss_Idle", [cond("Move", "IfNot")], 0.2),
        # short, so the clip fading out cannot reach another shot event
        trans("Boss_Attack", "Boss_Idle", [cond("Attack", "IfNot")], 0.05),
        trans("Boss_UseSkill", "Boss_Idle", [cond("UseSkill", "IfNot")], 0.15),
        trans("Boss_Enter", "Boss_Idle", [cond("BossEnter", "IfNot")], 0.2),
        trans("Boss_CallEnemy", "Boss_Idle", [cond("IsCallEnemy", "IfNot")], 0.2),
        # a pooled boss shown again is alive: the death bool cleared brings it back to idle
        trans("Boss_Death", "Boss_Idle", [cond("Death", "IfNot")]),
    ]
    return {
        "parameters": [{"name": n, "type": t, "default": d} for n, t, d in PARAMETERS],
        "layers": [{"name": "Base Layer", "defaultState": "Boss_Idle", "states": states, "transitions": transitions}],
    }


def main():
    for name, k in BOSSES.items():
        write(os.path.join(MODELS, name + ".json"), boss(name, k))
        write(os.path.join(ANIMATORS, name + ".json"), graph(name, k))


if __name__ == "__main__":
    main()
